namespace Rampolux.Desktop;

/// <summary>Nearest-rank percentiles of a run's per-frame figures.</summary>
public static class Percentile
{
    /// <summary>The smallest value that the given fraction of the values do not exceed; 0 for no values. The list is left as it was.</summary>
    public static double Of(List<double> values, double fraction)
    {
        if (values.Count == 0) return 0;
        var sorted = new List<double>(values);
        sorted.Sort();
        int index = (int)Math.Ceiling(fraction * sorted.Count) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Count - 1)];
    }
}
