using Bowhold.Engine.Core;

namespace Bowhold.Engine.Content;

/// <summary>
/// Everything the content folder holds, checked and ready: settings, assets, object templates and
/// scenes. Loading reads every file and collects every problem before it reports.
/// </summary>
/// <remarks>
/// Layout of the folder: <c>settings.json</c>; one folder per asset kind (<c>sprites/</c>,
/// <c>sounds/</c>, <c>animations/</c>); <c>templates/</c> with one object template per file and
/// <c>scenes/</c> with one scene per file, each named after its file. Overlays (see
/// <see cref="ContentSource"/>) hold the same folders, without settings.
/// </remarks>
public sealed class ContentLibrary
{
    public const string SettingsFile = "settings.json";
    public const string TemplatesFolder = "templates";
    public const string ScenesFolder = "scenes";

    private readonly List<IAssetKind> assetKinds;
    private readonly Dictionary<string, ObjectTemplate> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, object> moduleFiles = new();
    private readonly Dictionary<string, SceneDefinition> scenes = new(StringComparer.Ordinal);
    private readonly List<string> templateNames = new();
    private readonly List<string> sceneNames = new();
    private Dictionary<string, ObjectDeclaration> rawTemplates = new(StringComparer.Ordinal);

    /// <summary>The templates as expanded at load, which a scene read later copies.</summary>
    private TemplateExpander? templateExpander;

    /// <summary>What expanding and binding the templates and scenes has cost, counted (see <see cref="ExpansionWork"/>).</summary>
    internal ExpansionWork LoadWork { get; } = new();

    /// <summary>Files that are there but could not be read as JSON, as "folder/name" (see <see cref="IsInRefusedFile"/>).</summary>
    private readonly HashSet<string> refusedFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneDeclaration> rawScenes = new(StringComparer.Ordinal);
    private readonly List<(ContentRoot Root, ContentFolder Disk)> disks = new();

    private ContentLibrary(ContentSource source, ComponentTypes componentTypes)
    {
        Source = source;
        ComponentTypes = componentTypes;
        assetKinds = componentTypes.Code.Readers.Select(r => r.CreateKind()).ToList();
    }

    /// <summary>The folders this content was read from: the game's, and any laid over it.</summary>
    public ContentSource Source { get; }

    /// <summary>The game's content folder on disk.</summary>
    public string Folder => Source.Content.Folder;

    /// <summary>How file names of the game's folder start in messages ("content").</summary>
    public string DisplayRoot => Source.Content.Display;

    public ComponentTypes ComponentTypes { get; }

    public EngineSettings Settings { get; private set; } = new();

    /// <summary>
    /// Holds just the default layer until LoadSettings replaces it, and keeps it when the settings
    /// cannot be read or their layers are refused.
    /// </summary>
    public Layers Layers { get; private set; } = new(new[] { Layers.DefaultLayer });

    public IReadOnlyList<string> TemplateNames => templateNames;

    /// <summary>The names of the scenes the game ships, in file order (not those only built on: <c>"playable": false</c>).</summary>
    public IReadOnlyList<string> SceneNames => sceneNames;

    public IReadOnlyList<IAssetKind> AssetKindList => assetKinds;

    public ObjectTemplate? FindTemplate(string name) => templates.GetValueOrDefault(name);

    /// <summary>What a module's reader made of its own file of content; null when the content has no such file, or it had problems (reported with the content's).</summary>
    public T? FindFile<T>() where T : class => moduleFiles.GetValueOrDefault(typeof(T)) as T;

    public SceneDefinition? FindScene(string name) => scenes.GetValueOrDefault(name);

    /// <summary>True for a scene file that other scenes build on and that is not played itself (<c>"playable": false</c>).</summary>
    public bool IsOnlyBuiltOn(string name) => rawScenes.TryGetValue(name, out var scene) && !scene.IsPlayable;

    /// <summary>Why a scene of this name cannot be played, in words that end a sentence: "there is no such scene", or that it is only built on.</summary>
    public string WhyNoScene(string name) => IsOnlyBuiltOn(name)
        ? "it is only built on by other scenes (\"playable\": false), never played itself"
        : "there is no such scene";

    /// <summary>
    /// The type must equal the kind's AssetType exactly: asking for a base class or interface of it
    /// finds nothing, and FindAsset and AssetsOf then give null or an empty sequence.
    /// </summary>
    public IAssetKind? FindAssetKind(Type assetType) => assetKinds.FirstOrDefault(k => k.AssetType == assetType);

    public T? FindAsset<T>(string name) where T : class => FindAssetKind(typeof(T))?.Find(name) as T;

    public IEnumerable<T> AssetsOf<T>() where T : class
    {
        var kind = FindAssetKind(typeof(T));
        if (kind is null) yield break;
        foreach (var name in kind.Names)
            if (kind.Find(name) is T asset) yield return asset;
    }

    /// <summary>Reads a content folder. The library is usable only when the errors are empty.</summary>
    public static (ContentLibrary Library, ContentErrors Errors) Load(string folder, ComponentTypes componentTypes, string? displayRoot = null) =>
        Load(ContentSource.Of(folder, displayRoot), componentTypes);

    /// <summary>Reads the content with its overlays. The library is usable only when the errors are empty.</summary>
    public static (ContentLibrary Library, ContentErrors Errors) Load(ContentSource source, ComponentTypes componentTypes, ContentChecks checks = ContentChecks.All)
    {
        var errors = new ContentErrors();
        var library = new ContentLibrary(source, componentTypes);
        library.LoadAll(errors, checks);
        return (library, errors);
    }

    /// <summary>Reads a content folder and throws a <see cref="ContentException"/> with every problem when there is any.</summary>
    public static ContentLibrary LoadOrThrow(string folder, ComponentTypes componentTypes, string? displayRoot = null) =>
        LoadOrThrow(ContentSource.Of(folder, displayRoot), componentTypes);

    /// <summary>Reads the content with its overlays and throws a <see cref="ContentException"/> with every problem when there is any.</summary>
    public static ContentLibrary LoadOrThrow(ContentSource source, ComponentTypes componentTypes)
    {
        var (library, errors) = Load(source, componentTypes);
        if (errors.Any) throw new ContentException(errors);
        return library;
    }

    /// <summary>Checks a scene given as JSON text against this library (for tests and tools); throws with every problem.</summary>
    public SceneDefinition ParseScene(string json, string name = "Inline")
    {
        // A fresh error list keeps this scene's problems apart from those of the load, so one bad
        // scene does not affect the next call.
        var errors = new ContentErrors();
        var definition = ReadScene(json, name, $"{name}.json", errors);
        if (errors.Any || definition is null) throw new ContentException(errors);
        return definition;
    }

    private void LoadAll(ContentErrors errors, ContentChecks checks)
    {
        if (!Directory.Exists(Folder))
        {
            var kind = Files.FileKinds.OfTarget(Folder);
            errors.Add(new SourceSpot(DisplayRoot, 0, 0), "", kind == Files.FileKind.Missing
                ? "the content folder does not exist"
                : $"the content folder is {Files.FileKinds.Describe(kind)}, not a folder");
            return;
        }
        disks.Add((Source.Content, new ContentFolder(Source.Content.Folder, relative => Display(Source.Content, relative), errors)));
        // An overlay is told apart by its place in the list, not by its name: the content folder given
        // again as an overlay is the same root, and would be read twice.
        for (var i = 0; i < Source.Overlays.Count; i++)
        {
            var root = Source.Overlays[i];
            if (!IsOverlayFolder(root, Source.Content, Source.Overlays.Take(i), errors)) continue;
            disks.Add((root, new ContentFolder(root.Folder, relative => Display(root, relative), errors)));
        }
        LoadSettings(errors);
        foreach (var reader in ComponentTypes.Code.FileReaders)
            LoadModuleFile(reader, errors);
        foreach (var kind in assetKinds)
            foreach (var (name, display, node) in ReadFolder(kind.Folder, errors))
                kind.Load(new AssetFile(name, node, new NodeReader(errors)), this);

        rawTemplates = new Dictionary<string, ObjectDeclaration>(StringComparer.Ordinal);
        foreach (var (name, display, node) in ReadFolder(TemplatesFolder, errors))
        {
            var declaration = DeclarationParser.ParseTemplateRoot(node, new NodeReader(errors));
            if (declaration is null)
            {
                refusedFiles.Add(TemplatesFolder + "/" + name);
                continue;
            }
            rawTemplates[name] = declaration;
            templates[name] = new ObjectTemplate(name, declaration.Spot);
            templateNames.Add(name);
        }

        // Each template is bound as soon as it is expanded: the templates that copy it share what it binds.
        var binder = new BlueprintBinder(this, errors, LoadWork);
        var expander = new TemplateExpander(rawTemplates, errors, IsInRefusedFile, (name, expanded) => templates[name].Blueprint = binder.BindTemplate(expanded), LoadWork);
        templateExpander = expander;
        foreach (var name in templateNames)
            expander.ExpandTemplate(name);

        // Every scene file is read before any is bound, so that a scene may build on any other.
        var declared = new List<string>();
        foreach (var (name, display, node) in ReadFolder(ScenesFolder, errors))
        {
            rawScenes[name] = DeclarationParser.ParseScene(node, new NodeReader(errors));
            declared.Add(name);
        }
        foreach (var name in declared.Where(n => rawScenes[n].IsPlayable))
        {
            scenes[name] = BindScene(rawScenes[name], name, expander, binder);
            sceneNames.Add(name);
        }

        if (checks == ContentChecks.All) RunChecks(errors);

        CheckSceneSetting(Settings.StartScene, Settings.StartSceneSpot, "startScene", errors);
        CheckSceneSetting(Settings.HeadlessStartScene, Settings.HeadlessStartSceneSpot, "headlessStartScene", errors);
    }

    /// <summary>
    /// The settings file is missing or could not be read as JSON: that is the one mistake, and the
    /// layers and tags it would have listed are not reported missing wherever they are named.
    /// </summary>
    public bool IsSettingsFileRefused { get; private set; }

    /// <summary>The settings' list of layers was refused (more than there can be): an object's layer is not reported missing from it.</summary>
    public bool AreLayersRefused { get; private set; }

    /// <summary>
    /// True when <paramref name="name"/> (a template, a scene, an asset, or a sprite of a sheet,
    /// "Sheet/Sprite") comes from a file of <paramref name="folder"/> that is there but could not be
    /// read as JSON. That file's error is the one mistake: a reference to what it holds is not
    /// reported missing as well.
    /// </summary>
    public bool IsInRefusedFile(string folder, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var file = name.IndexOf('/', StringComparison.Ordinal) is var cut and > 0 ? name[..cut] : name;
        return refusedFiles.Contains(folder + "/" + file);
    }

    private void CheckSceneSetting(string scene, SourceSpot? spot, string setting, ContentErrors errors)
    {
        if (scene.Length > 0 && !scenes.ContainsKey(scene) && !IsInRefusedFile(ScenesFolder, scene))
            errors.Add(spot ?? new SourceSpot(Display(SettingsFile), 0, 0), setting, IsOnlyBuiltOn(scene)
                ? $"the scene \"{scene}\" is only built on by other scenes (\"playable\": false), never played itself"
                : $"no scene named \"{scene}\"{NameSuggestion.For(scene, sceneNames)}");
    }

    private void LoadSettings(ContentErrors errors)
    {
        var path = Path.Combine(Folder, SettingsFile);
        var disk = disks[0].Disk;
        if (!disk.Exists(path))
        {
            errors.Add(new SourceSpot(Display(SettingsFile), 0, 0), "", "the settings file is missing");
            IsSettingsFileRefused = true;
            return;
        }
        var bytes = disk.Read(path);
        var node = bytes is null ? null : ContentJson.Parse(bytes, Display(SettingsFile), errors);
        if (node is null)
        {
            IsSettingsFileRefused = true;
            return;
        }
        Settings = EngineSettings.Parse(node, errors);
        try
        {
            Layers = new Layers(Settings.Layers);
        }
        catch (ArgumentException)
        {
            // Already reported by the settings reader; keep the default layer so loading can go on,
            // and say nothing of the layers that list would have given.
            AreLayersRefused = true;
        }
    }

    /// <summary>A module's own file, when the content has one: read once, here, and kept for the module to take (see <see cref="FindFile{T}"/>).</summary>
    private void LoadModuleFile(IContentFileReader reader, ContentErrors errors)
    {
        var path = Path.Combine(Folder, reader.FileName);
        var disk = disks[0].Disk;
        if (!disk.Exists(path)) return;
        var bytes = disk.Read(path);
        var node = bytes is null ? null : ContentJson.Parse(bytes, Display(reader.FileName), errors);
        if (node is not null && reader.Read(node, new NodeReader(errors)) is { } value) moduleFiles[reader.ResultType] = value;
    }

    private SceneDefinition? ReadScene(string json, string name, string display, ContentErrors errors)
    {
        var node = ContentJson.Parse(json, display, errors);
        if (node is null) return null;
        var binder = new BlueprintBinder(this, errors, LoadWork);
        var expander = templateExpander?.ReportingTo(errors)
            ?? new TemplateExpander(rawTemplates, errors, IsInRefusedFile, (template, expanded) => templates[template].Blueprint = binder.BindTemplate(expanded), LoadWork);
        var definition = BindScene(DeclarationParser.ParseScene(node, new NodeReader(errors)), name, expander, binder);
        foreach (var check in ComponentTypes.Code.Checks)
            foreach (var root in definition.Roots)
                check.Check(this, root, errors);
        return definition;
    }

    private SceneDefinition BindScene(SceneDeclaration scene, string name, TemplateExpander expander, BlueprintBinder binder)
    {
        var (roots, unitSize) = binder.BindScene(expander.ExpandScene(name, scene, rawScenes));
        return new SceneDefinition(name, roots, unitSize);
    }

    /// <summary>
    /// The checks of whole objects that a load with <see cref="ContentChecks.BindingOnly"/> left out, on
    /// content that loaded without errors. They only read the library, so a start runs them on another
    /// thread while it opens the first scene.
    /// </summary>
    public ContentErrors CheckWholeObjects()
    {
        var errors = new ContentErrors();
        RunChecks(errors);
        return errors;
    }

    private void RunChecks(ContentErrors errors)
    {
        foreach (var check in ComponentTypes.Code.Checks)
        {
            foreach (var name in templateNames)
                if (templates[name].Blueprint is { } blueprint) check.Check(this, blueprint, errors);
            foreach (var name in sceneNames)
                CheckScene(check, name, errors);
        }
    }

    /// <summary>
    /// Checks one scene's objects. A problem found in an object a scene has from the scene it builds on
    /// (a level that gives its frame's spawner no wave table) is the building scene's to mend, so the
    /// error says which scene it is, though it points into the base's file.
    /// </summary>
    private void CheckScene(IContentCheck check, string name, ContentErrors errors)
    {
        var baseFiles = BaseFilesOf(name);
        var found = baseFiles.Count == 0 ? errors : new ContentErrors();
        foreach (var root in scenes[name].Roots)
            check.Check(this, root, found);
        if (found == errors) return;
        foreach (var error in found.All)
            errors.Add(error.Spot, error.DocumentPath, baseFiles.Contains(error.Spot.File) ? $"{error.Message} (in the scene \"{name}\", built on this one)" : error.Message);
    }

    /// <summary>The files of the scenes a scene builds on, nearest first.</summary>
    private HashSet<string> BaseFilesOf(string name)
    {
        var files = new HashSet<string>(StringComparer.Ordinal);
        var current = rawScenes.GetValueOrDefault(name);
        while (current?.BaseScene is { } baseName && rawScenes.TryGetValue(baseName, out var baseScene) && files.Add(baseScene.Spot.File))
            current = baseScene;
        return files;
    }

    /// <summary>
    /// Every *.json file under a folder of content, the game's first and then each overlay's, in a fixed
    /// order, with the name it gives its asset. A name is one file's across the game and its overlays.
    /// </summary>
    /// <remarks>
    /// The files are read in order and parsed side by side, each into errors of its own that join the
    /// load's in file order, so the errors come out the same as one by one, in a part of the time.
    /// </remarks>
    private List<(string Name, string Display, ContentNode Node)> ReadFolder(string folder, ContentErrors errors)
    {
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        var read = new List<(string Name, string Display, byte[] Bytes)>();
        foreach (var (root, disk) in disks)
        {
            foreach (var file in disk.JsonFiles(folder))
            {
                var display = Display(root, Path.GetRelativePath(root.Folder, file));
                var name = Path.GetFileNameWithoutExtension(file);
                if (seen.TryGetValue(name, out var other))
                {
                    errors.Add(new SourceSpot(display, 0, 0), "", $"the name \"{name}\" is already taken by {other}; file names within {folder}/ must be unique");
                    continue;
                }
                seen[name] = display;
                if (disk.Read(file) is { } bytes) read.Add((name, display, bytes));
                else refusedFiles.Add(folder + "/" + name);
            }
        }
        var parsed = new (ContentNode? Node, ContentErrors Errors)[read.Count];
        Parallel.For(0, read.Count, i =>
        {
            var fileErrors = new ContentErrors();
            parsed[i] = (ContentJson.Parse(read[i].Bytes, read[i].Display, fileErrors), fileErrors);
        });
        var files = new List<(string Name, string Display, ContentNode Node)>(read.Count);
        for (var i = 0; i < read.Count; i++)
        {
            errors.AddRange(parsed[i].Errors);
            if (parsed[i].Node is { } node) files.Add((read[i].Name, read[i].Display, node));
            else refusedFiles.Add(folder + "/" + read[i].Name);
        }
        return files;
    }

    /// <summary>
    /// An overlay adds files to the kinds' folders and nothing else: settings and other files at its top
    /// would be read from the game's folder alone, so one there is a mistake to point out.
    /// </summary>
    private static bool IsOverlayFolder(ContentRoot overlay, ContentRoot content, IEnumerable<ContentRoot> earlier, ContentErrors errors)
    {
        if (!Directory.Exists(overlay.Folder))
        {
            errors.Add(new SourceSpot(overlay.Display, 0, 0), "", "the overlay folder does not exist");
            return false;
        }
        var folder = RealFolder(overlay.Folder);
        var contentFolder = RealFolder(content.Folder);
        if (folder == contentFolder || folder.StartsWith(contentFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            errors.Add(new SourceSpot(overlay.Display, 0, 0), "", "the overlay folder is the content folder itself, or inside it, and would lay the content over itself");
            return false;
        }
        if (earlier.FirstOrDefault(other => RealFolder(other.Folder) == folder) is { } twice)
        {
            errors.Add(new SourceSpot(overlay.Display, 0, 0), "", $"the overlay folder is laid already, as {twice.Display}: its files would be read twice");
            return false;
        }
        foreach (var file in Directory.EnumerateFiles(overlay.Folder, "*.json").Order(StringComparer.Ordinal))
            errors.Add(new SourceSpot(Display(overlay, Path.GetFileName(file)), 0, 0), "",
                "an overlay holds only the kinds' folders (scenes/, templates/, sprites/, ...); the settings and the files beside them are the game's content's own");
        return true;
    }

    /// <summary>A folder's full path, and where it leads when it is itself a link.</summary>
    private static string RealFolder(string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        try
        {
            return new DirectoryInfo(full).ResolveLinkTarget(returnFinalTarget: true) is { } target
                ? Path.TrimEndingDirectorySeparator(target.FullName)
                : full;
        }
        catch (IOException)
        {
            return full;     // a loop of links: the folder's own reading says so
        }
    }

    private string Display(string relative) => Display(Source.Content, relative);

    private static string Display(ContentRoot root, string relative) => $"{root.Display}/{relative.Replace('\\', '/')}";
}

/// <summary>How much of the checking a load of the content does.</summary>
public enum ContentChecks
{
    /// <summary>Everything: every file read and bound, and every check of whole objects (<see cref="IContentCheck"/>), as <c>check</c>, <c>--watch</c> and the tests load it.</summary>
    All,

    /// <summary>
    /// Every file read, its settings checked and bound, and the checks of whole objects left for
    /// <see cref="ContentLibrary.CheckWholeObjects"/>: a start runs those beside the opening of its
    /// first scene rather than before it.
    /// </summary>
    BindingOnly,
}
