using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// The automatic player's hand once a level is won or lost, as a person plays it: it waits for an
/// advertisement's close button and taps it, then taps the result screen's button that plays the
/// level again, each a moment after it has come up.
/// </summary>
internal sealed class LevelEndPlay
{
    /// <summary>Seconds a button is left up before it is tapped, so the player at the screen sees it.</summary>
    private const float Reading = 0.6f;

    private float seenFor;
    private UiRect? seen;

    /// <summary>The tap of this frame, or null while there is nothing to tap yet.</summary>
    public PointerSample? Next(Scene scene, float frameTime)
    {
        var button = AdCloseButton() ?? PlayAgainButton(scene);
        if (button is null || !ReferenceEquals(button, seen))
        {
            seen = button;
            seenFor = 0;
            return null;
        }
        seenFor += frameTime;
        if (seenFor < Reading || button.SceneObject.FindComponent<UiButton>() is { TakesPresses: false }) return null;
        seen = null;
        return new PointerSample(button.ScreenRect.Center, IsDown: false, WentDown: true, WentUp: true);
    }

    /// <summary>The close button of the advertisement on screen, once it is up.</summary>
    private static UiRect? AdCloseButton() =>
        GamePlay.adScreen is { IsShowing: true, CanClose: true, ShownCloseButton: { IsLive: true } close } ? close.FindComponent<UiRect>() : null;

    /// <summary>The shown button that loads the scene being played again (the result screen's, as the level ended).</summary>
    private static UiRect? PlayAgainButton(Scene scene)
    {
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsLive && obj.FindComponent<SceneNameArgument>() is not null && obj.FindComponent<UiButton>() is { IsWired: true })
                return obj.FindComponent<UiRect>();
        }
        return null;
    }
}
