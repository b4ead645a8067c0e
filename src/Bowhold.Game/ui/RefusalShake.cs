using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// Tells the player that a press did nothing: the widget shakes side to side for a moment and its
/// labels blink in another colour. A player who wants no motion on screen (the screen shake turned
/// off in the settings) sees only the blink. Counted in frame times, so it runs while the game is paused.
/// </summary>
[RequiresComponent(typeof(UiRect))]
public sealed class RefusalShake : Component
{
    /// <summary>Pixels the widget moves to each side at first; it settles back over the shake.</summary>
    public float distance = 6;

    /// <summary>Seconds the shake and the blink last.</summary>
    public float duration = 0.3f;

    /// <summary>Times it goes to and fro in a second.</summary>
    public float frequency = 25;

    /// <summary>The labels that blink, and their colour while they do.</summary>
    public UiLabel[]? labels;
    public Color blinkColor = new(1, 0.35f, 0.3f, 1);

    private UiRect? rect;
    private float restX;
    private float left;
    private Color[] labelColors = [];

    internal bool IsShaking => left > 0;

    protected override void OnLoad() => rect = SceneObject.FindComponent<UiRect>();

    /// <summary>Starts the shake over; a shake already under way starts again from where the widget rests.</summary>
    public void Shake()
    {
        if (rect is null) return;
        if (left <= 0)
        {
            restX = rect.offset.X;
            KeepLabelColours();
        }
        left = duration;
        if (labels is not null)
            foreach (var label in labels) label?.color = blinkColor;
    }

    private void KeepLabelColours()
    {
        if (labels is null) return;
        if (labelColors.Length != labels.Length) labelColors = new Color[labels.Length];
        for (var i = 0; i < labels.Length; i++) labelColors[i] = labels[i]?.color ?? Color.White;
    }

    private void RestoreLabelColours()
    {
        if (labels is null) return;
        for (var i = 0; i < labels.Length && i < labelColors.Length; i++) labels[i]?.color = labelColors[i];
    }

    protected override void OnFrameStep(float frameTime)
    {
        if (left <= 0 || rect is null) return;
        left -= frameTime;
        if (left <= 0)
        {
            rect.offset.X = restX;
            RestoreLabelColours();
            return;
        }
        var moves = Runtime.PlayerSettings.IsScreenShakeOn;
        var elapsed = duration - left;
        rect.offset.X = restX + (moves ? distance * (left / duration) * MathF.Sin(elapsed * frequency * 2 * MathF.PI) : 0);
    }
}
