namespace Rampolux.Platform.Animation;

/// <summary>
/// How clips' sprite frames reach the screen: the asset type that frames name their sprites in, and
/// how a sprite is shown on the renderer component of the animator's object. The rendering layer
/// installs it.
/// </summary>
public static class AnimationSprites
{
    static Action<Component, object>? show;

    internal static Type? AssetType { get; private set; }
    internal static Type? RendererType { get; private set; }

    public static void Use<TSprite, TRenderer>(Action<TRenderer, TSprite> showSprite)
        where TSprite : class where TRenderer : Component
    {
        AssetType = typeof(TSprite);
        RendererType = typeof(TRenderer);
        show = (renderer, sprite) => showSprite((TRenderer)renderer, (TSprite)sprite);
    }

    internal static void Show(Component renderer, object sprite) => show!(renderer, sprite);
}
