using System.Collections;
using Rampolux.Platform;
using Rampolux.Platform.Rendering;

/// <summary>
/// Drives a particle system's colour through its material's "_Color", switching or blending between
/// a main and a secondary colour, and freezes the system a fixed time after it starts.
/// </summary>
public sealed class ParticleSystemController : Component
{
    ParticleSystem? particle;
    public float disableAfterSeconds = 5f;
    /// <summary>Only a material whose "_Color" tints all particles alike can be driven.</summary>
    public bool usesUniformColorMaterial;
    public Color mainMaterialColor = Color.white;
    public Color secondaryMaterialColor = Color.white;
    Renderer? particleRenderer;

    protected override void Awake()
    {
        particle = GetComponent<ParticleSystem>();
        particleRenderer = particle?.renderer;
        if (!usesUniformColorMaterial || particle is null) return;
        SetMaterialColor(mainMaterialColor);
        if (!particle.startColor.Approximately(Color.white))
        {
            Log.Warning("Particle system " + sceneObject.name + " color should be controlled using the Particle System Controller. Reverting startColor to white.");
            particle.startColor = Color.white;
        }
    }

    protected override void Start() => StartRoutine(Disable());

    public void ApplyMainMaterialColor() => SetMaterialColor(mainMaterialColor);

    public void ApplySecondaryMaterialColor() => SetMaterialColor(secondaryMaterialColor);

    public void ApplyMaterialColorTransition(float transitionPercentage) =>
        SetMaterialColor(Color.Lerp(mainMaterialColor, secondaryMaterialColor, transitionPercentage));

    void SetMaterialColor(Color color)
    {
        if (!usesUniformColorMaterial)
        {
            Log.Warning("This particle system does not have the uniform color material.");
            return;
        }
        // Each renderer owns its material, so this tints this system alone.
        particleRenderer?.material.SetColor(Material.ColorProperty, color);
    }

    IEnumerator Disable()
    {
        yield return new WaitForSeconds(disableAfterSeconds);
        particle?.Pause();
    }
}
