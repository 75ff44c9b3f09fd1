using Rampolux.Core;
using Rampolux.Platform;
using Rampolux.Platform.Rendering;

namespace Rampolux;

/// <summary>
/// Asks the main camera for a screen shake, with the camera's own amplitude curve or one of its own:
/// when its object appears (an explosion, a crack) or whenever an event calls it.
/// </summary>
[Reusable]
public sealed class ScreenshakeController : Component
{
    public bool startOnAwake;
    public bool useCustomAmplitudeGainCurve;
    public Curve? amplitudeGainCurve;

    protected override void Start()
    {
        if (startOnAwake) StartScreenshake();
    }

    public void StartScreenshake()
    {
        var shake = Camera.main?.GetComponent<CameraShake>();
        if (shake is null) return;
        if (useCustomAmplitudeGainCurve) shake.ShakeCamera(amplitudeGainCurve!);
        else shake.ShakeCamera();
    }
}
