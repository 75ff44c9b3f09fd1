using System.Numerics;
using Rampolux.Platform;
using Rampolux.Vulkaron;

namespace Rampolux;

/// <summary>
/// Leaves a copy of a template where its object is, turned and facing as the object is: what stays
/// of an enemy once it is gone (a falling wreck). Scene-wired events call it.
/// </summary>
public sealed class TemplateSpawner : Component
{
    public ObjectTemplate? template;

    public void Spawn()
    {
        if (template is null) return;
        var copy = template.Instantiate(transform.position, transform.rotation);
        Vector3 scale = copy.transform.localScale;
        copy.transform.localScale = new Vector3(Facing.Sign(transform.lossyScale.X) * MathF.Abs(scale.X), scale.Y, scale.Z);
    }
}
