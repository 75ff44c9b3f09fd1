using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Rendering;

namespace Rampolux;

/// <summary>Draws objects created later over those created earlier: the sprite takes the level's next sorting number.</summary>
public sealed class SetIncreasingSortingOrder : Component
{
    protected override void Awake()
    {
        var spriteRenderer = GetComponent<SpriteRenderer>();
        if (spriteRenderer is null)
        {
            Log.Warning($"{name} has no sprite renderer");
            return;
        }
        if (LevelManager.Instance is not { } levelManager)
        {
            Log.Warning($"{name} finds no level manager to number its sprite");
            return;
        }
        spriteRenderer.sortingOrder = levelManager.GetNextSortingOrder();
    }
}
