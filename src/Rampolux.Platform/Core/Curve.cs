/*
 * Samples a value over time from keys that the constructor puts in time order, an order the search
 * in Evaluate depends on. Evaluate settles the empty curve and times outside the keys first, then
 * blends the two keys around the time.
 */
namespace Rampolux.Platform;

public readonly record struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f);

/// <summary>
/// A keyframed float curve: cubic Hermite between keys using the left key's out tangent and the
/// right key's in tangent, held flat before the first key and after the last.
/// </summary>
public sealed class Curve
{
    readonly Keyframe[] keys;

    public Curve(params Keyframe[] keys)
    {
        // The sort is stable, so keys sharing a time keep their given order, and the caller's
        // array is left unsorted.
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    public static Curve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        // Equal times would divide by zero, so they get a flat slope.
        float slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new Curve(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    public static Curve Constant(float value) => new(new Keyframe(0, value));

    public int length => keys.Length;

    public Keyframe this[int index] => keys[index];

    public IReadOnlyList<Keyframe> Keys => keys;

    public float Evaluate(float time)
    {
        if (keys.Length == 0) return 0f;
        if (time <= keys[0].time) return keys[0].value;
        var last = keys[^1];
        if (time >= last.time) return last.value;

        int right = 1;
        while (keys[right].time < time) right++;
        var a = keys[right - 1];
        var b = keys[right];
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        // An infinite slope would spoil the cubic's sum, so the left key's value is held instead.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value; // stepped key

        float t = (time - a.time) / span;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1;
        float h10 = t3 - 2 * t2 + t;
        float h01 = -2 * t3 + 3 * t2;
        float h11 = t3 - t2;
        // Tangents are slopes per unit of time while t runs from 0 to 1, hence the factor span.
        // Linear(0, 0, 2, 10) at 0.5 has t = 0.25 and gives 1.40625 + 1.5625 - 0.46875 = 2.5.
        return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
    }
}
