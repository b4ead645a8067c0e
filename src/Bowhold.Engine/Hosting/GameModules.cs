using System.Reflection;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;

namespace Bowhold.Engine.Hosting;

/// <summary>How hosts start a game module: its content is read with its component types, and every runtime made for it is installed before anything loads.</summary>
public static class GameModules
{
    /// <summary>No game: only the engine's components, nothing to install (engine tests and engine benchmarks).</summary>
    public static IGameModule EngineOnly { get; } = new ModuleWithComponents(null, []);

    /// <summary>The same game with more component assemblies, for a host's or a test's own components.</summary>
    public static IGameModule WithComponents(this IGameModule game, params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(game);
        return new ModuleWithComponents(game, assemblies);
    }

    /// <summary>The component types the game's content may name: the engine's and the module's.</summary>
    public static ComponentTypes CreateComponentTypes(this IGameModule game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return new ComponentTypes(game.ComponentAssemblies);
    }

    /// <summary>Reads a content folder against the game's component types, collecting every problem, those of the module's own files too.</summary>
    public static (ContentLibrary Library, ContentErrors Errors) LoadContent(this IGameModule game, string folder, string? displayRoot = null) =>
        game.LoadContent(ContentSource.Of(folder, displayRoot));

    /// <summary>Reads the content with its overlays against the game's component types, collecting every problem.</summary>
    public static (ContentLibrary Library, ContentErrors Errors) LoadContent(this IGameModule game, ContentSource source, ContentChecks checks = ContentChecks.All) =>
        ContentLibrary.Load(source, game.CreateComponentTypes(), checks);

    /// <summary>Reads a content folder against the game's component types; throws on the first report of problems.</summary>
    public static ContentLibrary LoadContentOrThrow(this IGameModule game, string folder, string? displayRoot = null) =>
        game.LoadContentOrThrow(ContentSource.Of(folder, displayRoot));

    /// <summary>Reads the content with its overlays against the game's component types; throws on the first report of problems.</summary>
    public static ContentLibrary LoadContentOrThrow(this IGameModule game, ContentSource source)
    {
        var (library, errors) = game.LoadContent(source);
        if (errors.Any) throw new ContentException(errors);
        return library;
    }

    /// <summary>A runtime on the content, already connected to the game: the only way hosts make one.</summary>
    public static GameRuntime CreateRuntime(this IGameModule game, ContentLibrary content, RuntimeOptions options)
    {
        ArgumentNullException.ThrowIfNull(game);
        var runtime = new GameRuntime(content, options);
        game.Install(runtime);
        return runtime;
    }

    /// <summary>A module's components plus more; installs as the inner module does.</summary>
    private sealed class ModuleWithComponents : IGameModule
    {
        private readonly IGameModule? inner;

        public ModuleWithComponents(IGameModule? inner, IEnumerable<Assembly> extra)
        {
            this.inner = inner;
            ComponentAssemblies = (inner?.ComponentAssemblies ?? []).Concat(extra).Distinct().ToArray();
        }

        public IReadOnlyList<Assembly> ComponentAssemblies { get; }

        public void Install(GameRuntime runtime) => inner?.Install(runtime);
    }
}
