using System.Globalization;
using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// Shows the wave the level has reached. Before the first wave has begun it says that the wave is
/// coming, and, once the level's opening attackers are all out, how many seconds are left until it
/// begins, so that the display never reads as if no wave were coming.
/// </summary>
[RequiresComponent(typeof(UiLabel))]
public sealed class WaveLabel : Component
{
    /// <summary>The text, with {0} for the wave.</summary>
    public string format = "Wave {0}";

    /// <summary>The text before the first wave, with {0} for the whole seconds left until it begins.</summary>
    public string comingFormat = "First wave in {0}";

    /// <summary>The text before the first wave while the time it begins is not yet settled.</summary>
    public string comingText = "First wave coming";

    private UiLabel? label;
    private SpawnZone? spawner;
    private int shownWave = int.MinValue;
    private int shownSeconds = int.MinValue;

    protected override void OnLoad() => label = SceneObject.FindComponent<UiLabel>();

    protected override void OnStart()
    {
        foreach (var obj in Scene.Objects)
            if (obj.FindComponent<SpawnZone>() is { } zone)
            {
                spawner = zone;
                break;
            }
    }

    protected override void OnFrameStep(float frameTime)
    {
        if (label is null) return;
        var wave = GamePlay.wave;
        var seconds = wave == 0 && spawner is not null ? WholeSeconds(spawner.UntilFirstWave) : 0;
        if (wave == shownWave && seconds == shownSeconds) return;
        shownWave = wave;
        shownSeconds = seconds;
        label.text = seconds switch
        {
            < 0 => comingText,
            0 => string.Format(CultureInfo.InvariantCulture, format, wave),
            _ => string.Format(CultureInfo.InvariantCulture, comingFormat, seconds),
        };
    }

    /// <summary>Whole seconds left (7.000001 of summed fixed steps is 7, and the last moment still 1), −1 when not yet settled.</summary>
    private static int WholeSeconds(float seconds) => float.IsNaN(seconds) ? -1 : Math.Max(1, (int)MathF.Ceiling(seconds - 1e-3f));
}
