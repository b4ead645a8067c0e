using System.Globalization;

namespace Bowhold.Engine.Content;

public enum ContentNodeKind
{
    Object,
    Array,
    String,
    Number,
    True,
    False,
    Null,
}

/// <summary>One property of a JSON object, with where its name stands.</summary>
public sealed record ContentProperty(string Name, SourceSpot NameSpot, ContentNode Value);

/// <summary>A JSON value that remembers where it came from, so every error can point at it.</summary>
public sealed class ContentNode
{
    private ContentNode(ContentNodeKind kind, SourceSpot spot)
    {
        Kind = kind;
        Spot = spot;
    }

    public ContentNodeKind Kind { get; }

    public SourceSpot Spot { get; }

    /// <summary>The string's value, or a number as written.</summary>
    public string? Text { get; private init; }

    public IReadOnlyList<ContentProperty> Properties { get; private init; } = System.Array.Empty<ContentProperty>();

    public IReadOnlyList<ContentNode> Items { get; private init; } = System.Array.Empty<ContentNode>();

    public bool IsNull => Kind == ContentNodeKind.Null;

    public static ContentNode Object(SourceSpot spot, IReadOnlyList<ContentProperty> properties) => new(ContentNodeKind.Object, spot) { Properties = properties };

    public static ContentNode Array(SourceSpot spot, IReadOnlyList<ContentNode> items) => new(ContentNodeKind.Array, spot) { Items = items };

    public static ContentNode String(SourceSpot spot, string text) => new(ContentNodeKind.String, spot) { Text = text };

    public static ContentNode Number(SourceSpot spot, string text) => new(ContentNodeKind.Number, spot) { Text = text };

    /// <summary>
    /// Serves true, false and null, where Kind alone carries the value and Text stays null.
    /// </summary>
    public static ContentNode Literal(SourceSpot spot, ContentNodeKind kind) => new(kind, spot);

    /// <summary>
    /// Scans in written order with a case-sensitive match, so the first of two equal names wins. A
    /// node that is not an object has no properties and gives null. A key written as null still
    /// returns a property, whose Value has IsNull set.
    /// </summary>
    public ContentProperty? Find(string name)
    {
        foreach (var property in Properties)
            if (property.Name == name) return property;
        return null;
    }

    /// <summary>The number as written; false for another kind of value, and for a number too large to hold (1e999 reads as no number at all).</summary>
    public bool TryGetDouble(out double value)
    {
        value = 0;
        return Kind == ContentNodeKind.Number && double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
    }

    /// <summary>How the value reads in an error message.</summary>
    public string Describe()
    {
        return Kind switch
        {
            ContentNodeKind.Object => "an object",
            ContentNodeKind.Array => "a list",
            ContentNodeKind.String => $"\"{Text}\"",
            ContentNodeKind.Number => Text ?? "a number",
            ContentNodeKind.True => "true",
            ContentNodeKind.False => "false",
            _ => "null",
        };
    }
}
