using Bowhold.Engine.Input;

namespace Bowhold.Game;

/// <summary>
/// The hand on the skill bar: it presses the number key of an owned skill that is ready (cooled
/// down, with the mana for it) when casting it now does some good: a summon while attackers come and
/// the defenders are fewer than they, a spell against a crowd or an attacker about to get through.
/// Among those it takes the spells before the summons, and the dearer before the cheaper. With the
/// mana bar full it summons first, even while the defenders match the attackers: what the bar
/// regenerates past its limit would be lost, and a standing defender is worth more than nothing.
/// </summary>
internal sealed class SkillCaster
{
    /// <summary>Attackers in sight that make an area spell or a strike worth its mana.</summary>
    public const int Crowd = 3;

    /// <summary>Seconds from getting through at which an attacker makes any spell worth it.</summary>
    public const float Emergency = 5;

    /// <summary>Places of the bar that have a number key.</summary>
    private const int KeyedPlaces = 9;

    /// <summary>Mana this close to the bar's limit counts as full: at half a point a second or more, it is past the limit within two seconds.</summary>
    private const float NearlyFull = 1;

    /// <summary>The worth of a summon cast with a full mana bar: above every spell.</summary>
    private const float FullBarFirst = 3000;

    /// <summary>Seconds between two casts, so one press is seen before the next is chosen.</summary>
    private const float BetweenCasts = 0.25f;

    private readonly KeyboardInput keys;
    private float wait;

    public SkillCaster(KeyboardInput keys)
    {
        this.keys = keys;
    }

    /// <summary>Presses the key of the skill worth casting now, if any; <paramref name="frameTime"/> has passed since the last call.</summary>
    public void Consider(FieldSurvey field, float soonestThrough, float frameTime)
    {
        wait -= frameTime;
        if (wait > 0 || GamePlay.skillPanel is not { } panel) return;
        var best = -1;
        var bestScore = 0f;
        var places = Math.Min(KeyedPlaces, panel.skillList.Count);
        for (var i = 0; i < places; i++)
        {
            var view = panel.skillList[i];
            if (!view.IsCanCast) continue;
            var score = Worth(view.skill, field, soonestThrough);
            if (score <= bestScore) continue;
            best = i;
            bestScore = score;
        }
        if (best < 0) return;
        keys.ReportPress(Key.Digit1 + best);
        wait = BetweenCasts;
    }

    /// <summary>What casting the skill now is worth; 0 when it would do no good.</summary>
    public static float Worth(in Skill skill, FieldSurvey field, float soonestThrough)
    {
        var attackers = field.Attackers.Count;
        if (attackers == 0) return 0;
        var summon = SkillKinds.IsSummon(SkillKinds.Of(skill.ID));
        if (summon && IsManaFull()) return FullBarFirst + skill.manaCost;
        var useful = summon
            ? field.DefendersStanding < attackers
            : attackers >= Crowd || soonestThrough < Emergency;
        if (!useful) return 0;
        var kind = summon ? 1 : 2;
        return kind * 1000 + skill.manaCost;
    }

    /// <summary>Whether the mana bar is at its limit, where what it regenerates is lost.</summary>
    private static bool IsManaFull()
    {
        var mana = GamePlay.stats[(int)STATS.MANA];
        return mana.value >= mana.max_value - NearlyFull;
    }
}
