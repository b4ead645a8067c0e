namespace Bowhold.Game;

/// <summary>
/// The state of the level being played, reached through <see cref="GamePlay"/>. A new level replaces
/// it whole, so a field added here starts every level, and every test, from its initial value.
/// </summary>
internal sealed class LevelState
{
    public bool isPause;
    public int levelGold;
    public int heroLevel;
    public LEVELOUTCOME levelOutcome;
    public int levelKills;
    public int wave;

    /// <summary>This play has been counted in the level's record (see <see cref="GamePlay.RecordLevel"/>).</summary>
    public bool isRecorded;
    public Stat[] stats = new Stat[(int)STATS.LAST];
}
