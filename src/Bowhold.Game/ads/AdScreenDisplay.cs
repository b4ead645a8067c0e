using Bowhold.Engine.Advertising;
using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>
/// Shows the advertising network's advertisements in the game's own user interface: a copy of the
/// "AdScreen" template over the current scene, one at a time. A scene replaced while an
/// advertisement is up ends it unwatched.
/// </summary>
internal sealed class AdScreenDisplay : IAdDisplay
{
    public const string TemplateName = "AdScreen";

    private readonly GameRuntime runtime;
    private AdScreen? shown;

    public AdScreenDisplay(GameRuntime runtime)
    {
        this.runtime = runtime;
        runtime.SceneUnloaded += _ =>
        {
            shown?.Abandon();
            shown = null;
        };
    }

    public bool Show(AdKind kind, Action watchedToEnd, Action closed)
    {
        if (shown is { IsShowing: true }) return false;
        if (runtime.Content.FindTemplate(TemplateName) is not { } template)
        {
            runtime.Log.Write($"The advertisement is not shown: the content has no template \"{TemplateName}\".");
            return false;
        }
        var copy = runtime.CurrentScene.CopyTemplate(template);
        if (copy.FindComponent<AdScreen>() is not { } screen)
        {
            runtime.CurrentScene.Destroy(copy);
            runtime.Log.Write($"The advertisement is not shown: the template \"{TemplateName}\" has no AdScreen.");
            return false;
        }
        screen.Begin(kind, watchedToEnd, closed);
        shown = screen;
        return true;
    }
}
