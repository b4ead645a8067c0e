using System.Globalization;

namespace Bowhold.Engine.Core;

/// <summary>
/// A bound that a number setting keeps, declared beside the field or property: content that gives a
/// value outside it is one error naming the bound, and the setting keeps its default. On a vector
/// setting the bound holds for each of its numbers. Bounds combine: <c>[AtLeast(0), AtMost(1)]</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public abstract class SettingBoundAttribute : Attribute
{
    /// <summary>True when the value keeps this bound.</summary>
    public abstract bool Admits(double value);

    /// <summary>The bound in words, as an error states it ("above 0").</summary>
    public abstract string Describe();

    private protected static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>The setting must be greater than the bound (a health above 0).</summary>
public sealed class AboveAttribute(double bound) : SettingBoundAttribute
{
    public double Bound { get; } = bound;

    public override bool Admits(double value) => value > Bound;

    public override string Describe() => $"above {Number(Bound)}";
}

/// <summary>The setting must be the bound or greater (a weight of at least 0).</summary>
public sealed class AtLeastAttribute(double bound) : SettingBoundAttribute
{
    public double Bound { get; } = bound;

    public override bool Admits(double value) => value >= Bound;

    public override string Describe() => $"at least {Number(Bound)}";
}

/// <summary>The setting must be the bound or less (a volume of at most 1).</summary>
public sealed class AtMostAttribute(double bound) : SettingBoundAttribute
{
    public double Bound { get; } = bound;

    public override bool Admits(double value) => value <= Bound;

    public override string Describe() => $"at most {Number(Bound)}";
}

/// <summary>A number setting that counts whole things, though its type holds fractions (experience).</summary>
public sealed class WholeAttribute : SettingBoundAttribute
{
    public override bool Admits(double value) => Math.Floor(value) == value;

    public override string Describe() => "whole";
}
