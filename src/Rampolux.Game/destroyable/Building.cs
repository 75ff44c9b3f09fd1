using Rampolux.Platform;
using Rampolux.Platform.Rendering;

namespace Rampolux.Destroyable;

/// <summary>
/// Shows a building's damage: sprites step through stages as its health falls; rubble once it is
/// dead. It looks at its health only in the frame after a hit (the street holds many buildings,
/// and most are never touched), and otherwise sleeps.
/// </summary>
public sealed class Building : Component, IActsFarFromView
{
    public SceneObject? completeBuilding;
    public SceneObject? brokenBuilding;
    public List<Sprite> statusSprites = [];
    int statusIndex;
    SpriteRenderer? completeRenderer;
    Health? health;

    protected override void Awake()
    {
        completeRenderer = completeBuilding?.GetComponent<SpriteRenderer>();
        health = completeBuilding?.GetComponent<Health>();
        health?.onHealthChanged.Subscribe(Wake);
    }

    protected override void Start() => Show();

    /// <summary>A hit waiting to be shown keeps it going.</summary>
    public bool ActsFarFromView => enabled;

    // The frame stage after a hit, as every frame's used to be: a building that dies in a physics
    // step still stands, and blocks the laser, until then.
    protected override void Update()
    {
        enabled = false;
        if (health!.IsDead())
        {
            completeBuilding!.SetActive(false);
            brokenBuilding?.SetActive(true);
            return;
        }
        // Negative damage can push health above full: show the intact look then.
        int stage = (int)MathF.Floor((1f - health.GetHealthPercentage()) * statusSprites.Count);
        statusIndex = Math.Clamp(stage, 0, statusSprites.Count - 1);
        Show();
    }

    protected override void OnDestroy() => health?.onHealthChanged.Unsubscribe(Wake);

    void Wake() => enabled = true;

    void Show() => completeRenderer!.sprite = statusSprites[statusIndex];
}
