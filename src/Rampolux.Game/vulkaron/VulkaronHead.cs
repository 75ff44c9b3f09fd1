using System.Numerics;
using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Input;
using Rampolux.Platform.Rendering;
using Rampolux.Util;

namespace Rampolux.Vulkaron;

/// <summary>
/// Aims the head, and with it the laser: turned by the aiming actions inside a cone above and below
/// straight ahead, or pointed at the mouse.
/// </summary>
public sealed class VulkaronHead : Component
{
    public enum MoveMode { RotateWithArrows = 0, FollowMouse = 1 }

    public MoveMode moveMode = MoveMode.RotateWithArrows;
    [Min(0)] public float rotationSpeed = 1f;
    [Range(0, 180)] public float rotationConeDegree = 45f;
    public float initialRotation;
    public bool instantRotation;
    bool canMove;
    Vector3 initialScale;
    float verticalDirection;
    PlayerInputActions playerInputActions = null!;

    public bool CanMove => canMove;

    protected override void Awake()
    {
        initialScale = transform.localScale;

        playerInputActions = new PlayerInputActions();
        var actions = playerInputActions.Vulkaron;
        actions.UpLaserMovement.performed.Subscribe(GoUp);
        actions.UpLaserMovement.canceled.Subscribe(GoDown);
        actions.DownLaserMovement.performed.Subscribe(GoDown);
        actions.DownLaserMovement.canceled.Subscribe(GoUp);
    }

    protected override void OnEnable()
    {
        playerInputActions.Vulkaron.Enable();
        transform.rotation = Rotation.Euler(0f, 0f, initialRotation);
        transform.localScale = initialScale;
    }

    protected override void OnDisable() => playerInputActions.Vulkaron.Disable();

    protected override void OnDestroy() => playerInputActions.Dispose();

    public void SetCanMove(bool canMove) => this.canMove = canMove;

    public float GetRotationConeDegree() => rotationConeDegree;

    protected override void Update() => MonsterInput.FollowPause(playerInputActions);

    // After the animator has stepped: a press of a walking key (which also aims) has by then taken
    // the monster into the walk, whose head lock keeps the walk from turning the head.
    protected override void LateUpdate()
    {
        if (!canMove) return;
        if (moveMode == MoveMode.FollowMouse) FollowMouse();
        else RotateWithArrows();
    }

    void GoUp(InputAction.CallbackContext context) => verticalDirection += 1f;

    void GoDown(InputAction.CallbackContext context) => verticalDirection -= 1f;

    void RotateWithArrows()
    {
        // Checked before the turn: the head may pass the cone's edge by one step, and turning back is always allowed.
        float z = transform.localEulerAngles.Z;
        if (verticalDirection > 0f && z < 180f && z > rotationConeDegree) return;
        if (verticalDirection < 0f && z > 180f && z < 360f - rotationConeDegree) return;

        // Under the mirror of a left-facing monster the own z axis turns the drawn head the other way.
        float s = Facing.Sign(transform.lossyScale.X);
        transform.Rotate(new Vector3(0f, 0f, s) * (rotationSpeed * verticalDirection * Time.deltaTime));
    }

    void FollowMouse()
    {
        var camera = Camera.main?.GetComponent<OffsetCamera>();
        if (camera is null) return;

        // The pointer counts pixels of the whole screen from its top left; the offset camera counts
        // from the viewport's left edge and adds the bar itself.
        Vector3 screen = Camera.ScreenPointFromPointer(InputSystem.mouse.position);
        Vector3 world = camera.ScreenToWorldPoint(new Vector3(screen.X - camera.offset.X, screen.Y, 0f));
        Quaternion q = Mathe.LookRotation2D(world - transform.position);
        if (Facing.Sign(transform.lossyScale.X) < 0f) q = Mathe.FlipVertically2D(q);
        if (!instantRotation) q = Rotation.RotateTowards(transform.localRotation, q, rotationSpeed * Time.deltaTime);
        transform.localRotation = q;

        // A head that points backwards is flipped upside down so that it is drawn the right way up.
        float z = Rotation.ToEuler(q).Z;
        float f = z > 90f && z < 270f ? -1f : 1f;
        transform.localScale = new Vector3(initialScale.X, f * initialScale.Y, initialScale.Z);
    }
}
