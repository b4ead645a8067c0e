using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// Shows the wave the level has reached. Before the first attackers come it counts down the seconds
/// until they do; from the first attacker on it shows the wave they belong to, the first until the
/// counter's first wave begins (the attackers the level opens with come before it), so that the display
/// never says a wave is still to come while one walks in.
/// </summary>
[RequiresComponent(typeof(UiLabel))]
public sealed class WaveLabel : Component
{
    /// <summary>The text, with {0} for the wave.</summary>
    public string format = "Wave {0}";

    /// <summary>The text before the first attackers, with {0} for the whole seconds left until they come.</summary>
    public string comingFormat = "First wave in {0}";

    private UiLabel? label;
    private SpawnZone? spawner;
    private bool attackersCame;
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
        // Looked for only until the first is seen: after that it is the first wave, whatever comes.
        if (wave == 0 && !attackersCame) attackersCame = Scene.CountObjectsWithTag(GameTags.Enemy) > 0;
        var seconds = wave == 0 && !attackersCame && spawner is not null ? WholeSeconds(spawner.UntilFirstAttacker) : 0;
        if (wave == shownWave && seconds == shownSeconds) return;
        shownWave = wave;
        shownSeconds = seconds;
        if (seconds > 0) label.ShowNumber(comingFormat, seconds);
        else label.ShowNumber(format, Math.Max(wave, 1));
    }

    /// <summary>Whole seconds left, counting the last moment as 1 (7.000001 of summed fixed steps is 7).</summary>
    private static int WholeSeconds(float seconds) => Math.Max(1, (int)MathF.Ceiling(seconds - 1e-3f));
}
