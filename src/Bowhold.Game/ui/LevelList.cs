using System.Numerics;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.Rendering;

namespace Bowhold.Game;

/// <summary>One level of the game: its scene, and what its card on the title shows.</summary>
public sealed class LevelEntry
{
    /// <summary>The level's scene, which builds on the levels' frame.</summary>
    public string scene = "";

    /// <summary>The level's name on its card ("Meadow").</summary>
    public string title = "";

    /// <summary>How hard it is ("Easy"), and in which colour that is written.</summary>
    public string difficulty = "";
    public Color difficultyColor = Color.White;

    /// <summary>The layers of the card's small picture of the field, as the level draws them, back to front; an empty one is left out.</summary>
    public Sprite? sky;
    public Sprite? clouds;
    public Sprite? far;
    public Sprite? ground;

    /// <summary>A sun or a moon over the field: where it stands on the picture (pixels from its bottom left) and how big it is.</summary>
    public Sprite? light;
    public Vector2 lightPlace = new(160, 90);
    public Vector2 lightSize = new(28, 28);
}

/// <summary>
/// The game's levels, easiest first: the title offers a card for each, and the tests and tools that
/// play "every level" play these. It lives in its own template (<c>templates/LevelList.json</c>), so a
/// new level is a scene and a row there, and no code.
/// </summary>
public sealed class LevelList : Component
{
    public const string TemplateName = "LevelList";

    public LevelEntry[] levels = [];

    /// <summary>The scenes of the levels the content lists, in order; none when it has no list.</summary>
    public static IReadOnlyList<string> ScenesIn(ContentLibrary content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var list = content.FindTemplate(TemplateName)?.Blueprint?.Components.FirstOrDefault(c => c.Type.Type == typeof(LevelList));
        var rows = list?.Settings.FirstOrDefault(s => s.Member.Name == nameof(levels))?.Describe() as List<object?>;
        return rows?.OfType<Dictionary<string, object?>>().Select(r => r.GetValueOrDefault(nameof(LevelEntry.scene)) as string ?? "").ToList() ?? [];
    }
}
