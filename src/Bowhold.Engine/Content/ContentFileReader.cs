namespace Bowhold.Engine.Content;

/// <summary>
/// One file at the top of the content folder that a game module reads itself (the game's advertising
/// settings). Readers are not listed anywhere: like the asset readers, every class that derives from
/// <see cref="ContentFileReader{T}"/> in the assemblies of the component types is found, and its file
/// is read once with the rest of the content, its problems among the content's. The engine knows
/// the file only by the name the reader gives.
/// </summary>
public interface IContentFileReader
{
    /// <summary>The file's name at the top of the content folder.</summary>
    string FileName { get; }

    Type ResultType { get; }

    /// <summary>What the file says; null when it has problems, each added to the reader's errors.</summary>
    object? Read(ContentNode root, NodeReader reader);
}

/// <summary>The base of a reader of one content file into a <typeparamref name="T"/>; it needs a constructor without parameters.</summary>
public abstract class ContentFileReader<T> : IContentFileReader where T : class
{
    public abstract string FileName { get; }

    public Type ResultType => typeof(T);

    public abstract T? Read(ContentNode root, NodeReader reader);

    object? IContentFileReader.Read(ContentNode root, NodeReader reader) => Read(root, reader);
}
