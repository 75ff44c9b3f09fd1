using System.Numerics;
using Rampolux.Platform;
using Rampolux.Platform.Animation;
using Rampolux.Platform.Input;
using Rampolux.Platform.Physics;

namespace Rampolux.Vulkaron;

/// <summary>
/// Walking and the charged jump: turns the walking and jump actions into the body's velocity, keeps
/// the monster facing the way it walks, reports progress to the right and feeds the animator.
/// </summary>
[RequireComponent(typeof(Rigidbody2D))]
[RequireComponent(typeof(BoxCollider2D))]
[RequireComponent(typeof(Animator))]
public sealed class VulkaronMovement : Component
{
    public enum JumpPhase { NotJumping = 0, Charging = 1, Jumping = 2, Falling = 3 }

    const string WalkingParameter = "walking";
    const string JumpPhaseParameter = "jumpPhase";

    [Min(0)] public float moveSpeed = 1f;
    [Min(0)] public float minDistanceOnMoveTrigger = 0.1f;
    float maxXReached = float.NegativeInfinity;
    public readonly CallbackList<float> onMove = new();
    [Min(0)] public float jumpVerticalMaxSpeed = 1f;
    [Min(0)] public float jumpHorizontalSpeed = 1f;
    [Min(0)] public float minJumpTimer = 0.1f;
    [Above(0)] public float maxJumpTimer = 1f;
    public LayerMask groundLayer;
    [Min(0)] public float raycastEpsilon = 0.1f;
    bool isLocked;
    JumpPhase currentJumpPhase = JumpPhase.NotJumping;
    float jumpChargingTimer;
    float horizontalDirection;
    Rigidbody2D rb = null!;
    BoxCollider2D boxCollider = null!;
    Animator animator = null!;
    PlayerInputActions playerInputActions = null!;

    public JumpPhase CurrentJumpPhase => currentJumpPhase;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody2D>()!;
        boxCollider = GetComponent<BoxCollider2D>()!;
        animator = GetComponent<Animator>()!;

        playerInputActions = new PlayerInputActions();
        var actions = playerInputActions.Vulkaron;
        actions.Jump.performed.Subscribe(StartJumpCharging);
        actions.Jump.canceled.Subscribe(StopJumpCharging);
        actions.LeftMovement.performed.Subscribe(GoTowardsLeft);
        actions.LeftMovement.canceled.Subscribe(GoTowardsRight);
        actions.RightMovement.performed.Subscribe(GoTowardsRight);
        actions.RightMovement.canceled.Subscribe(GoTowardsLeft);
    }

    protected override void OnEnable() => playerInputActions.Vulkaron.Enable();

    protected override void OnDisable() => playerInputActions.Vulkaron.Disable();

    protected override void OnDestroy() => playerInputActions.Dispose();

    /// <summary>Attack states lock the walking; locking stops the monster at once, unlocking leaves its speed alone.</summary>
    public void SetIsLocked(bool isLocked)
    {
        this.isLocked = isLocked;
        if (isLocked) rb.velocity = Vector2.Zero;
    }

    /// <summary>A charging monster counts as jumping.</summary>
    public bool IsJumping() => currentJumpPhase != JumpPhase.NotJumping;

    protected override void Update()
    {
        MonsterInput.FollowPause(playerInputActions);
        if (isLocked) return;

        switch (currentJumpPhase)
        {
            case JumpPhase.NotJumping:
                if (IsGrounded()) rb.velocity = new Vector2(horizontalDirection * moveSpeed, rb.velocity.Y);
                else currentJumpPhase = JumpPhase.Falling;
                break;
            case JumpPhase.Charging:
                jumpChargingTimer += Time.deltaTime;
                break;
            case JumpPhase.Jumping:
                if (rb.velocity.Y < 0f) currentJumpPhase = JumpPhase.Falling;
                break;
            case JumpPhase.Falling:
                // The physics bringing the fall to rest is the landing, not the ground ray.
                if (rb.velocity.Y == 0f) currentJumpPhase = JumpPhase.NotJumping;
                break;
        }

        float x = rb.position.X;
        if (x - maxXReached > minDistanceOnMoveTrigger)
        {
            onMove.Raise(x + minDistanceOnMoveTrigger);
            maxXReached = x;
        }

        UpdateAnimator();
    }

    bool IsGrounded()
    {
        if (currentJumpPhase is JumpPhase.Jumping or JumpPhase.Falling) return false;
        // The ray starts inside the monster's own collider: the ground layers must not include its layer.
        var bounds = boxCollider.bounds;
        float length = bounds.size.Y * 0.5f + raycastEpsilon;
        return Physics2D.Raycast(bounds.center, -Vector2.UnitY, length, groundLayer);
    }

    void StartJumpCharging(InputAction.CallbackContext context)
    {
        if (currentJumpPhase != JumpPhase.NotJumping || !IsGrounded()) return;
        currentJumpPhase = JumpPhase.Charging;
        rb.velocity = new Vector2(0f, rb.velocity.Y);
    }

    void StopJumpCharging(InputAction.CallbackContext context)
    {
        if (currentJumpPhase != JumpPhase.Charging) return;
        // Released off the ground (it gave way during the charge): the charge ends without a jump,
        // rather than holding the monster in the charge for good.
        if (jumpChargingTimer > minJumpTimer && IsGrounded())
        {
            currentJumpPhase = JumpPhase.Jumping;
            float t = MathF.Min(jumpChargingTimer, maxJumpTimer);
            // The jump goes the way the monster faces, not the way the player holds.
            float facing = Facing.Sign(transform.localScale.X);
            rb.velocity = new Vector2(facing * jumpHorizontalSpeed, t / maxJumpTimer * jumpVerticalMaxSpeed);
        }
        else
        {
            currentJumpPhase = JumpPhase.NotJumping;
        }
        jumpChargingTimer = 0f;
    }

    void GoTowardsRight(InputAction.CallbackContext context) => horizontalDirection += 1f;

    void GoTowardsLeft(InputAction.CallbackContext context) => horizontalDirection -= 1f;

    void UpdateAnimator()
    {
        if (currentJumpPhase == JumpPhase.NotJumping)
        {
            float vx = rb.velocity.X;
            animator.SetBool(WalkingParameter, vx != 0f);
            // The whole monster is mirrored to face its walking direction; facing changes only on the ground.
            if (vx != 0f) transform.localScale = new Vector3(vx < 0f ? -1f : 1f, transform.localScale.Y, 0f);
        }
        animator.SetInteger(JumpPhaseParameter, (int)currentJumpPhase);
    }
}
