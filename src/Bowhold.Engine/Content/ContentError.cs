namespace Bowhold.Engine.Content;

/// <summary>
/// One problem in the content, printed like a compiler's message:
/// <c>content/scenes/Level1.json(42,7): objects[3].components.Hero.arrow: no template named "HeroArow"</c>.
/// What it quotes of the content (a name, a key, a file's name) has its control characters shown as
/// codes, so that a name holding a terminal escape is read, not obeyed, by the terminal.
/// </summary>
public sealed record ContentError(SourceSpot Spot, string DocumentPath, string Message)
{
    public override string ToString() => Persistence.LoggedValue.Printable(
        string.IsNullOrEmpty(DocumentPath) ? $"{Spot}: {Message}" : $"{Spot}: {DocumentPath}: {Message}");
}

/// <summary>Collects every problem of a load so a designer can fix them all in one pass.</summary>
public sealed class ContentErrors
{
    private readonly List<ContentError> errors = new();
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);

    public IReadOnlyList<ContentError> All => errors;

    public int Count => errors.Count;

    public bool Any => errors.Count > 0;

    /// <summary>Adds a problem; the same problem reached twice (a template used by many objects) is kept once.</summary>
    public void Add(SourceSpot spot, string documentPath, string message)
    {
        var error = new ContentError(spot, documentPath, message);
        if (seen.Add(error.ToString())) errors.Add(error);
    }

    public void AddRange(ContentErrors other)
    {
        foreach (var error in other.errors) Add(error.Spot, error.DocumentPath, error.Message);
    }

    public override string ToString() => string.Join(Environment.NewLine, errors);
}

/// <summary>Thrown when content cannot be used; carries every problem found.</summary>
public sealed class ContentException : Exception
{
    public ContentException(ContentErrors errors) : base(errors.ToString())
    {
        Errors = errors;
    }

    public ContentErrors Errors { get; }
}
