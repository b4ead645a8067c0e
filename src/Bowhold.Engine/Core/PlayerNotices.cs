namespace Bowhold.Engine.Core;

/// <summary>
/// Short messages the player must see, not only find in the log: a save that could not be read and
/// was kept aside, a data folder another copy of the game is using. The window shows them on the
/// title; the log holds the full story with the paths.
/// </summary>
public sealed class PlayerNotices
{
    private readonly List<string> notices = new();

    public IReadOnlyList<string> All => notices;

    public void Add(string notice)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(notice);
        if (!notices.Contains(notice)) notices.Add(notice);
    }
}
