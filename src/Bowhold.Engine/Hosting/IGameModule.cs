using System.Reflection;
using Bowhold.Engine.Core;

namespace Bowhold.Engine.Hosting;

/// <summary>
/// A game as every host starts it: the assemblies whose components its content may name, and the
/// step that connects a new runtime to the game before the runtime's first scene loads. The window,
/// the headless runner, the benchmarks and the tests all take one and start it through
/// <see cref="GameModules"/>, so each of them starts the same game in the same way.
/// </summary>
public interface IGameModule
{
    /// <summary>Assemblies whose components content may name, besides the engine's own.</summary>
    IReadOnlyList<Assembly> ComponentAssemblies { get; }

    /// <summary>Connects a new runtime to the game; runs once per runtime, before its first scene loads.</summary>
    void Install(GameRuntime runtime);
}
