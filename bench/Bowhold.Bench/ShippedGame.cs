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
        DesktopGame.Module.LoadContentOrThrow(
            ContentLocator.Find() ?? throw new InvalidOperationException("The game's content folder was not found above the benchmark."),
            ContentLocator.FolderName));

    /// <summary>
    /// A fresh game (process-wide state reset) with <paramref name="scene"/> open. Sounds go to a
    /// silent output, as on a machine without a sound device, rather than to the headless runner's
    /// recording of the latest plays, which the game's figures should not include.
    /// </summary>
    public static HeadlessRunner Start(string scene, ulong seed)
    {
        GameState.Reset();
        var runner = new HeadlessRunner(DesktopGame.Module, Content.Value, seed);
        runner.Runtime.Audio = new SilentAudioOutput();
        runner.LoadScene(scene);
        return runner;
    }
}
