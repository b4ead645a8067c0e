using System.Numerics;
using System.Reflection;
using Bowhold.Engine.Core;

namespace Bowhold.Engine.Content;

/// <summary>
/// The bounds declared on one setting (<see cref="SettingBoundAttribute"/>), and the one error that a
/// value outside them gives: <c>maxHealth: expected a number above 0, found 0</c>.
/// </summary>
public sealed class SettingBounds
{
    private readonly SettingBoundAttribute[] bounds;

    private SettingBounds(SettingBoundAttribute[] bounds)
    {
        this.bounds = bounds;
    }

    /// <summary>The bounds declared on a field or property; null when it declares none.</summary>
    public static SettingBounds? Of(MemberInfo member)
    {
        var declared = member.GetCustomAttributes<SettingBoundAttribute>(inherit: true).ToArray();
        return declared.Length == 0 ? null : new SettingBounds(declared);
    }

    public bool Admits(double value) => bounds.All(b => b.Admits(value));

    /// <summary>What the setting takes, in words: "a number above 0", "a whole number from 1 to 9".</summary>
    public string Expected(bool wholeType)
    {
        var whole = wholeType || bounds.Any(b => b is WholeAttribute);
        var limits = bounds.Where(b => b is not WholeAttribute).ToList();
        var kind = whole ? "a whole number" : "a number";
        if (limits.OfType<AtLeastAttribute>().FirstOrDefault() is { } low && limits.OfType<AtMostAttribute>().FirstOrDefault() is { } high && limits.Count == 2)
            return $"{kind} from {Number(low.Bound)} to {Number(high.Bound)}";
        return limits.Count == 0 ? kind : $"{kind} {string.Join(" and ", limits.Select(b => b.Describe()))}";
    }

    /// <summary>
    /// Checks a bound value where it was written; false after one error when a number of it lies
    /// outside the bounds (each number of a vector on its own, at its place in the list).
    /// </summary>
    public bool Check(object? value, ContentNode node, string path, ContentErrors errors)
    {
        switch (value)
        {
            case float f: return Check(f, wholeType: false, node, path, errors);
            case double d: return Check(d, wholeType: false, node, path, errors);
            case int i: return Check(i, wholeType: true, node, path, errors);
            case Vector2 v: return CheckParts(node, path, errors, v.X, v.Y);
            case Vector3 v: return CheckParts(node, path, errors, v.X, v.Y, v.Z);
            default: return true;
        }
    }

    private bool CheckParts(ContentNode node, string path, ContentErrors errors, params float[] parts)
    {
        // One number written for all the parts is one value, reported once.
        if (node.Kind != ContentNodeKind.Array) return Check(parts[0], wholeType: false, node, path, errors);
        var ok = true;
        for (var i = 0; i < parts.Length && i < node.Items.Count; i++)
            ok &= Check(parts[i], wholeType: false, node.Items[i], NodeReader.Index(path, i), errors);
        return ok;
    }

    private bool Check(double value, bool wholeType, ContentNode node, string path, ContentErrors errors)
    {
        if (Admits(value)) return true;
        errors.Add(node.Spot, path, $"expected {Expected(wholeType)}, found {node.Describe()}");
        return false;
    }

    private static string Number(double value) => value.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
}
