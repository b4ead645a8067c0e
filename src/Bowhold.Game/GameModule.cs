using System.Reflection;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>The game's entry for hosts: its component types, and the wiring of a runtime to the game's static state.</summary>
public static class GameModule
{
    /// <summary>The game's own content checks join the engine's as soon as a host names the game's components.</summary>
    static GameModule()
    {
        ContentChecks.Register(new WaveTableCheck());
    }

    public static Assembly Assembly => typeof(GameModule).Assembly;

    /// <summary>The component types content may name: the engine's and the game's.</summary>
    public static ComponentTypes CreateComponentTypes() => new(new[] { Assembly });

    /// <summary>Connects a runtime to the game before its first scene loads.</summary>
    public static void Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        GamePlay.runtime = runtime;
        HeroUpgradesData.dataFolder = runtime.Data;
        HeroUpgradesData.log = runtime.Log.Write;
        runtime.SceneUnloaded += _ => GamePlay.ClearRegistry();
        runtime.QuitHandler = GamePlay.ExitGame;
    }
}

/// <summary>The game's process-wide state as a whole.</summary>
public static class GameState
{
    /// <summary>Back to the state of a freshly started process: for tests, and for tools that run several games in one process.</summary>
    public static void Reset()
    {
        GamePlay.ResetState();
        HeroUpgradesData.ResetState();
    }
}
