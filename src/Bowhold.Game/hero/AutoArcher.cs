using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// An automatic player for the hero's bow: it picks the nearest living attacker, works out a
/// full-power shot that lands on it (leading it by its walking speed) and plays the pointer like a
/// person would: press inside the band, drag, hold a moment, release. At a level-up it taps the
/// first card. Hosts feed its samples in place of the real pointer, for demonstrations, soak runs
/// and tests.
/// </summary>
public sealed class AutoArcher
{
    private const float PauseBetweenShots = 0.35f;
    private const int HeldFrames = 3;
    /// <summary>Where across the screen the archer presses, as a share of its width.</summary>
    private const float PressAcross = 0.65f;
    private const float DragPastFullPower = 1.08f;

    private readonly GameRuntime runtime;
    private readonly List<SceneObject> attackers = new();
    private Phase phase = Phase.Waiting;
    private float wait = 0.5f;
    private int heldFrames;
    private Vector2 pressAt;
    private Vector2 dragTo;

    public AutoArcher(GameRuntime runtime)
    {
        this.runtime = runtime;
    }

    private enum Phase
    {
        Waiting,
        Pressed,
        Holding,
    }

    /// <summary>The pointer for the coming frame of <paramref name="frameTime"/> seconds.</summary>
    public PointerSample NextSample(float frameTime)
    {
        if (phase == Phase.Pressed)
        {
            phase = Phase.Holding;
            heldFrames = 1;
            return new PointerSample(dragTo, IsDown: true, WentDown: false, WentUp: false);
        }
        if (phase == Phase.Holding)
        {
            if (heldFrames++ < HeldFrames) return new PointerSample(dragTo, IsDown: true, WentDown: false, WentUp: false);
            phase = Phase.Waiting;
            wait = PauseBetweenShots;
            return new PointerSample(dragTo, IsDown: false, WentDown: false, WentUp: true);
        }

        wait -= frameTime;
        if (LevelUpCard() is { } card)
            return new PointerSample(card, IsDown: false, WentDown: true, WentUp: true);
        var hero = GamePlay.hero;
        if (wait > 0 || GamePlay.isPause || hero is null || hero.FullPowerDrag <= 0
            || !GamePlay.IsResourceExists(STATS.STAMINA, hero.StaminaPerShot) || !TryAim(hero, out var angle))
            return new PointerSample(pressAt, IsDown: false, WentDown: false, WentUp: false);

        // Press in the middle of the hero's band, to the right of the field's centre.
        var (bandBottom, bandTop) = hero.PressBand;
        pressAt = new Vector2(runtime.Time.ScreenWidth * PressAcross, (bandBottom + bandTop) / 2);
        // Drag a little past the hero's full-power length, so the shot is at full power; the drag's slope sets the angle.
        var radians = angle * MathF.PI / 180;
        dragTo = pressAt + new Vector2(-MathF.Cos(radians), -MathF.Sin(radians)) * (hero.FullPowerDrag * DragPastFullPower);
        phase = Phase.Pressed;
        return new PointerSample(pressAt, IsDown: true, WentDown: true, WentUp: false);
    }

    /// <summary>
    /// Where to tap at a level-up: the first card, once the panel takes presses, as a player would
    /// choose one; null while no card can be chosen.
    /// </summary>
    private static Vector2? LevelUpCard()
    {
        if (GamePlay.upgradeChecker?.ShownPanel is not { IsReadyToChoose: true } panel || panel.Cards.Count == 0) return null;
        return panel.Cards[0].SceneObject.FindComponent<UiRect>()?.ScreenRect.Center;
    }

    /// <summary>The angle of a full-power shot from the bow onto the nearest attacker, where it will be when the arrow lands.</summary>
    private bool TryAim(Hero hero, out float angle)
    {
        angle = 0;
        var bow = hero.bow;
        if (bow is null) return false;
        var fullPower = hero.ShotPowerMax;
        var gravity = ArrowGravity(hero);
        var origin = bow.Transform.Position;

        Enemy? nearest = null;
        attackers.Clear();
        runtime.CurrentScene.FindObjectsWithTag(GameTags.Enemy, attackers);
        foreach (var obj in attackers)
        {
            var enemy = obj.FindComponent<Enemy>();
            if (enemy is null || !enemy.IsAlive || enemy.isDefender || obj.Transform.Position.X < origin.X) continue;
            if (nearest is null || obj.Transform.Position.X < nearest.Transform.Position.X) nearest = enemy;
        }
        if (nearest is null) return false;

        var target = nearest.Transform.Position;
        var distance = target.X - origin.X;
        var walking = nearest.State == EnemyState.WALK ? nearest.moveSpeed : 0;
        for (var i = 0; i < 3; i++)
        {
            var sine = Math.Clamp(distance * gravity / (fullPower * fullPower), 0f, 1f);
            var low = 0.5f * MathF.Asin(sine);
            var flightTime = distance / (fullPower * MathF.Cos(low));
            distance = target.X + walking * flightTime - origin.X;
            angle = low * 180 / MathF.PI;
        }
        return distance > 0;
    }

    /// <summary>The gravity of the hero's arrows, as their template sets it (the arrow's default otherwise).</summary>
    private static float ArrowGravity(Hero hero)
    {
        var flight = hero.arrow?.Blueprint.Components.FirstOrDefault(c => c.Type.Type == typeof(Arrow));
        return flight?.ConstantSetting(nameof(Arrow.arrowGravity)) is float gravity ? gravity : new Arrow().arrowGravity;
    }
}
