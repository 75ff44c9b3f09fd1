using Rampolux.Platform;
using Rampolux.Platform.Rendering;

namespace Rampolux.Core;

/// <summary>
/// On the main camera: runs one screen shake at a time by feeding an amplitude curve and a frequency
/// curve, over the shake's time, into the noise of whichever virtual camera is live. A new shake
/// replaces the running one.
/// </summary>
public sealed class CameraShake : Component
{
    public CameraBrain? cameraBrain;
    public Curve? defaultAmplitudeGainCurve;
    public Curve? frequencyGainCurve;
    public float shakeTimer;
    public bool isShaking;
    public float maxShakeTime;
    public Curve? amplitudeGainCurve;

    protected override void Awake() => cameraBrain = GetComponent<CameraBrain>();

    public void ShakeCamera() => ShakeCamera(defaultAmplitudeGainCurve!);

    public void ShakeCamera(Curve customAmplitudeGainCurve)
    {
        amplitudeGainCurve = customAmplitudeGainCurve;
        maxShakeTime = MathF.Max(LastKeyTime(amplitudeGainCurve), LastKeyTime(frequencyGainCurve!));
        // Without a noise on the live camera there is nothing to shake; a running shake keeps its timer.
        if (LiveNoise() is null) return;
        isShaking = true;
        shakeTimer = 0f;
        GameFigures.CountShake();
    }

    protected override void Update()
    {
        if (!isShaking) return;
        float step = Time.deltaTime;
        shakeTimer += step;
        GameFigures.AddShakeTime(step);
        LiveNoise()?.UpdateNoise(amplitudeGainCurve!.Evaluate(shakeTimer), frequencyGainCurve!.Evaluate(shakeTimer));
        if (shakeTimer < maxShakeTime) return;
        isShaking = false;
        shakeTimer = 0f;
    }

    // The live virtual camera may change during a shake: ask again every time.
    VirtualCameraNoise? LiveNoise() => cameraBrain?.ActiveVirtualCamera?.GetComponent<VirtualCameraNoise>();

    static float LastKeyTime(Curve curve) => curve[curve.length - 1].time;
}
