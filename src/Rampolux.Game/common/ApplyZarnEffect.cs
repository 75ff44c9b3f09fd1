using Rampolux.Platform;
using Rampolux.Platform.Rendering;
using Rampolux.Vulkaron;

/// <summary>
/// Makes an object follow the Zarn phase: its own sprite is recoloured by a fixed rule as the
/// meter's transition percentage moves, and the phase is forwarded to the scene data's events.
/// Objects with a sprite listen only while a camera sees them, so off-screen scenery costs nothing.
/// </summary>
[Reusable]
public sealed class ApplyZarnEffect : Component
{
    public enum TransitionType { MakeBlack = 0, MakeTransparent = 1, MakeVisible = 2, Custom = 3, None = 4 }

    public TransitionType transitionType = TransitionType.MakeBlack;
    public ConfiguredEvent onZarnEnter = new();
    public ConfiguredEvent onZarnExit = new();
    /// <summary>Called with each transition percentage.</summary>
    public ConfiguredFloatEvent onZarnTransition = new();
    VulkaronMeter? vulkaronMeter;
    SpriteRenderer? spriteRenderer;

    // Built once: registering again on every visibility change must not allocate.
    readonly Action<float> applyTransition;
    readonly Action<float> raiseTransitionEvent;

    public ApplyZarnEffect()
    {
        applyTransition = ApplyTransition;
        raiseTransitionEvent = RaiseTransitionEvent;
    }

    protected override void Awake()
    {
        vulkaronMeter = SceneObject.FindWithTag("Player")?.GetComponent<VulkaronMeter>();
        spriteRenderer = GetComponent<SpriteRenderer>();
        if (spriteRenderer is null && transitionType is not (TransitionType.Custom or TransitionType.None))
            Log.Warning("No sprite renderer found for object " + sceneObject.name + ".");
    }

    protected override void OnEnable()
    {
        // A sprite that is already on screen gets no became-visible stage, so it registers here.
        if (spriteRenderer is null || spriteRenderer.isVisible) RegisterZarnEvents();
    }

    protected override void OnBecameVisible()
    {
        if (spriteRenderer is not null) RegisterZarnEvents();
    }

    protected override void OnDisable() => UnregisterZarnEvents();

    protected override void OnBecameInvisible() => UnregisterZarnEvents();

    void RegisterZarnEvents()
    {
        if (vulkaronMeter is null) return;
        vulkaronMeter.RegisterZarnEnterEvent(onZarnEnter);
        vulkaronMeter.RegisterZarnExitEvent(onZarnExit);
        if (transitionType == TransitionType.None) return;
        if (onZarnTransition.WiredCount > 0) vulkaronMeter.RegisterZarnTransactionEvent(raiseTransitionEvent);
        vulkaronMeter.RegisterZarnTransactionEvent(applyTransition);
    }

    void UnregisterZarnEvents()
    {
        if (vulkaronMeter is null) return;
        vulkaronMeter.UnregisterZarnEnterEvent(onZarnEnter);
        vulkaronMeter.UnregisterZarnExitEvent(onZarnExit);
        if (transitionType == TransitionType.None) return;
        vulkaronMeter.UnregisterZarnTransactionEvent(raiseTransitionEvent);
        vulkaronMeter.UnregisterZarnTransactionEvent(applyTransition);
    }

    void RaiseTransitionEvent(float transitionPercentage) => onZarnTransition.Invoke(transitionPercentage);

    void ApplyTransition(float transitionPercentage)
    {
        if (spriteRenderer is null) return;
        float p = transitionPercentage;
        switch (transitionType)
        {
            case TransitionType.MakeBlack:
                spriteRenderer.color = new Color(1f - p, 1f - p, 1f - p, 1f);
                break;
            case TransitionType.MakeTransparent:
                spriteRenderer.color = new Color(1f, 1f, 1f, 1f - p);
                break;
            case TransitionType.MakeVisible:
                spriteRenderer.color = new Color(1f, 1f, 1f, p);
                break;
        }
    }
}
