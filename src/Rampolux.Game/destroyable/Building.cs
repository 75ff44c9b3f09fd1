using Rampolux.Platform;
using Rampolux.Platform.Rendering;

namespace Rampolux.Destroyable;

/// <summary>Shows a building's damage: sprites step through stages as its health falls; rubble once it is dead.</summary>
public sealed class Building : Component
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
    }

    protected override void Start() => Show();

    protected override void Update()
    {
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

    void Show() => completeRenderer!.sprite = statusSprites[statusIndex];
}
