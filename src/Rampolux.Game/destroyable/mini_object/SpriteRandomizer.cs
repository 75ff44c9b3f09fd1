using Rampolux.Platform;
using Rampolux.Platform.Rendering;

namespace Rampolux.Destroyable.MiniObject;

/// <summary>Gives each copy of a small object one of its looks, and the matching look for when it is broken.</summary>
public sealed class SpriteRandomizer : Component
{
    public List<Sprite> sprites = [];
    public List<Sprite> deadSprites = [];
    public SpriteRenderer? aliveRenderer;
    public SpriteRenderer? deadRenderer;

    protected override void Start()
    {
        // A half-set-up copy keeps the look it was drawn with rather than stopping the level.
        if (sprites.Count == 0 || aliveRenderer is null)
        {
            Log.Warning($"No sprites or no renderer to pick a look with on {name}");
            return;
        }
        int a = Rng.Range(0, sprites.Count);
        aliveRenderer.sprite = sprites[a];
        if (deadSprites.Count == 0) return;
        if (deadSprites.Count != sprites.Count)
        {
            Log.Warning("Different sprites arrays lengths");
            return;
        }
        if (deadRenderer is null)
        {
            Log.Warning($"No dead renderer for the broken look on {name}");
            return;
        }
        deadRenderer.sprite = deadSprites[a];
    }
}
