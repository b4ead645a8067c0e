using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Input;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// An automatic player that plays as a person does, through the pointer and the number keys. Every
/// tenth of a second it looks at the field; with stamina for a draw it picks the attacker that
/// threatens most among those the arrows already flying will not kill, works out the low arc onto
/// where that attacker will be when the arrow arrives (from the hero's own full power and the arrow's
/// own gravity), and plays the press, the drag and the release. With no attacker to shoot it collects
/// the coins hanging in reach, as long as stamina for two more shots stays. It presses the number key
/// of a skill when casting it does some good, and at a level-up it taps the card its policy prefers.
/// While the game is paused it presses nothing but the cards; once the level is won or lost, it
/// closes the advertisement and plays the level again.
/// </summary>
/// <remarks>
/// Hosts feed its samples to the pointer a hero reads: the runtime's own (the desktop host's
/// --autoplay, soak runs, tests) or a demonstration's pointer of its own (<see cref="AttractMode"/>).
/// A look reuses its lists and a draw is a handful of samples, so a frame allocates nothing.
/// </remarks>
public sealed class AutoArcher
{
    /// <summary>Seconds between two looks at the field.</summary>
    private const float LookInterval = 0.1f;

    /// <summary>Shots of stamina that must be left after a shot at a coin.</summary>
    private const int CoinReserveShots = 2;

    /// <summary>Seconds to leave a chosen card alone, so one tap is seen before another.</summary>
    private const float AfterCardTap = 0.2f;

    /// <summary>At most this many attackers are tried, most threatening first, before the archer gives up on a look.</summary>
    private const int AttackersTried = 4;

    private readonly GameRuntime runtime;
    private readonly int feedDelayFrames;
    private readonly FieldSurvey field = new();
    private readonly ShotLedger ledger = new();
    private readonly BowDraw draw = new();
    private readonly LevelEndPlay levelEnd = new();
    private readonly SkillCaster? caster;
    private ArcSolver? solver;
    private Hero? solverHero;
    private float clock;
    private float untilLook;
    private float untilCard;
    // Kept across frames by serial: a fallen attacker's or a collected coin's instances may serve a new one.
    private ComponentRef<Enemy> drawTarget;
    private ComponentRef<Pickup> drawCoin;
    private float drawLanding;
    private ComponentRef<Pickup> coinOnItsWay;
    private float coinLanding;

    /// <summary>A player of the runtime's pointer that casts skills with the runtime's number keys.</summary>
    public AutoArcher(GameRuntime runtime)
        : this(runtime, runtime.Keys, feedDelayFrames: 0)
    {
    }

    /// <param name="runtime">The runtime whose current scene is played.</param>
    /// <param name="skillKeys">Where the number keys are pressed; null casts no skill.</param>
    /// <param name="feedDelayFrames">Frames between a sample and the frame that reads it: 0 when fed before the frame, 1 when fed from a frame step.</param>
    public AutoArcher(GameRuntime runtime, KeyboardInput? skillKeys, int feedDelayFrames)
    {
        this.runtime = runtime;
        this.feedDelayFrames = feedDelayFrames;
        if (skillKeys is not null) caster = new SkillCaster(skillKeys);
    }

    /// <summary>The attacker of the draw under way or of the last one; null when that was at a coin.</summary>
    internal Enemy? LastTarget => drawTarget.Target;

    /// <summary>The pointer for the coming frame of <paramref name="frameTime"/> seconds.</summary>
    public PointerSample NextSample(float frameTime)
    {
        var paused = GamePlay.isPause;
        if (!paused) clock += frameTime;
        if (draw.IsDrawing) return GoOnDrawing(paused, frameTime);
        if (GamePlay.levelOutcome != LEVELOUTCOME.RUNNING || GamePlay.adScreen is { IsShowing: true })
            return levelEnd.Next(runtime.CurrentScene, frameTime) ?? draw.Rest;
        if (paused) return ChooseCard(frameTime);

        var hero = GamePlay.hero;
        untilLook -= frameTime;
        if (untilLook > 0 || hero is null || hero.bow is null || hero.FullPowerDrag <= 0) return draw.Rest;
        untilLook = LookInterval;
        var solve = SolverFor(hero);
        var from = Flat(hero.bow.Transform.Position);
        var viewRight = ViewHalfWidth();
        ledger.Forget(clock);
        field.Look(runtime.CurrentScene, from.X, viewRight);

        var soonest = SoonestThrough();
        caster?.Consider(field, soonest, LookInterval);

        var stamina = GamePlay.GetResource(STATS.STAMINA);
        if (stamina < hero.StaminaPerShot) return draw.Rest;
        var delay = (BowDraw.HeldFrames + 2 + feedDelayFrames) * frameTime;
        if (TryAimAtAttacker(solve, from, delay, out var enemy, out var shot))
            return StartDraw(hero, shot, delay, enemy, null);
        if (stamina >= hero.StaminaPerShot * (1 + CoinReserveShots) && TryAimAtCoin(solve, from, viewRight, delay, out var coin, out shot))
            return StartDraw(hero, shot, delay, null, coin);
        return draw.Rest;
    }

    private PointerSample StartDraw(Hero hero, ArcShot shot, float delay, Enemy? enemy, Pickup? coin)
    {
        drawTarget = new ComponentRef<Enemy>(enemy);
        drawCoin = new ComponentRef<Pickup>(coin);
        drawLanding = clock + delay + shot.FlightTime;
        return draw.Press(hero, Screen(), shot.Angle, hero.ShotPowerMax);
    }

    /// <summary>
    /// The held frames follow the target with the drag, and the release looses the arrow and books
    /// it. A pause during the draw lets go: the hero does not see it, and the cards need the pointer.
    /// </summary>
    private PointerSample GoOnDrawing(bool paused, float frameTime)
    {
        if (paused) return draw.LetGo();
        if (GamePlay.hero is { bow: not null } hero && solver is { } solve)
        {
            var delay = (BowDraw.HeldFrames - draw.HeldSoFar + 1 + feedDelayFrames) * frameTime;
            if (draw.HeldSoFar < BowDraw.HeldFrames && TryFollow(solve, Flat(hero.bow.Transform.Position), delay, out var shot))
            {
                draw.Reaim(hero, shot.Angle, hero.ShotPowerMax);
                drawLanding = clock + delay + shot.FlightTime;
            }
        }
        var sample = draw.Next();
        if (sample.WentUp)
        {
            if (drawTarget.Target is { } target) ledger.Add(target, drawLanding, GamePlay.GetResource(STATS.DAMAGE));
            if (drawCoin.Target is not null)
            {
                coinOnItsWay = drawCoin;
                coinLanding = drawLanding;
            }
        }
        return sample;
    }

    /// <summary>The arc onto the target of the draw under way, from where it is now.</summary>
    private bool TryFollow(ArcSolver solve, Vector2 from, float delay, out ArcShot shot)
    {
        shot = default;
        if (drawTarget.Target is { IsAlive: true } enemy)
            return solve.TrySolve(from, Motion(FieldSurvey.Sight(enemy, FieldSurvey.CentreOf(enemy.SceneObject))), delay, out shot);
        if (drawCoin.Target is { SceneObject.IsLive: true } coin)
            return solve.TrySolve(from, TargetMotion.Standing(Flat(coin.Transform.Position)), delay, out shot);
        return false;
    }

    /// <summary>At a level-up, a tap on the card the policy prefers, once the cards take presses.</summary>
    private PointerSample ChooseCard(float frameTime)
    {
        untilCard -= frameTime;
        if (untilCard > 0 || GamePlay.skillLibrary is not { } library
            || GamePlay.upgradeChecker?.ShownPanel is not { IsReadyToChoose: true } panel || panel.Cards.Count == 0)
            return draw.Rest;
        var choice = CardPolicy.Choose(panel.Cards, library);
        if (choice < 0 || panel.Cards[choice].SceneObject.FindComponent<UiRect>() is not { } card) return draw.Rest;
        // A card just come into view takes no press yet; a tap now would be lost.
        if (card.SceneObject.FindComponent<UiButton>() is { TakesPresses: false }) return draw.Rest;
        untilCard = AfterCardTap;
        return new PointerSample(card.ScreenRect.Center, IsDown: false, WentDown: true, WentUp: true);
    }

    /// <summary>The most threatening attacker in reach that the arrows on their way will not kill, and the arc onto it.</summary>
    private bool TryAimAtAttacker(ArcSolver solve, Vector2 from, float delay, out Enemy enemy, out ArcShot shot)
    {
        enemy = null!;
        shot = default;
        var attackers = field.Attackers;
        var tried = 0UL;
        for (var attempt = 0; attempt < AttackersTried; attempt++)
        {
            var best = -1;
            var bestThreat = float.NegativeInfinity;
            for (var i = 0; i < attackers.Count && i < 64; i++)
            {
                if ((tried & (1UL << i)) != 0) continue;
                var sighting = attackers[i];
                if (sighting.Health - ledger.DamageOnItsWay(sighting.Enemy) <= 0) continue;
                var threat = ThreatRanking.Threat(sighting, field.LoseLineX);
                if (threat <= bestThreat) continue;
                best = i;
                bestThreat = threat;
            }
            if (best < 0) return false;
            tried |= 1UL << best;
            var chosen = attackers[best];
            if (!solve.TrySolve(from, Motion(chosen), delay, out shot)) continue;
            enemy = chosen.Enemy;
            return true;
        }
        return false;
    }

    /// <summary>The nearest coin hanging in reach that no arrow is on its way to, and the arc onto it.</summary>
    private bool TryAimAtCoin(ArcSolver solve, Vector2 from, float viewRight, float delay, out Pickup coin, out ArcShot shot)
    {
        coin = null!;
        shot = default;
        if (coinOnItsWay.Target is not { SceneObject.IsLive: true } || coinLanding < clock) coinOnItsWay.Clear();
        field.LookForCoins(runtime.CurrentScene, viewRight, runtime.Settings.WorldViewHeight / 2);
        var bestDistance = float.PositiveInfinity;
        foreach (var candidate in field.Coins)
        {
            if (coinOnItsWay.Is(candidate)) continue;
            var at = Flat(candidate.Transform.Position);
            var distance = Vector2.DistanceSquared(at, from);
            if (distance >= bestDistance || !solve.TrySolve(from, TargetMotion.Standing(at), delay, out var arc)) continue;
            bestDistance = distance;
            coin = candidate;
            shot = arc;
        }
        return bestDistance < float.PositiveInfinity;
    }

    /// <summary>How the attacker moves from now, with the stun of the first arrow already on its way to it.</summary>
    private TargetMotion Motion(in AttackerSighting sighting)
    {
        var firstLanding = ledger.FirstLanding(sighting.Enemy) - clock;
        var stun = sighting.SpeedX != 0 && float.IsFinite(firstLanding) ? sighting.Enemy.damageDelay : 0;
        return new TargetMotion(sighting.Centre, sighting.SpeedX, sighting.StillFor, MathF.Max(0, firstLanding), stun);
    }

    /// <summary>Seconds until the first attacker in sight would get through; infinity with none.</summary>
    private float SoonestThrough()
    {
        var soonest = float.PositiveInfinity;
        foreach (var sighting in field.Attackers)
            soonest = MathF.Min(soonest, ThreatRanking.TimeToGetThrough(sighting, field.LoseLineX));
        return soonest;
    }

    /// <summary>The arc solver for this hero: its full power, its arrow's gravity and the fixed step that moves arrows.</summary>
    private ArcSolver SolverFor(Hero hero)
    {
        if (solver is null || !ReferenceEquals(hero, solverHero))
        {
            solverHero = hero;
            solver = new ArcSolver(hero.ShotPowerMax, hero.ArrowGravity, runtime.Time.FixedStepLength);
            ledger.Clear();
            coinOnItsWay.Clear();
        }
        return solver;
    }

    /// <summary>Half the width of the field in view, in world units: the world is shown centred on x = 0, at the reference resolution's shape.</summary>
    private float ViewHalfWidth()
    {
        var reference = runtime.Settings.ReferenceResolution;
        return runtime.Settings.WorldViewHeight / 2 * reference.X / Math.Max(1, reference.Y);
    }

    private Vector2 Screen() => new(runtime.Time.ScreenWidth, runtime.Time.ScreenHeight);

    private static Vector2 Flat(Vector3 position) => new(position.X, position.Y);
}
