using Rampolux.Platform;
using Rampolux.Platform.Rendering;

namespace Rampolux.Core;

/// <summary>On a virtual camera that may shake: sets the gains of its noise; every camera starts still.</summary>
public sealed class VirtualCameraNoise : Component
{
    public VirtualCameraNoiseStage? cameraNoise;

    protected override void Awake()
    {
        cameraNoise = GetComponent<VirtualCameraNoiseStage>();
        UpdateNoise(0f, 0f);
    }

    public void UpdateNoise(float amplitudeGain, float frequencyGain)
    {
        if (cameraNoise is null) return;
        cameraNoise.amplitudeGain = amplitudeGain;
        cameraNoise.frequencyGain = frequencyGain;
    }
}
