using System.Globalization;
using System.Numerics;
using Bowhold.Engine.Core;

namespace Bowhold.Engine.Content;

/// <summary>
/// Reads plain values out of content nodes. A value of the wrong kind adds one error, naming the
/// place and what was expected, and gives a harmless default so reading can go on.
/// </summary>
public sealed class NodeReader
{
    public NodeReader(ContentErrors errors)
    {
        Errors = errors;
    }

    public ContentErrors Errors { get; }

    public void Error(ContentNode node, string path, string message) => Errors.Add(node.Spot, path, message);

    /// <summary>The number as a float; false for another kind of value, and for a number beyond what a float holds.</summary>
    public bool TryFloat(ContentNode node, out float value)
    {
        value = 0;
        if (!node.TryGetDouble(out var number) || !float.IsFinite((float)number)) return false;
        value = (float)number;
        return true;
    }

    public float Float(ContentNode node, string path)
    {
        if (TryFloat(node, out var value)) return value;
        Error(node, path, NotANumber(node));
        return 0;
    }

    /// <summary>
    /// Why a value is not a number that a setting can take: another kind of value, or a number too
    /// large to hold (read as infinity, it would make a combatant that never dies or a wait that never ends).
    /// </summary>
    public static string NotANumber(ContentNode node) =>
        node.Kind == ContentNodeKind.Number
            ? $"expected a number between -3.4e38 and 3.4e38, found {node.Describe()}"
            : $"expected a number, found {node.Describe()}";

    public bool TryInt(ContentNode node, out int value)
    {
        value = 0;
        return node.Kind == ContentNodeKind.Number
            && int.TryParse(node.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    public int Int(ContentNode node, string path)
    {
        if (TryInt(node, out var value)) return value;
        Error(node, path, $"expected a whole number, found {node.Describe()}");
        return 0;
    }

    public bool Bool(ContentNode node, string path)
    {
        if (node.Kind == ContentNodeKind.True) return true;
        if (node.Kind == ContentNodeKind.False) return false;
        Error(node, path, $"expected true or false, found {node.Describe()}");
        return false;
    }

    public string String(ContentNode node, string path)
    {
        if (node.Kind == ContentNodeKind.String) return node.Text ?? "";
        Error(node, path, $"expected a text in quotes, found {node.Describe()}");
        return "";
    }

    /// <summary>[x, y], or one number for both.</summary>
    public Vector2 Vector2(ContentNode node, string path)
    {
        if (TryFloat(node, out var both)) return new Vector2(both);
        Span<float> parts = stackalloc float[2];
        if (IsList(node, 2, 2)) return Numbers(node, path, parts) ? new Vector2(parts[0], parts[1]) : System.Numerics.Vector2.Zero;
        Error(node, path, $"expected [x, y], found {node.Describe()}");
        return System.Numerics.Vector2.Zero;
    }

    /// <summary>[x, y, z], or [x, y] with z = <paramref name="defaultZ"/>.</summary>
    public Vector3 Vector3(ContentNode node, string path, float defaultZ = 0)
    {
        Span<float> parts = stackalloc float[3] { 0, 0, defaultZ };
        if (IsList(node, 2, 3)) return Numbers(node, path, parts) ? new Vector3(parts[0], parts[1], parts[2]) : System.Numerics.Vector3.Zero;
        Error(node, path, $"expected [x, y] or [x, y, z], found {node.Describe()}");
        return System.Numerics.Vector3.Zero;
    }

    /// <summary>"#rrggbb", "#rrggbbaa" or [r, g, b] / [r, g, b, a] with components from 0 to 1.</summary>
    public Color Color(ContentNode node, string path)
    {
        if (node.Kind == ContentNodeKind.String && Core.Color.TryParseHex(node.Text ?? "", out var hex)) return hex;
        Span<float> parts = stackalloc float[4] { 1, 1, 1, 1 };
        if (IsList(node, 3, 4)) return Numbers(node, path, parts) ? new Color(parts[0], parts[1], parts[2], parts[3]) : Core.Color.White;
        Error(node, path, $"expected a colour such as \"#ff8800\" or [1, 0.5, 0], found {node.Describe()}");
        return Core.Color.White;
    }

    private static bool IsList(ContentNode node, int fewest, int most) => node.Kind == ContentNodeKind.Array && node.Items.Count >= fewest && node.Items.Count <= most;

    /// <summary>
    /// Reads every item of a list as a number into <paramref name="into"/>; an item that is not one
    /// is an error at that item, so that the message points at it rather than at the whole list.
    /// </summary>
    private bool Numbers(ContentNode node, string path, Span<float> into)
    {
        var ok = true;
        for (var i = 0; i < node.Items.Count; i++)
        {
            if (TryFloat(node.Items[i], out into[i])) continue;
            Error(node.Items[i], Index(path, i), NotANumber(node.Items[i]));
            ok = false;
        }
        return ok;
    }

    /// <summary>True when the node is an object; otherwise adds an error.</summary>
    public bool ExpectObject(ContentNode node, string path)
    {
        if (node.Kind == ContentNodeKind.Object) return true;
        Error(node, path, $"expected an object {{ ... }}, found {node.Describe()}");
        return false;
    }

    public bool ExpectArray(ContentNode node, string path)
    {
        if (node.Kind == ContentNodeKind.Array) return true;
        Error(node, path, $"expected a list [ ... ], found {node.Describe()}");
        return false;
    }

    /// <summary>Adds an error for each key of the object that is not among <paramref name="known"/>.</summary>
    public void RejectUnknownKeys(ContentNode node, string path, params string[] known)
    {
        foreach (var property in node.Properties)
            if (Array.IndexOf(known, property.Name) < 0)
                Errors.Add(property.NameSpot, Join(path, property.Name), $"unknown key (expected one of: {string.Join(", ", known)})");
    }

    public static string Join(string path, string key) => string.IsNullOrEmpty(path) ? key : $"{path}.{key}";

    public static string Index(string path, int index) => $"{path}[{index}]";
}
