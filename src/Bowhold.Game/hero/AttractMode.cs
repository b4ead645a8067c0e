using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.Replays;

namespace Bowhold.Game;

/// <summary>
/// A demonstration behind a menu: the automatic player draws the demo hero's bow through a pointer
/// of its own, which only that hero reads and no button ever sees, so the real pointer goes on
/// working the menu's buttons and never reaches the demo hero. The demo hero never falls: what gets
/// through costs it nothing, and it casts no skill. The attackers come from a copy of the waves
/// template, replaced by a fresh one after some waves, so the demonstration never grows too hard nor
/// runs out of waves and ends the way a level does.
/// </summary>
public sealed class AttractMode : Component
{
    /// <summary>The demo hero, usually a child of this object with the field's spawner and lose zone beside it.</summary>
    public Hero? hero;

    /// <summary>The attackers' spawner (a <see cref="SpawnZone"/> on its top object), copied under this object.</summary>
    public ObjectTemplate? waves;

    /// <summary>Once this wave has begun the spawner is replaced by a fresh copy.</summary>
    [AtLeast(1)]
    public int freshAfterWave = 12;

    private const float DemoHealth = 1e6f;

    private PointerInput? pointer;
    [NotHashed("the automatic player's own reckoning: what it does reaches play through its pointer, which is hashed")]
    private AutoArcher? player;
    private SpawnZone? spawner;

    /// <summary>The spawner now sending the attackers.</summary>
    internal SpawnZone? Spawner => spawner;

    protected override void OnLoad()
    {
        if (hero is null)
        {
            Runtime.Log.Write($"Attract mode \"{SceneObject.Name}\": no demo hero is set, so nothing plays.");
            return;
        }
        pointer = Scene.CreatePointer();
        hero.ReadPointerFrom(pointer);
        // Fed from a frame step, a sample is read in the next frame; the player reckons with that frame.
        player = new AutoArcher(Runtime, skillKeys: null, feedDelayFrames: 1);
        FreshWaves();
    }

    private void FreshWaves()
    {
        if (spawner is not null) Scene.Destroy(spawner.SceneObject);
        spawner = waves is null ? null : Scene.CopyTemplateAsChild(waves, Transform).FindComponent<SpawnZone>();
    }

    protected override void OnFrameStep(float frameTime)
    {
        if (player is null || pointer is null) return;
        pointer.Feed(player.NextSample(frameTime));
        if (spawner is { Wave: var wave } && wave >= freshAfterWave) FreshWaves();
        // Whatever got through is forgiven: health far beyond any blow, refilled every frame, so the
        // demonstration never ends in a lost level.
        if (GamePlay.GetResource(STATS.HEALTH) < DemoHealth) GamePlay.InitStat(STATS.HEALTH, DemoHealth, true, DemoHealth);
    }
}
