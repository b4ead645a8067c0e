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
/// The asset kinds the engine reads, in loading order: a kind may look up assets of the kinds
/// before it (animations name sprites).
/// </summary>
public static class AssetKinds
{
    private static readonly List<Func<IAssetKind>> Factories = new()
    {
        () => new AssetKind<Rendering.Sprite>("sprites", "sprite", Rendering.SpriteReader.Load),
        () => new AssetKind<Audio.SoundClip>("sounds", "sound", Audio.SoundClipReader.Load),
        () => new AssetKind<Animation.AnimationGraph>("animations", "animation", Animation.AnimationGraphReader.Load),
    };

    /// <summary>Adds a kind after the built-in ones. Call before any content is loaded.</summary>
    public static void Register(Func<IAssetKind> factory)
    {
        lock (Factories) Factories.Add(factory);
    }

    internal static List<IAssetKind> CreateAll()
    {
        lock (Factories) return Factories.Select(f => f()).ToList();
    }
}

/// <summary>A check of built content that needs more than one setting at a time (animation events, button operations).</summary>
public interface IContentCheck
{
    /// <summary>Looks at one template's top object or one top object of a scene, and everything under it.</summary>
    void Check(ContentLibrary library, ObjectBlueprint root, ContentErrors errors);
}

public static class ContentChecks
{
    private static readonly List<IContentCheck> Checks = new()
    {
        new RequiredComponentsCheck(),
        new UI.ButtonOperationCheck(),
        new UI.WidgetRectCheck(),
        new Input.KeyBindingCheck(),
        new Animation.AnimationContentCheck(),
    };

    public static void Register(IContentCheck check)
    {
        lock (Checks)
            if (!Checks.Any(c => c.GetType() == check.GetType())) Checks.Add(check);
    }

    internal static List<IContentCheck> All()
    {
        lock (Checks) return Checks.ToList();
    }
}
