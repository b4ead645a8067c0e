using System.Text;
using Bowhold.Engine.Persistence;
using Bowhold.Game;
using Bowhold.Tests.Support;
using CsCheck;

namespace Bowhold.Tests.BadInput;

/// <summary>
/// What is saved reads back the same, for any values the game can hold, and any text in the
/// player's settings file loads without a crash: checked on generated values, each failure shrunk
/// to the smallest case that still shows it.
/// </summary>
/// <remarks>
/// The store is process-wide, so each property runs on one thread. <c>CsCheck_Seed</c> replays a
/// reported failure; <c>CsCheck_Iter</c> runs more cases.
/// </remarks>
public sealed class SaveRoundTripProperties : GameStateTest
{
    private const int Cases = 300;

    /// <summary>Any gold in the 32-bit range, and levels the shop can reach: from 0 up, with small ones common.</summary>
    private static readonly Gen<(int Gold, int[] Levels)> Stores =
        Gen.Select(Gen.Int, Gen.OneOf(Gen.Int[0, 10], Gen.Int[0, int.MaxValue]).Array[(int)HEROUPGRADE.LAST]);

    private static readonly Gen<(float Music, float Effects, bool Muted, bool Fullscreen, int Speed)> Settings =
        Gen.Select(Gen.OneOf(Gen.Float, Gen.Float[0, 1]), Gen.OneOf(Gen.Float, Gen.Float[0, 1]), Gen.Bool, Gen.Bool,
            Gen.OneOf(PlayerSettings.NormalSpeed, PlayerSettings.DoubleSpeed));

    /// <summary>The aiming guide, the screen shake and the coin hint already seen.</summary>
    private static readonly Gen<(AimGuide Guide, bool Shake, bool CoinHintSeen)> Remembered =
        Gen.Select(Gen.OneOf(Gen.Const(AimGuide.FirstLevel), Gen.Const(AimGuide.Always), Gen.Const(AimGuide.Never)), Gen.Bool, Gen.Bool);

    [Fact]
    public void A_saved_store_always_reads_back_the_same_gold_and_levels_in_a_new_process_without_a_log()
    {
        Stores.Sample(store =>
        {
            using var folder = new SaveFolder();
            Keep(folder, store);

            var read = folder.Load();

            Assert.Equal(store.Gold, read.Gold);
            Assert.Equal(store.Levels, read.Levels);
            Assert.Empty(folder.Logged);
        }, iter: Cases, threads: 1, print: Show);
    }

    [Fact]
    public void After_two_saves_the_file_reads_as_the_second_and_the_backup_as_the_first()
    {
        Gen.Select(Stores, Stores).Sample((first, second) =>
        {
            using var folder = new SaveFolder();
            Keep(folder, first);
            Keep(folder, second);

            Assert.Equal(UpgradeSaveFile.Lines(first.Gold, first.Levels), File.ReadAllLines(folder.Backup));
            Assert.Equal(second.Levels, folder.Load().Levels);
        }, iter: Cases / 3, threads: 1);
    }

    [Fact]
    public void Written_settings_always_read_back_the_same_without_a_log()
    {
        Gen.Select(Settings, Remembered).Sample((values, remembered) =>
        {
            using var folder = new SaveFolder();
            var data = new PersistentDataFolder(folder.Path);
            var log = new List<string>();
            var file = PlayerSettingsFile.Open(data, log.Add);
            var written = file.Settings;
            written.CopyFrom(new PlayerSettings
            {
                MusicVolume = values.Music, EffectsVolume = values.Effects, IsMuted = values.Muted, IsFullscreen = values.Fullscreen, GameSpeed = values.Speed,
                AimGuide = remembered.Guide, IsScreenShakeOn = remembered.Shake, HasSeenCoinHint = remembered.CoinHintSeen,
            });

            file.Save();
            var read = PlayerSettingsFile.Open(data, log.Add).Settings;

            Assert.Equal(
                (written.MusicVolume, written.EffectsVolume, written.IsMuted, written.IsFullscreen, written.GameSpeed),
                (read.MusicVolume, read.EffectsVolume, read.IsMuted, read.IsFullscreen, read.GameSpeed));
            Assert.Equal((written.AimGuide, written.IsScreenShakeOn, written.HasSeenCoinHint), (read.AimGuide, read.IsScreenShakeOn, read.HasSeenCoinHint));
            Assert.Empty(log);
        }, iter: Cases, threads: 1);
    }

    /// <summary>Texts a settings file may hold when damaged: anything at all, or settings with their values and brackets jumbled.</summary>
    private static readonly Gen<string> SettingsTexts = Gen.OneOf(
        Gen.String,
        Gen.Char["{}[]\":,.-+0123456789eE tfrunl\n"].Array[0, 60].Select(chars => new string(chars)),
        Gen.Select(Gen.Int[1, 5], Gen.String["0123456789.-e\"{}[] truefalsn"]).Select((fifths, value) =>
        {
            var text = $$"""{ "musicVolume": {{value}}, "muted": true, "gameSpeed": 2 }""";
            return text[..(text.Length * fifths / 5)];
        }));

    [Fact]
    public void Any_text_in_the_settings_file_loads_as_good_settings_with_at_most_one_line_for_each_entry_never_a_crash()
    {
        SettingsTexts.Sample(text =>
        {
            using var folder = new SaveFolder();
            File.WriteAllText(Path.Combine(folder.Path, PlayerSettingsFile.FileName), text, new UTF8Encoding(false));
            var log = new List<string>();

            var file = PlayerSettingsFile.Open(new PersistentDataFolder(folder.Path), log.Add);
            var read = file.Settings;

            Assert.InRange(read.MusicVolume, 0, 1);
            Assert.InRange(read.EffectsVolume, 0, 1);
            Assert.True(PlayerSettings.IsGameSpeed(read.GameSpeed));
            Assert.True(log.Count <= 5, string.Join(" | ", log));
            Assert.All(log, line => Assert.Contains(PlayerSettingsFile.FileName, line, StringComparison.Ordinal));
            // What was read writes back as a file that reads the same, with nothing to say.
            file.Save();
            log.Clear();
            var again = PlayerSettingsFile.Open(new PersistentDataFolder(folder.Path), log.Add).Settings;
            Assert.Equal((read.MusicVolume, read.EffectsVolume, read.IsMuted, read.IsFullscreen, read.GameSpeed),
                (again.MusicVolume, again.EffectsVolume, again.IsMuted, again.IsFullscreen, again.GameSpeed));
            Assert.Empty(log);
        }, iter: Cases, threads: 1);
    }

    /// <summary>Saves the values the way the game does: into the store, marked as changed, then written.</summary>
    private static void Keep(SaveFolder folder, (int Gold, int[] Levels) store)
    {
        GameState.Reset();
        HeroUpgradesData.dataFolder = new PersistentDataFolder(folder.Path);
        HeroUpgradesData.log = folder.Logged.Add;
        HeroUpgradesData.gold = store.Gold;
        for (var i = 0; i < store.Levels.Length; i++) HeroUpgradesData.data[i].SetLevel(store.Levels[i]);
        HeroUpgradesData.isNeedSave = true;
        HeroUpgradesData.SaveData();
    }

    private static string Show((int Gold, int[] Levels) store) => $"{store.Gold} [{string.Join(",", store.Levels)}]";
}
