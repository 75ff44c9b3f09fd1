using Rampolux.Enemy;
using Rampolux.Platform;
using Rampolux.Vulkaron;

namespace Rampolux;

/// <summary>
/// Keeps an enemy's controlling component off until the monster comes within range, and removes the
/// whole enemy once the monster is the same distance past it. Listens to the monster's progress
/// reports, so a waiting enemy costs one comparison per report instead of a check every frame.
/// </summary>
public sealed class ActivateNearVulkaron : Component, IActsFarFromView
{
    public Component? scriptComponent;
    [Min(0)] public float range = 10f;
    /// <summary>Raised when the enemy wakes: what it starts besides its controller (its engine's sound).</summary>
    public ConfiguredEvent onActivation = new();

    // Kept so that unsubscribing finds the very handlers that were subscribed, and nothing is allocated per report.
    Action<float> checkActivation = null!;
    Action<float> checkDeactivation = null!;
    VulkaronMovement? movement;
    bool activated;

    /// <summary>A woken enemy chases the monster wherever the view is; a waiting one may rest.</summary>
    public bool ActsFarFromView => activated;

    protected override void Awake()
    {
        checkActivation = CheckActivation;
        checkDeactivation = CheckDeactivation;
    }

    protected override void Start()
    {
        if (scriptComponent is not null) scriptComponent.enabled = false;
        var monster = SceneObject.FindWithTag("Player");
        movement = monster?.GetComponent<VulkaronMovement>();
        if (monster is null || movement is null) return;
        if (monster.transform.position.X > transform.position.X + range)
        {
            sceneObject.SetActive(false);
            return;
        }
        movement.onMove.Subscribe(checkActivation);
    }

    // The monster may already be gone when a scene unloads.
    protected override void OnDisable()
    {
        var current = SceneObject.FindWithTag("Player")?.GetComponent<VulkaronMovement>();
        if (current is null) return;
        current.onMove.Unsubscribe(checkActivation);
        current.onMove.Unsubscribe(checkDeactivation);
    }

    void CheckActivation(float vulkaronXPosition)
    {
        if (vulkaronXPosition <= transform.position.X - range) return;
        var onMove = movement!.onMove;
        onMove.Unsubscribe(checkActivation);
        activated = true;
        if (scriptComponent is not null) scriptComponent.enabled = true;
        GameFigures.CountAwake(EnemyKind.Of(sceneObject));
        onMove.Subscribe(checkDeactivation);
        onActivation.Invoke();
    }

    void CheckDeactivation(float vulkaronXPosition)
    {
        if (vulkaronXPosition > transform.position.X + range) sceneObject.SetActive(false);
    }
}
