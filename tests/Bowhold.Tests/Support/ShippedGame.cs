using System.Numerics;
using Bowhold.Desktop;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.Hosting;
using Bowhold.Engine.UI;

namespace Bowhold.Tests.Support;

/// <summary>
/// One run of the game on its shipped content, headless, as a player starts it: saves in the data folder
/// given (one a second run can read after it), the advertisements held until the test lets them load, and
/// taps on the real widgets by their paths. For tests in the "Game state" collection.
/// </summary>
public sealed class ShippedGame : IDisposable
{
    /// <param name="content">Other content to play instead, such as a copy of the game's with a level added.</param>
    public ShippedGame(string? dataFolder = null, ulong seed = 3, ContentLibrary? content = null)
    {
        Runner = new HeadlessRunner(DesktopGame.Module, content ?? Content, seed, dataFolder);
        Ads = HeldAds.Connect(Runner.Runtime);
    }

    public static ContentLibrary Content => ShippedContent.WithTrials;

    public HeadlessRunner Runner { get; }

    public GameRuntime Runtime => Runner.Runtime;

    public ManualAdScheduler Ads { get; }

    public Scene Scene => Runner.Scene;

    /// <summary>Opens a scene as the game does and runs its first frame.</summary>
    public ShippedGame Open(string scene)
    {
        Runner.LoadScene(scene);
        Runner.Step();
        return this;
    }

    public SceneObject Find(string path) => Scene.FindByPath(path) ?? throw new InvalidOperationException($"{Scene.Name} has no object {path}.");

    public T Get<T>(string path) where T : class => Find(path).FindComponent<T>() ?? throw new InvalidOperationException($"{path} has no {typeof(T).Name}.");

    public bool IsShown(string path) => Scene.FindByPath(path) is { IsLive: true };

    public string Text(string path) => Get<UiLabel>(path).text;

    /// <summary>The middle of a widget where it shows now, its layout done.</summary>
    public Vector2 CentreOf(string path)
    {
        Scene.Ui.Layout();
        return Get<UiRect>(path).VisibleRect.Center;
    }

    /// <summary>Presses and releases on the middle of the widget, and runs that frame and the next (a scene it asks for is loaded then).</summary>
    public void Tap(string path) => Tap(Find(path));

    /// <summary>The same for a widget found otherwise (one of several rows of one name).</summary>
    public void Tap(SceneObject widget)
    {
        Scene.Ui.Layout();
        var rect = widget.FindComponent<UiRect>() ?? throw new InvalidOperationException($"{widget.Name} is no widget.");
        Runner.Tap(rect.VisibleRect.Center);
        Runner.Steps(2);
    }

    /// <summary>Presses Esc and runs the frame.</summary>
    public void Escape() => Press(Bowhold.Engine.Input.Key.Escape);

    /// <summary>Presses a key and runs the frame.</summary>
    public void Press(Bowhold.Engine.Input.Key key)
    {
        Runner.PressKey(key);
        Runner.Step();
    }

    public void Dispose() => Runner.Dispose();
}
