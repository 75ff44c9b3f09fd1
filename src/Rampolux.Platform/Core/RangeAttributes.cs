using System.Globalization;

namespace Rampolux.Platform;

/// <summary>
/// A rule for the numbers scene data may give a configured field. The loader refuses a value that
/// breaks it, with the file and line; values the component assigns itself are not checked.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public abstract class ValueRuleAttribute : Attribute
{
    /// <summary>Why the value is refused, or null when it keeps the rule.</summary>
    public abstract string? Refusal(double value);

    protected static string Text(double value) => value.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>From <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
public sealed class RangeAttribute(double min, double max) : ValueRuleAttribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;

    public override string? Refusal(double value) =>
        value >= Min && value <= Max ? null : $"must lie between {Text(Min)} and {Text(Max)}";
}

/// <summary><paramref name="min"/> or more.</summary>
public sealed class MinAttribute(double min) : ValueRuleAttribute
{
    public double Min { get; } = min;

    public override string? Refusal(double value) => value >= Min ? null : $"must be {Text(Min)} or more";
}

/// <summary>More than <paramref name="bound"/> (a length of time or a size that must not be 0).</summary>
public sealed class AboveAttribute(double bound) : ValueRuleAttribute
{
    public double Bound { get; } = bound;

    public override string? Refusal(double value) => value > Bound ? null : $"must be more than {Text(Bound)}";
}
