using System.Reflection;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>The game's entry for hosts: its component types, and the wiring of a runtime to the game's static state.</summary>
public static class GameModule
{
    public static Assembly Assembly => typeof(GameModule).Assembly;

    /// <summary>The component types content may name: the engine's and the game's.</summary>
    public static ComponentTypes CreateComponentTypes() => new(new[] { Assembly });

    /// <summary>Connects a runtime to the game before its first scene loads.</summary>
    public static void Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
    }
}
