using Rampolux.Platform;
using Rampolux.Platform.Animation;
using Rampolux.Platform.Input;

namespace Rampolux.Vulkaron;

/// <summary>
/// The attack input. It only sets the animator's parameters; the attack states play the attacks.
/// The "Smash" action sets the trigger "attack", the "Ground Smash" action the trigger "smash".
/// </summary>
[RequireComponent(typeof(Animator))]
[RequireComponent(typeof(VulkaronMovement))]
public sealed class VulkaronAttack : Component
{
    internal const string SmashTrigger = "attack";
    internal const string GroundSmashTrigger = "smash";
    const string LaserParameter = "laser";

    Animator animator = null!;
    VulkaronMovement vulkaronMovement = null!;
    PlayerInputActions playerInputActions = null!;

    protected override void Awake()
    {
        animator = GetComponent<Animator>()!;
        vulkaronMovement = GetComponent<VulkaronMovement>()!;

        playerInputActions = new PlayerInputActions();
        var actions = playerInputActions.Vulkaron;
        actions.Smash.performed.Subscribe(PerformSmash);
        actions.GroundSmash.performed.Subscribe(PerformGroundSmash);
        actions.Laser.performed.Subscribe(ActivateLaser);
        actions.Laser.canceled.Subscribe(DeactivateLaser);
    }

    protected override void OnEnable() => playerInputActions.Vulkaron.Enable();

    protected override void OnDisable() => playerInputActions.Vulkaron.Disable();

    protected override void OnDestroy() => playerInputActions.Dispose();

    protected override void Update() => MonsterInput.FollowPause(playerInputActions);

    void PerformSmash(InputAction.CallbackContext context) => SetAttackTrigger(SmashTrigger);

    void PerformGroundSmash(InputAction.CallbackContext context) => SetAttackTrigger(GroundSmashTrigger);

    void ActivateLaser(InputAction.CallbackContext context) => ChangeLaserState(true);

    void DeactivateLaser(InputAction.CallbackContext context) => ChangeLaserState(false);

    /// <summary>No attack while charging a jump or in the air, and the press is not kept.</summary>
    void SetAttackTrigger(string triggerName)
    {
        if (!vulkaronMovement.IsJumping()) animator.SetTrigger(triggerName);
    }

    /// <summary>Switching off is always allowed; a press refused in the air does not come back on landing.</summary>
    void ChangeLaserState(bool active)
    {
        if (active && vulkaronMovement.IsJumping()) return;
        animator.SetBool(LaserParameter, active);
    }
}
