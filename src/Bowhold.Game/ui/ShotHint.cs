using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// The aiming hint of the play screen: it stays up until the hero has loosed its first few arrows, then
/// fades out and is hidden for the rest of the level. The picture and text of its own object fade together.
/// </summary>
public sealed class ShotHint : Component
{
    /// <summary>Arrows loosed before the hint starts to fade: by then the player has the way of it.</summary>
    [AtLeast(0)]
    public int shotsBeforeFading = 3;

    /// <summary>Seconds from fully shown to gone.</summary>
    [AtLeast(0)]
    public float fadeTime = 1;

    private DrawnWidget[] widgets = Array.Empty<DrawnWidget>();
    private Color[] shownColors = Array.Empty<Color>();
    private bool isFading;
    private float fadedFor;

    /// <summary>How much of the hint shows, from 1 (until the fade starts) to 0.</summary>
    public float Opacity => fadeTime <= 0 ? (isFading ? 0 : 1) : 1 - Math.Clamp(fadedFor / fadeTime, 0, 1);

    protected override void OnStart()
    {
        widgets = SceneObject.Components.OfType<DrawnWidget>().ToArray();
        shownColors = widgets.Select(w => w.color).ToArray();
    }

    protected override void OnFrameStep(float frameTime)
    {
        if (!isFading)
        {
            if (GamePlay.hero is not { } hero || hero.ArrowsLoosed < shotsBeforeFading) return;
            isFading = true;
        }
        else
        {
            fadedFor += frameTime;
        }
        var opacity = Opacity;
        for (var i = 0; i < widgets.Length; i++)
            widgets[i].color = shownColors[i].WithAlpha(shownColors[i].A * opacity);
        if (opacity <= 0) SceneObject.SetActive(false);
    }
}
