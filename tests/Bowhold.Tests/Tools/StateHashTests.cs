/*
 * Loads a small field scene, lets it run until enemies exist, and checks how StateHash.Of answers
 * to the state it finds there. One theory changes a single value of that state through an action
 * and expects another hash. A second test replays whole runs and compares their final hashes by
 * seed. The last one feeds StateHasher directly, without a game. Part of the state the changes
 * touch is static (GamePlay, AdsMaster), so runs within one test share it unless GameState.Reset
 * comes between them.
 */
using System.Reflection;
using Bowhold.Engine.Hosting;
using Bowhold.Engine.Replays;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Tools;

/// <summary>The hash of the whole state tells apart two states that differ in any one value, and no two runs that agree.</summary>
public sealed class StateHashTests : GameStateTest
{
    private readonly TestContent content = RunnerField.Write(new TestContent());

    public override void Dispose()
    {
        content.Dispose();
        base.Dispose();
    }

    /// <summary>The field eight seconds in: the first runners walk towards the hero.</summary>
    private HeadlessRunner Started(ulong seed = 1)
    {
        var runner = content.GameRunner(seed);
        runner.LoadScene("Field");
        runner.RunFor(8);
        // Several changes take Runners(r)[0], so a field without a runner has to fail here rather
        // than as an index error inside a change. The caller owns the returned runner and disposes
        // it.
        Assert.NotEmpty(Runners(runner));
        return runner;
    }

    /// <summary>
    /// FindComponent gives null for an object without an Enemy, and OfType drops those nulls. The
    /// list is built anew on each call, in scene order.
    /// </summary>
    private static List<Enemy> Runners(HeadlessRunner runner) =>
        runner.Scene.Objects.Select(o => o.FindComponent<Enemy>()).OfType<Enemy>().ToList();

    /// <summary>
    /// The field is private and looked up by its name as text, so renaming it in Enemy compiles but
    /// leaves null here.
    /// </summary>
    private static readonly FieldInfo EnemyHealth = typeof(Enemy).GetField("health", BindingFlags.NonPublic | BindingFlags.Instance)!;

    /// <summary>Each change touches one value only, by the least step its type has.</summary>
    public static TheoryData<string, Action<HeadlessRunner>> SingleChanges => new()
    {
        { "the hero's health", _ => GamePlay.stats[(int)STATS.HEALTH].value = MathF.BitIncrement(GamePlay.stats[(int)STATS.HEALTH].value) },
        { "a runner's health", r => EnemyHealth.SetValue(Runners(r)[0], MathF.BitDecrement((float)EnemyHealth.GetValue(Runners(r)[0])!)) },
        { "a runner's place", r => Runners(r)[0].Transform.LocalPosition = Runners(r)[0].Transform.LocalPosition with { X = MathF.BitIncrement(Runners(r)[0].Transform.LocalPosition.X) } },
        { "the random generator", r => r.Runtime.Random.NextUInt() },
        { "an object shown", r => r.Scene.FindByPath("Hero/Power")!.SetActive(false) },
        { "the level's gold", _ => GamePlay.levelGold += 1 },
        { "a runner's animation", r => Runners(r)[0].SceneObject.FindComponent<Bowhold.Engine.Animation.AnimationController>()!.Speed = 1.5f },
        { "an earned reward not yet collected", _ => AdsMaster.isRewarded = true },
        { "the game speed", r => r.Runtime.PlayerSettings.GameSpeed = 2 },
    };

    [Theory]
    [MemberData(nameof(SingleChanges))]
    public void A_single_changed_value_changes_the_hash(string what, Action<HeadlessRunner> change)
    {
        using var runner = Started();
        var before = StateHash.Of(runner.Runtime);
        // Hashing twice before the change shows that taking the hash does not itself alter it, so
        // a later difference comes from the change.
        Assert.Equal(before, StateHash.Of(runner.Runtime));

        change(runner);

        Assert.True(before != StateHash.Of(runner.Runtime), $"changing {what} left the hash as it was");
    }

    [Fact]
    public void Two_runs_of_one_seed_hash_alike_and_another_seed_does_not()
    {
        ulong HashOf(ulong seed)
        {
            // Clears what the previous run left in static state; otherwise the second run with
            // seed 7 could start from other values than the first.
            GameState.Reset();
            using var runner = Started(seed);
            return StateHash.Of(runner.Runtime);
        }

        var first = HashOf(7);
        Assert.Equal(first, HashOf(7));
        Assert.NotEqual(first, HashOf(8));
    }

    [Fact]
    public void The_hasher_takes_floats_by_their_bits_and_tells_no_text_from_an_empty_one()
    {
        static ulong Of(Action<StateHasherBox> add)
        {
            var box = new StateHasherBox();
            add(box);
            return box.Hasher.Value;
        }

        // 0f and -0f compare as equal and differ only in the sign bit, so only a hash over the
        // bits separates them.
        Assert.NotEqual(Of(h => h.Hasher.Add(0f)), Of(h => h.Hasher.Add(-0f)));
        Assert.NotEqual(Of(h => h.Hasher.Add((string?)null)), Of(h => h.Hasher.Add("")));
        // The same two numbers in the other order must give another value, which a plain sum would
        // not.
        Assert.NotEqual(Of(h => { h.Hasher.Add(1); h.Hasher.Add(2); }), Of(h => { h.Hasher.Add(2); h.Hasher.Add(1); }));
        Assert.Equal(Of(h => h.Hasher.Add("arrow")), Of(h => h.Hasher.Add("arrow")));
    }

    /// <summary>Holds a hasher where a lambda can change it.</summary>
    private sealed class StateHasherBox
    {
        /// <summary>
        /// A field, not a property: if the hasher is a value type, Add through a property would
        /// change only a copy.
        /// </summary>
        public StateHasher Hasher = new();
    }
}
