using Bowhold.Desktop;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;
using Bowhold.Game;

namespace Bowhold.Bench;

/// <summary>
/// The game as a host starts it, without a window: the shipped content read with the host's
/// component types, a headless runner connected to the game, and a scene opened. Every benchmark
/// that plays the real game starts here, so a change in how hosts install the game is made once.
/// </summary>
internal static class ShippedGame
{
    private static readonly Lazy<ContentLibrary> Content = new(() =>
        ContentLibrary.LoadOrThrow(
            ContentLocator.Find() ?? throw new InvalidOperationException("The game's content folder was not found above the benchmark."),
            HostComponentTypes.Create(),
            ContentLocator.FolderName));

    /// <summary>
    /// A fresh game (process-wide state reset) with <paramref name="scene"/> open. Sounds go to a
    /// silent output, as on a machine without a sound device: the headless runner's own output keeps
    /// a list of every sound played, which would grow through a long run.
    /// </summary>
    public static HeadlessRunner Start(string scene, ulong seed)
    {
        GameState.Reset();
        var runner = new HeadlessRunner(Content.Value, seed);
        runner.Runtime.Audio = new SilentAudioOutput();
        GameModule.Install(runner.Runtime);
        runner.LoadScene(scene);
        return runner;
    }
}
