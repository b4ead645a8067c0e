using System.Numerics;
using Bowhold.Desktop;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.Hosting;
using Bowhold.Engine.UI;
using Bowhold.Game;

namespace Bowhold.Tests.Support;

/// <summary>
/// The game's own screens on the shipped content: a menu object "Menu" (menu controller, settings
/// menu, Esc), a main screen "Main", the shipped pause, win and lose screens, the eighteen sounds, and
/// the advertising network of the shipped settings whose requests come back when the test completes
/// them. Tests add objects as JSON.
/// </summary>
public sealed class ScreenStage : IDisposable
{
    public const string InterstitialUnit = HeldAds.InterstitialUnit;
    public const string RewardedUnit = HeldAds.RewardedUnit;

    public ScreenStage(bool failLoads = false)
    {
        Runner = new HeadlessRunner(DesktopGame.Module, ShippedContent.WithTrials, seed: 3);
        CountingAdNetwork? counting = null;
        Scheduler = HeldAds.Connect(Runner.Runtime, failLoads, network => counting = new CountingAdNetwork(network));
        Network = counting!;
    }

    public HeadlessRunner Runner { get; }

    public GameRuntime Runtime => Runner.Runtime;

    public Scene Scene => Runner.Scene;

    public ManualAdScheduler Scheduler { get; }

    public CountingAdNetwork Network { get; }

    public MasterUI Menu => Get<MasterUI>("Menu");

    /// <summary>Loads the screens of a level and the given objects, and runs one frame.</summary>
    public ScreenStage Load(params string[] objects) =>
        LoadWithMenu(""" "mainUI": "Main", "pauseUI": "Paused", "winUI": "Won", "loseUI": "Lost" """, objects);

    /// <summary>Loads the screens with the menu controller's settings given, and the objects; runs one frame.</summary>
    public ScreenStage LoadWithMenu(string menuSettings, params string[] objects)
    {
        var sounds = string.Join(", ", Enum.GetNames<SOUND>().Select(n => $"\"{n}\": \"{SoundClipName(n)}\""));
        var all = new List<string>
        {
            $$"""{ "name": "Sound", "components": { "AudioSource": {}, "AudioManager": { "sound": { {{sounds}} } } } }""",
            $$"""
            { "name": "Menu", "components": {
                "MasterUI": { {{menuSettings}} },
                "SettingsMenu": { "screen": "SettingsScreen" },
                "KeyBinding": { "key": "Escape", "target": "Menu", "operation": "Back" } } }
            """,
            """{ "name": "Main", "components": { "UiRect": { "size": [1280, 720] } } }""",
            """{ "template": "PauseScreen", "name": "Paused" }""",
            """{ "template": "WinScreen", "name": "Won" }""",
            """{ "template": "LoseScreen", "name": "Lost" }""",
        };
        all.AddRange(objects);
        Runner.LoadSceneJson($$"""{ "objects": [ {{string.Join(",\n", all)}} ] }""", "Screens");
        Runner.Step();
        return this;
    }

    public SceneObject Find(string path) => Scene.FindByPath(path) ?? throw new InvalidOperationException($"No object {path}.");

    public T Get<T>(string path) where T : class => Find(path).FindComponent<T>() ?? throw new InvalidOperationException($"{path} has no {typeof(T).Name}.");

    public bool IsShown(string path) => Scene.FindByPath(path) is { IsLive: true };

    /// <summary>Presses and releases the pointer on the middle of the widget, and runs that frame.</summary>
    public void Tap(string path)
    {
        Runner.Tap(Get<UiRect>(path).VisibleRect.Center);
        Runner.Step();
    }

    public void Tap(Vector2 point)
    {
        Runner.Tap(point);
        Runner.Step();
    }

    /// <summary>Runs frames of the shown-frame loop, as the window does, for <paramref name="seconds"/>.</summary>
    public void RunShownFor(float seconds)
    {
        var frames = (int)MathF.Round(seconds / HeadlessRunner.DefaultFrameTime);
        for (var i = 0; i < frames; i++) Runtime.RunShownFrame(HeadlessRunner.DefaultFrameTime);
    }

    /// <summary>The advertisement shown now, if any.</summary>
    public AdScreen? ShownAd => GamePlay.adScreen is { IsShowing: true } ad ? ad : null;

    /// <summary>Sounds played so far, as "NAME@volume".</summary>
    public List<string> SoundsPlayed() => Runner.Sounds.Plays.Select(p => $"{p.Clip}@{p.Volume:0.##}").ToList();

    /// <summary>The shipped clip of each sound: the member's name in upper camel case ("BUTTON_CLICK" is "ButtonClick").</summary>
    private static string SoundClipName(string member) =>
        string.Concat(member.Split('_').Select(part => part[0] + part[1..].ToLowerInvariant()));

    public void Dispose() => Runner.Dispose();
}
