using System.Numerics;
using Bowhold.Engine.Animation;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.Replays;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// The hero at the left edge. A press inside the middle band of the screen spends stamina and
/// readies the bow; dragging sets the angle and the power; releasing looses an arrow to the right.
/// The hero also starts each level and runs the once-a-second regeneration of health, mana and stamina.
/// </summary>
[PlaysAnimationStates("Idle", "ReadyAttack")]
public sealed class Hero : Component
{
    private const float RadiansToDegrees = 57.29578f;
    /// <summary>Presses count only between these shares of the screen height (both excluded).</summary>
    private const float PressBandBottom = 0.15f;
    private const float PressBandTop = 0.85f;
    private const float ShotStaminaCost = 10;
    /// <summary>A drag of this share of the screen width is full power.</summary>
    private const float FullPowerDragShare = 0.25f;

    public SceneObject? bow;
    public ObjectTemplate? arrow;
    public SceneObject? powerBar;
    public UiLabel? goldText;

    private AnimationController? animator;
    private AnimationController? bowAnimator;
    private Vector2 startPoint;
    private Vector2 endPoint;
    private Vector2 powerBarScale;
    private Vector3 shootAngle;
    private bool isCanShoot;
    private float shotPower;
    private readonly float shotPowerMax = 17;
    private float damage;
    private float screenPart;
    private int arrowsLoosed;
    private readonly Clock healthRegenClock = new();
    private readonly Clock manaRegenClock = new();
    private readonly Clock staminaRegenClock = new();

    /// <summary>The pointer this hero plays from; the player's (the runtime's) unless a demonstration hands it one of its own.</summary>
    [NotHashed("which pointer the hero reads: the runtime's, or one its owner feeds and hashes")]
    private IPointerSource? pointerSource;

    internal bool IsAiming => isCanShoot;

    /// <summary>
    /// The bow is drawn and held, so that a release now looses an arrow from this aim. A release missed
    /// while the game was paused leaves the hero aiming with nothing held: the next press starts over.
    /// </summary>
    internal bool IsHeldDrawn => isCanShoot && (pointerSource ?? Runtime.Pointer) is { IsHeld: true, IsTakenByUi: false };

    internal float ShotPower => shotPower;

    internal float ShotPowerMax => shotPowerMax;

    internal float ShootAngle => shootAngle.Z;

    /// <summary>Arrows the player has loosed in this level (the play screen's hint fades after the first few).</summary>
    internal int ArrowsLoosed => arrowsLoosed;

    // How this hero reads the pointer, for the automatic archer that plays it.

    /// <summary>Stamina that readying the bow costs.</summary>
    internal float StaminaPerShot => ShotStaminaCost;

    /// <summary>Presses count only strictly between these heights, in pixels from the bottom of the screen.</summary>
    internal (float Bottom, float Top) PressBand => (PressBandBottom * Runtime.Time.ScreenHeight, PressBandTop * Runtime.Time.ScreenHeight);

    /// <summary>The drag length, in pixels, that gives full power; 0 until the hero has started.</summary>
    internal float FullPowerDrag => screenPart;

    /// <summary>The gravity of this hero's arrows, as their template sets it (an arrow's own otherwise).</summary>
    internal float ArrowGravity
    {
        get
        {
            if (arrow is { } template)
                foreach (var component in template.Blueprint.Components)
                    if (component.Type.Type == typeof(Arrow) && component.ConstantSetting(nameof(Arrow.arrowGravity)) is float gravity)
                        return gravity;
            return new Arrow().arrowGravity;
        }
    }

    /// <summary>Makes this hero read only the given pointer, so the player's presses never reach it.</summary>
    public void ReadPointerFrom(IPointerSource source) => pointerSource = source;

    protected override void OnLoad()
    {
        GamePlay.hero = this;
        // Each level asks for its advertisements early, so they have loaded by the time a screen shows one.
        AdsMaster.LoadInterstitial();
        AdsMaster.LoadRewardAd();
    }

    protected override void OnStart()
    {
        Runtime.Time.TargetFrameRate = 60;
        // A fresh level: unpaused, no gold, level counter 0, stats from the bases and the upgrades, the bars sized.
        GamePlay.StartLevel();
        damage = GamePlay.GetResource(STATS.DAMAGE);
        animator = SceneObject.FindComponent<AnimationController>();
        bowAnimator = bow?.FindComponent<AnimationController>();
        animator?.Play("Idle");
        bowAnimator?.Play("BowIdle");
        screenPart = FullPowerDragShare * Runtime.Time.ScreenWidth;
        powerBarScale = new Vector2(0, 1);
        ApplyPowerBar();
        healthRegenClock.Init(1, RegenHealth, true);
        manaRegenClock.Init(1, RegenMana, true);
        staminaRegenClock.Init(1, RegenStamina, true);
    }

    protected override void OnFrameStep(float frameTime)
    {
        if (GamePlay.isPause) return;
        healthRegenClock.Tick(frameTime);
        manaRegenClock.Tick(frameTime);
        staminaRegenClock.Tick(frameTime);

        var pointer = pointerSource ?? Runtime.Pointer;
        // A press that a button took (pause, resume, a card, a skill) is the button's from its press
        // to its release: it neither readies, aims nor looses a shot.
        if (pointer.IsTakenByUi) return;
        var height = Runtime.Time.ScreenHeight;
        if (pointer.IsPressedThisFrame
            && pointer.Position.Y > PressBandBottom * height
            && pointer.Position.Y < PressBandTop * height
            && GamePlay.IsResourceExists(STATS.STAMINA, ShotStaminaCost))
        {
            GamePlay.audioManager?.Play(SOUND.BOW_READY, 0.2f);
            GamePlay.ChangeResource(STATS.STAMINA, -ShotStaminaCost);
            isCanShoot = true;
            startPoint = pointer.Position;
            animator?.Play("ReadyAttack");
        }

        if (!isCanShoot) return;

        if (pointer.IsHeld) Aim(pointer.Position);

        if (pointer.IsReleasedThisFrame)
        {
            Shot();
            arrowsLoosed++;
            bowAnimator?.Play("BowAttack");
            isCanShoot = false;
        }
    }

    /// <summary>Turns the bow and sets the power from the drag since the press.</summary>
    private void Aim(Vector2 pointerPosition)
    {
        endPoint = pointerPosition;
        // Never a zero drag: a press and release without movement aims straight ahead.
        if (endPoint.X - startPoint.X < 1) endPoint.X -= 1;
        var drag = endPoint - startPoint;
        shootAngle.Z = AimAngle(drag);
        if (bow is not null) bow.Transform.EulerAngles = new Vector3(0, 0, shootAngle.Z);
        shotPower = Math.Min((endPoint - startPoint).Length() / screenPart * shotPowerMax, shotPowerMax);
        powerBarScale.X = shotPower / shotPowerMax;
        ApplyPowerBar();
    }

    /// <summary>
    /// The unsigned angle between straight up and the drag, minus 90 degrees: dragging down aims up
    /// (90), a level drag aims level (0), dragging up aims down; left and right drags of one slope agree.
    /// </summary>
    internal static float AimAngle(Vector2 drag)
    {
        var up = new Vector2(0, 1);
        var denominator = MathF.Sqrt(up.LengthSquared() * drag.LengthSquared());
        if (denominator < 1e-15f) return -90;
        var cosine = Math.Clamp(Vector2.Dot(up, drag) / denominator, -1f, 1f);
        return MathF.Acos(cosine) * RadiansToDegrees - 90;
    }

    /// <summary>Looses one arrow from the bow with the current power and angle.</summary>
    public void Shot()
    {
        GamePlay.audioManager?.Play(SOUND.BOW_SHOT_LIGHT, 0.65f);
        if (arrow is not null && bow is not null)
        {
            var copy = Scene.CopyTemplate(arrow, bow.Transform.Position, shootAngle.Z);
            var flight = copy.FindComponent<Arrow>();
            flight?.SetVelocity(shotPower, shootAngle.Z);
            flight?.SetDamage(ShotDamage(Runtime.Random.Range(0, 100)));
        }
        powerBarScale.X = 0;
        ApplyPowerBar();
    }

    /// <summary>A critical hit doubles the damage when the draw (0 to 99) is below the luck bonus.</summary>
    internal float ShotDamage(int draw)
    {
        var luck = HeroUpgradesData.GetUpgrade(HEROUPGRADE.LUCK).GetValue();
        return draw < luck ? damage * 2 : damage;
    }

    public void ActivateBow()
    {
        if (isCanShoot) bowAnimator?.Play("BowReady");
    }

    public void GoIdle()
    {
        animator?.Play("Idle");
        bowAnimator?.Play("BowIdle");
    }

    public void RegenHealth() => GamePlay.RegenResource(STATS.HEALTH);

    public void RegenMana() => GamePlay.RegenResource(STATS.MANA);

    public void RegenStamina() => GamePlay.RegenResource(STATS.STAMINA);

    /// <summary>Shows this level's gold on the hero's label.</summary>
    internal void ShowGold(int gold)
    {
        if (goldText is not null) goldText.ShowNumber(gold);
    }

    private void ApplyPowerBar()
    {
        if (powerBar is not null) powerBar.Transform.LocalScale = new Vector3(powerBarScale.X, powerBarScale.Y, 0);
    }
}
