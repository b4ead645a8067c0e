using System.Globalization;
using Bowhold.Engine.Core;
using Bowhold.Engine.Hosting;
using Bowhold.Game;

namespace Bowhold.Bench;

/// <summary>
/// Keeps every skill of the level on the field through the skill bar, as a player pressing its buttons
/// would: the hero owns all the skills (their buttons on the bar), has mana without end and no
/// cooldowns, and each skill is cast again in the frame after the one in which what it made was found
/// gone. The game's own reloads last seconds, so no cast ever comes in the very frame its last spell
/// object was removed, before a step has let go of that object to build the next one from. Given a toughness, the
/// summoned defenders are made too tough to die, so they stay; without one they fall as the game has them.
/// </summary>
internal sealed class SkillBarCasts
{
    /// <summary>Mana the hero never runs out of.</summary>
    private const float EndlessMana = 1e9f;

    /// <summary>The cooldown of every button: ready again two frame steps after a cast.</summary>
    private const float NoCooldown = 0.01f;

    private readonly HeadlessRunner runner;
    private readonly SkillPanel panel;
    private readonly float? toughness;

    /// <summary>The number keys' arguments, made once: a cast allocates nothing of the benchmark's.</summary>
    private readonly string[] places;

    /// <summary>What each skill's last cast made, and that object's serial (a spent object may serve another copy since).</summary>
    private readonly SceneObject?[] made;
    private readonly long[] madeSerials;

    /// <summary>For a spell whose own object goes at once, leaving what it made (ghosts, walls): the name of those.</summary>
    private readonly string?[] leftBehind;

    /// <summary>One live object of what each such spell left behind, and its serial.</summary>
    private readonly SceneObject?[] found;
    private readonly long[] foundSerials;

    /// <summary>The frame in which each skill's work was found over, or -1 while it is on the field.</summary>
    private readonly long[] overAt;

    /// <summary>The skills the last look found to cast again.</summary>
    private readonly bool[] due;

    public SkillBarCasts(HeadlessRunner runner, float? toughness)
    {
        this.runner = runner;
        this.toughness = toughness;
        var library = GamePlay.skillLibrary ?? throw new InvalidOperationException("The level has no skill library.");
        panel = GamePlay.skillPanel ?? throw new InvalidOperationException("The level has no skill bar.");
        GamePlay.InitStat(STATS.MANA, EndlessMana, maxed: true, EndlessMana);
        for (var skill = 0; skill < (int)SKILL.LAST; skill++) library.AddSkillToPanel((SKILL)skill);
        var count = panel.skillList.Count;
        places = new string[count];
        made = new SceneObject?[count];
        madeSerials = new long[count];
        leftBehind = new string?[count];
        found = new SceneObject?[count];
        foundSerials = new long[count];
        overAt = new long[count];
        due = new bool[count];
        Array.Fill(overAt, -1);
        for (var i = 0; i < count; i++)
        {
            var view = panel.skillList[i];
            view.SetSkillCooldown(NoCooldown);
            places[i] = (i + 1).ToString(CultureInfo.InvariantCulture);
            leftBehind[i] = LeftBehind(view.skill);
        }
    }

    /// <summary>Skills cast so far.</summary>
    public int Casts { get; private set; }

    /// <summary>Finds every skill whose work is over and that may be cast again (the benchmark's own look).</summary>
    public void Look()
    {
        var frame = runner.Runtime.Time.FrameCount;
        for (var i = 0; i < places.Length; i++)
        {
            due[i] = false;
            if (IsOnTheField(i))
            {
                overAt[i] = -1;
                continue;
            }
            if (overAt[i] < 0) overAt[i] = frame;
            due[i] = frame != overAt[i] || made[i] is null;
        }
    }

    /// <summary>Casts, through its place on the bar, every skill the last look found due.</summary>
    public void Act()
    {
        for (var i = 0; i < places.Length; i++)
        {
            if (!due[i]) continue;
            due[i] = false;
            var objects = runner.Scene.Objects;
            var before = objects.Count;
            panel.CastSkillAt(places[i]);
            // A button that is not ready yet casts nothing; it is pressed again next frame.
            if (objects.Count == before) continue;
            var copy = objects[before];
            made[i] = copy;
            madeSerials[i] = copy.Serial;
            Casts++;
            if (toughness is { } tough && copy.FindComponent<Enemy>() is { } summoned)
            {
                summoned.maxHealth = tough;
                summoned.InitParameters();
            }
        }
    }

    private bool IsOnTheField(int skill)
    {
        if (made[skill] is { IsDestroyed: false } obj && obj.Serial == madeSerials[skill]) return true;
        if (leftBehind[skill] is not { } name) return false;
        // What the spell left: the one found last time while it lives, else a look over the field.
        if (found[skill] is { IsLive: true } left && left.Serial == foundSerials[skill]) return true;
        found[skill] = FindLive(name);
        foundSerials[skill] = found[skill]?.Serial ?? -1;
        return found[skill] is not null;
    }

    private SceneObject? FindLive(string name)
    {
        var objects = runner.Scene.Objects;
        for (var i = 0; i < objects.Count; i++)
            if (objects[i].IsLive && string.Equals(objects[i].Name, name, StringComparison.Ordinal)) return objects[i];
        return null;
    }

    /// <summary>The template that a spell's object leaves behind when it goes in its first step.</summary>
    private static string? LeftBehind(Skill skill)
    {
        var components = skill.refObject?.Blueprint.Components ?? [];
        foreach (var component in components)
        {
            if (component.Type.Type == typeof(DarkGhostMaster))
                return (component.ConstantSetting(nameof(DarkGhostMaster.darkGhost)) as Bowhold.Engine.Content.ObjectTemplate)?.Name;
            if (component.Type.Type == typeof(FireWallMaster))
                return (component.ConstantSetting(nameof(FireWallMaster.fireWall)) as Bowhold.Engine.Content.ObjectTemplate)?.Name;
        }
        return null;
    }
}
