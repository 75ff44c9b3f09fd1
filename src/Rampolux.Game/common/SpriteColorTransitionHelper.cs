using Rampolux.Platform;
using Rampolux.Platform.Rendering;

namespace Rampolux;

/// <summary>
/// Tints its sprite from its own colours towards one colour as a transition percentage rises,
/// wired from the scene data. The Zarn phase uses it where a black silhouette would hide what the
/// monster is about to hit: the street, the buildings beside it and their rubble keep their
/// drawing under a dark-red tint.
/// </summary>
public sealed class SpriteColorTransitionHelper : Component
{
    public Color transitionColor = new(0.75f, 0.24f, 0.22f);
    SpriteRenderer? spriteRenderer;

    public void ApplyTransitionColor(float transitionPercentage)
    {
        // Looked up at the first call: a listener may be brought up to date before this component's creation stage.
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (spriteRenderer is not null) spriteRenderer.color = Color.Lerp(Color.white, transitionColor, transitionPercentage);
    }
}
