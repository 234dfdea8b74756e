using System.Globalization;

namespace Cloudhook.Engine.Core;

/// <summary>
/// The values content may give a number, or each part of a vector. A value outside them makes no physical sense
/// (a box of no size, a mass that overflows the solver), so the scene fails to load and names the field, rather
/// than the world filling with non-finite states later.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LimitsAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;

    /// <summary>The minimum itself is not allowed (a size must be above 0, not 0).</summary>
    public bool AboveMin { get; init; }

    public bool Allows(double value) => (AboveMin ? value > Min : value >= Min) && value <= Max;

    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{(AboveMin ? "above" : "at least")} {Min:G} and at most {Max:G}");
}
