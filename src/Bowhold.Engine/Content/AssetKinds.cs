namespace Bowhold.Engine.Content;

/// <summary>One kind of asset that lives in its own folder of content (sprites, sounds, animations).</summary>
public interface IAssetKind
{
    /// <summary>The folder under content/ that holds this kind's files.</summary>
    string Folder { get; }

    /// <summary>How errors name one asset of this kind ("sprite").</summary>
    string KindName { get; }

    Type AssetType { get; }

    IEnumerable<string> Names { get; }

    object? Find(string name);

    /// <summary>Reads one file; the file name (without ".json") names the asset.</summary>
    void Load(AssetFile file, ContentLibrary library);
}

/// <summary>A file of an asset kind being read: its name, its JSON and where to report problems.</summary>
public sealed record AssetFile(string Name, ContentNode Root, NodeReader Reader);

/// <summary>An asset kind whose files each give one or more named assets of type <typeparamref name="T"/>.</summary>
public sealed class AssetKind<T> : IAssetKind where T : class
{
    private readonly Dictionary<string, T> assets = new(StringComparer.Ordinal);
    private readonly List<string> names = new();
    private readonly Action<AssetFile, ContentLibrary, AssetKind<T>> load;

    public AssetKind(string folder, string kindName, Action<AssetFile, ContentLibrary, AssetKind<T>> load)
    {
        Folder = folder;
        KindName = kindName;
        this.load = load;
    }

    public string Folder { get; }

    public string KindName { get; }

    public Type AssetType => typeof(T);

    public IEnumerable<string> Names => names;

    public IEnumerable<T> All => names.Select(n => assets[n]);

    public object? Find(string name) => assets.GetValueOrDefault(name);

    public T? Get(string name) => assets.GetValueOrDefault(name);

    public void Load(AssetFile file, ContentLibrary library) => load(file, library, this);

    /// <summary>Adds an asset read from <paramref name="file"/>; a second asset of the same name is an error.</summary>
    public void Add(AssetFile file, string name, T asset, ContentNode at)
    {
        if (assets.ContainsKey(name))
        {
            file.Reader.Error(at, "", $"a second {KindName} named \"{name}\"; {KindName} names must be unique");
            return;
        }
        assets.Add(name, asset);
        names.Add(name);
    }
}

/// <summary>
/// Reads one kind of asset from its own folder of content. Readers are not listed anywhere: every
/// class that derives from <see cref="AssetReader{T}"/> in the assemblies of the component types is
/// found and used (see <see cref="ContentCode"/>).
/// </summary>
public interface IAssetReader
{
    string Folder { get; }

    string KindName { get; }

    Type AssetType { get; }

    /// <summary>The asset types whose files are read before this kind's, because its files name them.</summary>
    IReadOnlyList<Type> ReadsAfter { get; }

    /// <summary>A fresh, empty store of this kind for one load of the content.</summary>
    IAssetKind CreateKind();
}

/// <summary>The base of a reader of assets of type <typeparamref name="T"/>; it needs a constructor without parameters.</summary>
public abstract class AssetReader<T> : IAssetReader where T : class
{
    public abstract string Folder { get; }

    public abstract string KindName { get; }

    public Type AssetType => typeof(T);

    public virtual IReadOnlyList<Type> ReadsAfter { get; } = Array.Empty<Type>();

    public IAssetKind CreateKind() => new AssetKind<T>(Folder, KindName, Load);

    /// <summary>Reads one file; the file name (without ".json") names the asset.</summary>
    public abstract void Load(AssetFile file, ContentLibrary library, AssetKind<T> kind);
}
