using System.Numerics;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.Hosting;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Randomness;
using Bowhold.Game;

namespace Bowhold.Bench;

/// <summary>
/// A late wave of the first level, played headless: Level1 as shipped, a crowd of its attackers (every
/// row of its wave table in turn) walking in on the ground from the right, a line of the four summoned
/// defenders at the wait zone, and hundreds of the hero's arrows in the air. The attackers' archers and
/// wizards shoot at the line and the defenders' archers and wizards shoot back.
///
/// The wave is the benchmark's own: the level's spawner is stopped, and the hero can neither level up
/// (no card panel pauses the game) nor fall. The defenders are copied as the skill bar copies them,
/// with their parameters set up before their on start.
///
/// With skills, every skill of the level is on the field as well, cast through the skill bar and cast
/// again as soon as it is over (see <see cref="SkillBarCasts"/>).
///
/// In the steady wave no combatant dies: the combatants are made too tough to die, and the hero's arrows
/// fly high arcs over the crowd, each replaced by a new one from the launch point as it comes back down
/// to it, so that arrows and bolts come and go at a steady rate. In the churning wave the arrows rain
/// into the crowd; each frame, before it runs, the arrows that hit something or expired are destroyed
/// and fired afresh, and the combatants that died are destroyed and copied again, attackers at the far
/// right. Either way the arrows of a new wave are spread over the sky at first rather than all leaving
/// the bow at once.
///
/// The real wave is a wave as the game plays it: real health, so combatants die, leave their bodies
/// for the game to remove and drop coins; the arrows rain into the crowd, stick in the bodies and the
/// ground and are removed by the game, and each one gone is fired again from the bow, one a frame at a
/// coin hanging in the air, as a player collects them (harder than the hero can shoot where the coin
/// hangs beyond the bow's reach); each combatant that falls is replaced by a new one, attackers where
/// the level's spawner sends them in; and no spent copies are made beforehand, so every pool starts
/// empty and grows as the wave needs it.
/// </summary>
internal sealed class LateWave : IDisposable
{
    /// <summary>One fixed step and one frame step to a frame.</summary>
    public const float FrameTime = 0.02f;

    /// <summary>No combatant of a steady wave dies within its measured time, and the hero never falls.</summary>
    private const float Unbreakable = 1e9f;

    /// <summary>Experience the hero never gathers: no level-up, no card panel.</summary>
    private const float OutOfReach = 1e30f;

    /// <summary>Height above the bow from which the steady wave's arrows are fired, clear of the combatants' heads.</summary>
    private const float SteadyLaunchHeight = 2.2f;

    private const float ArrowGravity = 15;

    /// <summary>
    /// The power an arrow is loosed at a coin with: above the hero's full power (17), for the wave's
    /// coins drop where its attackers fall, over the far half of the field, out of the bow's reach, and
    /// a wave with no end would pile them up there without end.
    /// </summary>
    private const float CoinShotPower = 24;

    /// <summary>Objects of the scene looked at in a frame for a hanging coin to shoot at, from where the last look ended.</summary>
    private const int CoinSearchPerFrame = 64;

    /// <summary>Spent projectiles of each kind that earlier waves left: about as many as a wave has in the air at its height.</summary>
    private const int SpentProjectilesKept = 300;

    /// <summary>Spent copies of each spell and of what it makes that earlier waves left.</summary>
    private const int SpentSpellsKept = 20;

    private static readonly string[] DefenderTemplates = { "AllyWarrior", "HeavyKnight", "AllyArcher", "AllyWizard" };

    private readonly HeadlessRunner runner;
    private readonly SeededRandom random;
    private readonly ObjectTemplate[] attackerKinds;
    private readonly ObjectTemplate[] defenderKinds;
    private readonly ObjectTemplate arrow;
    private readonly WaveKind kind;
    private readonly SpawnZone spawner;
    private readonly float standY;
    private readonly Vector2 launch;
    private readonly Enemy[] attackers;
    private readonly Enemy[] defenders;
    private readonly Arrow[] arrows;
    private readonly long[] arrowSerials;
    private readonly Collider[] arrowBodies;
    private readonly SkillBarCasts? skills;

    // What the last look found, in slot order: the arrows to fire again (and whether each is taken away
    // first), the combatants that fell.
    private readonly int[] fireSlots;
    private readonly bool[] destroyFirst;
    private int toFire;
    private readonly int[] attackersDown;
    private int attackersDownCount;
    private readonly int[] defendersDown;
    private int defendersDownCount;

    // The one arrow of those to fire again that the last look aims at a coin, or -1, and its angle.
    private readonly ArcSolver coinArcs = new(CoinShotPower, ArrowGravity, FrameTime);
    private int coinSearchFrom;
    private int coinShotSlot = -1;
    private float coinShotAngle;

    public LateWave(WaveKind kind, int attackerCount, ulong seed, bool skills = false, int defenderCount = LateWaveFigures.Defenders,
        int arrowCount = LateWaveFigures.Arrows)
    {
        this.kind = kind;
        random = new SeededRandom(seed);
        runner = ShippedGame.Start("Level1", seed);
        // The first frame starts the level: the hero sets up its stats and the spawner sorts its table.
        runner.Step(FrameTime);
        spawner = runner.Scene.FindByPath("SpawnZone")?.FindComponent<SpawnZone>() ?? throw new InvalidOperationException("Level1 has no SpawnZone.");
        HoldTheLevel();

        var content = runner.Runtime.Content;
        attackerKinds = WaveTable();
        defenderKinds = Array.ConvertAll(DefenderTemplates, name =>
            content.FindTemplate(name) ?? throw new InvalidOperationException($"Level1's content has no {name} template."));
        arrow = content.FindTemplate("HeroArrow") ?? throw new InvalidOperationException("Level1's content has no HeroArrow template.");
        var ground = runner.Scene.FindByPath("Battlefield/Ground")?.FindComponent<Collider>() ?? throw new InvalidOperationException("Level1 has no Ground.");
        standY = ground.Bounds.Max.Y + 0.04f;
        var bow = runner.Scene.FindByPath("Hero/Bow")?.Transform.Position ?? throw new InvalidOperationException("Level1 has no Hero/Bow.");
        launch = new Vector2(bow.X, bow.Y + (kind == WaveKind.Steady ? SteadyLaunchHeight : 0));

        attackers = new Enemy[attackerCount];
        for (var i = 0; i < attackers.Length; i++) attackers[i] = Spawn(attackerKinds[i % attackerKinds.Length], defender: false, Standing(random.Range(0.5f, 12f)));
        defenders = new Enemy[defenderCount];
        for (var i = 0; i < defenders.Length; i++) defenders[i] = Spawn(defenderKinds[i % defenderKinds.Length], defender: true, Standing(random.Range(-3.9f, -0.5f)));

        if (kind != WaveKind.Real)
        {
            KeepSpentProjectiles();
            if (skills) KeepSpentSpells();
        }

        arrows = new Arrow[arrowCount];
        arrowSerials = new long[arrowCount];
        arrowBodies = new Collider[arrowCount];
        fireSlots = new int[arrowCount];
        destroyFirst = new bool[arrowCount];
        attackersDown = new int[attackerCount];
        defendersDown = new int[defenderCount];
        for (var i = 0; i < arrows.Length; i++) Fire(i, alreadyFlying: true);
        if (skills) this.skills = new SkillBarCasts(runner, kind == WaveKind.Real ? null : Unbreakable);
    }

    public HeadlessRunner Runner => runner;

    /// <summary>Combatants that fell since the wave began (real and churning waves).</summary>
    public int Deaths { get; private set; }

    /// <summary>Skills cast through the skill bar so far; none unless the wave keeps them on the field.</summary>
    public int SkillCasts => skills?.Casts ?? 0;

    /// <summary>The wave's look over the field, then the game's part of the frame.</summary>
    public void Frame()
    {
        Look();
        PlayFrame();
    }

    /// <summary>The game's part of a frame, which the figures time: what the last look found done, then one frame of the game.</summary>
    public void PlayFrame()
    {
        Act();
        runner.Step(FrameTime);
    }

    /// <summary>
    /// The benchmark's own part of a frame, which a figure of the game's frame leaves out: the look over
    /// every arrow, combatant and skill for those to fire again, replace or cast again.
    /// </summary>
    public void Look()
    {
        toFire = 0;
        switch (kind)
        {
            case WaveKind.Steady:
                FindThoseComeDown();
                break;
            case WaveKind.Churning:
                FindThoseThatHit();
                FindTheDead(attackers, attackersDown, ref attackersDownCount);
                FindTheDead(defenders, defendersDown, ref defendersDownCount);
                break;
            case WaveKind.Real:
                FindThoseGone();
                FindTheDead(attackers, attackersDown, ref attackersDownCount);
                FindTheDead(defenders, defendersDown, ref defendersDownCount);
                break;
        }
        skills?.Look();
    }

    /// <summary>
    /// What <see cref="Look"/> found, done as the game does it, so a figure of the game's frame counts
    /// it: the hero's arrows fired again, the combatants that fell replaced as the level's spawner and the
    /// skill bar would, the skills cast through the bar.
    /// </summary>
    public void Act()
    {
        for (var k = 0; k < toFire; k++)
        {
            var slot = fireSlots[k];
            if (destroyFirst[k]) runner.Scene.Destroy(arrows[slot].SceneObject);
            if (slot == coinShotSlot) Fire(slot, CoinShotPower, coinShotAngle);
            else Fire(slot, alreadyFlying: false);
        }
        toFire = 0;
        coinShotSlot = -1;
        // The churning wave takes the fallen away itself; the real wave leaves their bodies to the game.
        var real = kind == WaveKind.Real;
        ReplaceTheDead(attackers, attackersDown, ref attackersDownCount, attackerKinds, defender: false, 10f, 12.5f, leaveBodies: real);
        ReplaceTheDead(defenders, defendersDown, ref defendersDownCount, defenderKinds, defender: true, -4f, -2f, leaveBodies: real);
        skills?.Act();
    }

    /// <summary>Throws when anything has stopped play: a measured frame must be one of a level being played.</summary>
    public void EnsurePlaying()
    {
        if (GamePlay.isPause || GamePlay.levelOutcome != LEVELOUTCOME.RUNNING || GamePlay.upgradeChecker?.IsPanelOpen == true
            || runner.Runtime.IsApplicationPaused)
            throw new InvalidOperationException($"The late wave stopped being played at frame {runner.Runtime.Time.FrameCount}: "
                + $"paused {GamePlay.isPause}, outcome {GamePlay.levelOutcome}, card panel {GamePlay.upgradeChecker?.IsPanelOpen}.");
    }

    public void Dispose()
    {
        runner.Dispose();
        GameState.Reset();
    }

    /// <summary>The level's own attackers stay away, and nothing the wave does ends or pauses the level.</summary>
    private void HoldTheLevel()
    {
        spawner.Enabled = false;
        GamePlay.InitStat(STATS.NEXT_EXP, OutOfReach);
        GamePlay.InitStat(STATS.HEALTH, Unbreakable, maxed: true, Unbreakable);
    }

    /// <summary>
    /// A late wave comes after earlier ones, whose spent arrows and bolts the level keeps to build its
    /// next ones from, and whose volleys the physics world has made room for: so many of each kind
    /// the combatants shoot are copied far below the field, flown for a frame and removed.
    /// </summary>
    private void KeepSpentProjectiles()
    {
        var scene = runner.Scene;
        var kinds = new List<ObjectTemplate> { arrow };
        foreach (var kind in attackerKinds.Concat(defenderKinds))
            if (kind.Blueprint.Components.FirstOrDefault(c => c.Type.Type.IsSubclassOf(typeof(ProjectileShooter)))?.ConstantSetting(nameof(ProjectileShooter.arrow)) is ObjectTemplate shot
                && !kinds.Contains(shot))
                kinds.Add(shot);
        var spent = new List<SceneObject>();
        foreach (var kind in kinds)
            for (var i = 0; i < SpentProjectilesKept; i++)
                spent.Add(scene.CopyTemplate(kind, new Vector3(i, -100, 0), 0));
        runner.Step(FrameTime);
        foreach (var obj in spent) scene.Destroy(obj);
    }

    /// <summary>
    /// The spells of the earlier waves, spent too: copies of every template that the skills' objects
    /// make, and of those their copies make in turn (rains make fire balls, crystals lightning,
    /// lightning its hit areas), removed before they ever start.
    /// </summary>
    private void KeepSpentSpells()
    {
        var library = GamePlay.skillLibrary ?? throw new InvalidOperationException("Level1 has no skill library.");
        var found = new List<ObjectTemplate>();
        var pending = new Stack<ObjectTemplate>(library.skillList.Select(s => s.refObject).OfType<ObjectTemplate>());
        while (pending.Count > 0)
        {
            var template = pending.Pop();
            if (found.Contains(template)) continue;
            found.Add(template);
            foreach (var obj in template.Blueprint.SelfAndDescendants())
                foreach (var component in obj.Components)
                    foreach (var setting in component.Type.Settings)
                        if (component.ConstantSetting(setting.Name) is ObjectTemplate made) pending.Push(made);
        }
        var scene = runner.Scene;
        // The spells' own objects are left out: the casts of the settling frames leave those, with the
        // room they made for their work (a blast's list of every attacker) already taken.
        var cast = library.skillList.Select(s => s.refObject).ToHashSet();
        foreach (var template in found.Where(t => t.Blueprint.IsReusable && !cast.Contains(t)))
        {
            var copies = Enumerable.Range(0, SpentSpellsKept).Select(i => scene.CopyTemplate(template, new Vector3(i, -100, 0), 0)).ToList();
            foreach (var copy in copies) scene.Destroy(copy);
        }
        runner.Step(FrameTime);
    }

    /// <summary>The templates of the rows of Level1's wave table, cheapest first.</summary>
    private ObjectTemplate[] WaveTable()
    {
        var rows = Array.ConvertAll(spawner.enemy, row => row.enemy ?? throw new InvalidOperationException("A row of Level1's wave table has no template."));
        return rows.Length > 0 ? rows : throw new InvalidOperationException("Level1's wave table is empty.");
    }

    /// <summary>
    /// An arrow removed from the scene may already serve as another copy of its template (the game
    /// builds arrows again from spent ones): the serial tells whether the object is still the wave's.
    /// </summary>
    private bool IsGone(int slot) => arrows[slot].SceneObject is var obj && (obj.IsDestroyed || obj.Serial != arrowSerials[slot]);

    /// <summary>The hero shoots a new arrow for each one that came back down to the launch height or is gone.</summary>
    private void FindThoseComeDown()
    {
        for (var i = 0; i < arrows.Length; i++)
        {
            var gone = IsGone(i);
            if (!gone && arrowBodies[i].Enabled && arrows[i].Transform.Position.Y >= launch.Y) continue;
            // The few that hit someone stay stuck until they go.
            if (!gone && !arrowBodies[i].Enabled) continue;
            ToFire(i, destroy: !gone);
        }
    }

    /// <summary>The churning wave fires again every arrow that hit something or is gone, taking away those that hit.</summary>
    private void FindThoseThatHit()
    {
        for (var i = 0; i < arrows.Length; i++)
        {
            var gone = IsGone(i);
            if (!gone && arrowBodies[i].Enabled) continue;
            ToFire(i, destroy: !gone);
        }
    }

    /// <summary>The real wave fires again each arrow the game removed, the first of them at a coin hanging in the air when one is in reach.</summary>
    private void FindThoseGone()
    {
        for (var i = 0; i < arrows.Length; i++)
            if (IsGone(i)) ToFire(i, destroy: false);
        if (toFire > 0 && TryAimAtCoin(out var shot))
        {
            coinShotSlot = fireSlots[0];
            coinShotAngle = shot.Angle;
        }
    }

    /// <summary>
    /// The shot at the next coin hanging in the air that the shot can reach, looking at a few objects of
    /// the scene a frame, each after the last: the coins are shot at in turn, and one an arrow missed
    /// (an attacker in the way) is shot at again when the look comes round to it.
    /// </summary>
    private bool TryAimAtCoin(out ArcShot shot)
    {
        shot = default;
        var objects = runner.Scene.Objects;
        for (var looked = 0; looked < CoinSearchPerFrame && objects.Count > 0; looked++)
        {
            if (coinSearchFrom >= objects.Count) coinSearchFrom = 0;
            var obj = objects[coinSearchFrom++];
            if (obj is not { IsLive: true } || obj.FindComponent<Pickup>() is not { IsMoving: false } coin) continue;
            var at = coin.Transform.Position;
            if (coinArcs.TrySolve(launch, TargetMotion.Standing(new Vector2(at.X, at.Y)), 0, out shot)) return true;
        }
        return false;
    }

    private void ToFire(int slot, bool destroy)
    {
        fireSlots[toFire] = slot;
        destroyFirst[toFire] = destroy;
        toFire++;
    }

    private void FindTheDead(Enemy[] side, int[] down, ref int downCount)
    {
        downCount = 0;
        for (var i = 0; i < side.Length; i++)
        {
            if (side[i].IsAlive && !side[i].SceneObject.IsDestroyed) continue;
            Deaths++;
            down[downCount++] = i;
        }
    }

    private void ReplaceTheDead(Enemy[] side, int[] down, ref int downCount, ObjectTemplate[] kinds, bool defender, float fromX, float toX, bool leaveBodies)
    {
        for (var k = 0; k < downCount; k++)
        {
            var i = down[k];
            if (!leaveBodies) runner.Scene.Destroy(side[i].SceneObject);
            // Attackers of the real wave come in as the level sends them: from its spawn area, dropping to the ground.
            side[i] = leaveBodies && !defender
                ? Spawn(kinds[i % kinds.Length], defender, spawner.GetPointInBox())
                : Spawn(kinds[i % kinds.Length], defender, new Vector3(random.Range(fromX, toX), standY, 0));
        }
        downCount = 0;
    }

    /// <summary>A combatant of the template at <paramref name="position"/>.</summary>
    private Enemy Spawn(ObjectTemplate template, bool defender, Vector3 position)
    {
        var obj = runner.Scene.CopyTemplate(template, position, 0);
        var enemy = obj.FindComponent<Enemy>() ?? throw new InvalidOperationException($"The template {template.Name} has no combatant.");
        if (enemy.isDefender != defender)
            throw new InvalidOperationException($"The template {template.Name} is not on the {(defender ? "defenders'" : "attackers'")} side.");
        if (kind == WaveKind.Steady) enemy.maxHealth = Unbreakable;
        // The skill bar sets a summoned defender's parameters before its on start; an attacker sets its own.
        if (defender) enemy.InitParameters();
        return enemy;
    }

    private Vector3 Standing(float x) => new(x, standY, 0);

    /// <summary>
    /// Fires arrow <paramref name="slot"/> afresh: over the crowd in the steady wave, into it in the
    /// others. An arrow already flying is put at a random point of its arc, so that the arrows of a
    /// new wave are spread over the sky rather than all leaving the bow at once.
    /// </summary>
    private void Fire(int slot, bool alreadyFlying)
    {
        var (angle, power) = kind == WaveKind.Steady
            ? (random.Range(45f, 65f), random.Range(12f, 17f))
            : (random.Range(25f, 40f), random.Range(11.5f, 17f));
        var velocity = new Vector2(MathF.Cos(angle * MathF.PI / 180), MathF.Sin(angle * MathF.PI / 180)) * power;
        var position = launch;
        if (alreadyFlying)
        {
            var flight = 2 * velocity.Y / ArrowGravity;
            var time = random.Range(0f, flight * 0.9f);
            position += velocity * time + new Vector2(0, -0.5f * ArrowGravity * time * time);
            velocity.Y -= ArrowGravity * time;
        }
        Loose(slot, position, velocity.Length(), MathF.Atan2(velocity.Y, velocity.X) * 180 / MathF.PI);
    }

    /// <summary>Fires arrow <paramref name="slot"/> from the bow with the power and at the angle (degrees) given.</summary>
    private void Fire(int slot, float power, float angle) => Loose(slot, launch, power, angle);

    private void Loose(int slot, Vector2 position, float power, float angle)
    {
        var obj = runner.Scene.CopyTemplate(arrow, new Vector3(position, 0), 0);
        var flying = obj.FindComponent<Arrow>()!;
        flying.SetVelocity(power, angle);
        flying.SetDamage(10);
        arrows[slot] = flying;
        arrowSerials[slot] = obj.Serial;
        arrowBodies[slot] = obj.FindComponent<Collider>()!;
    }
}

/// <summary>How a late wave plays; see <see cref="LateWave"/>.</summary>
internal enum WaveKind
{
    /// <summary>Nobody dies; the arrows fly over the crowd.</summary>
    Steady,

    /// <summary>The arrows rain into the crowd; what hit or died is destroyed and replaced by the benchmark every frame.</summary>
    Churning,

    /// <summary>The game's own deaths, bodies, drops and stuck arrows; pools start empty.</summary>
    Real,
}
