namespace Bowhold.Engine.Content;

/// <summary>A place in a content file: the file as shown to the designer, and a 1-based line and column (0 when unknown).</summary>
public readonly record struct SourceSpot(string File, int Line, int Column)
{
    public override string ToString() => Line > 0 ? $"{File}({Line},{Column})" : File;
}
