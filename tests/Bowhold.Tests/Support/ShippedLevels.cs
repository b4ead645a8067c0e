using Bowhold.Game;

namespace Bowhold.Tests.Support;

/// <summary>The game's levels as its level list gives them (templates/LevelList.json), for the tests that play every level.</summary>
public static class ShippedLevels
{
    private static readonly Lazy<IReadOnlyList<string>> Listed = new(() => LevelList.ScenesIn(ShippedContent.WithTrials));

    /// <summary>Every level, easiest first.</summary>
    public static IReadOnlyList<string> All => Listed.Value;

    public static TheoryData<string> Every => new(All);

    /// <summary>The levels after the first, which the first level's own tests do not cover.</summary>
    public static TheoryData<string> AfterTheFirst => new(All.Skip(1));
}
