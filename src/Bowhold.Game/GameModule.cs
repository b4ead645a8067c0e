using System.Reflection;
using Bowhold.Engine.Advertising;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.Hosting;

namespace Bowhold.Game;

/// <summary>The game as hosts start it: its components, and the wiring of a runtime to the game's static state.</summary>
public sealed class GameModule : IGameModule
{
    private GameModule()
    {
    }

    /// <summary>The one game; its state is the process's static state, so there is nothing to make twice.</summary>
    public static GameModule Instance { get; } = new();

    public IReadOnlyList<Assembly> ComponentAssemblies => [typeof(GameModule).Assembly];

    /// <summary>Connects a runtime to the game before its first scene loads.</summary>
    public void Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        GamePlay.runtime = runtime;
        HeroUpgradesData.dataFolder = runtime.Data;
        HeroUpgradesData.log = runtime.Log.Write;
        HeroUpgradesData.tellPlayer = runtime.Notices.Add;
        runtime.SceneUnloaded += ForgetScene;
        runtime.QuitHandler = GamePlay.ExitGame;
        runtime.AddStateHashed(new GameStateHash());
        ConnectAdvertising(runtime);
    }

    /// <summary>
    /// The game's advertisements come from our own network with the units of <c>content/ads.json</c>
    /// (<see cref="AdSettingsFile"/>, read with the content), shown in the game's own screens. Content
    /// without that file, or whose file has problems (reported with the content's), has no advertising. The network's
    /// loads wait on the machine's clock only where the host asks for it (play in a window); elsewhere
    /// they fall due in the game's time, and what waits is part of the state's hash.
    /// </summary>
    private static void ConnectAdvertising(GameRuntime runtime)
    {
        AdsMaster.keepScreenAwake = () => runtime.Time.KeepScreenAwake = true;
        if (runtime.Content.FindFile<AdNetworkSettings>() is { } ads)
        {
            IAdScheduler scheduler = ThreadPoolAdScheduler.Instance;
            if (runtime.BackgroundTiming == BackgroundTiming.GameTime)
            {
                var inGameTime = new GameTimeAdScheduler(runtime);
                runtime.AddStateHashed(inGameTime);
                scheduler = inGameTime;
            }
            AdsMaster.Connect(new LocalAdNetwork(ads, new AdScreenDisplay(runtime), scheduler), ads.InterstitialUnit, ads.RewardedUnit);
        }
    }

    private static void ForgetScene(Scene replaced) => SceneRegistry.Clear();
}

/// <summary>The game's process-wide state as a whole.</summary>
public static class GameState
{
    /// <summary>
    /// Back to the state of a freshly started process: for tests, and for tools that run several games
    /// in one process. Each static class keeps its state in objects replaced whole here; a test walks
    /// every static field of the game to prove that nothing is left behind.
    /// </summary>
    public static void Reset()
    {
        SceneRegistry.Clear();
        GamePlay.ResetState();
        HeroUpgradesData.ResetState();
        AdsMaster.ResetState();
    }
}
