using System.Globalization;
using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// One level's card on the title's choice of level: a small picture of its field, its name, how hard it
/// is, and its record (the best wave, and a mark once won). A press plays it.
/// </summary>
public sealed class LevelCardView : Component
{
    public UiButton? button;
    public UiLabel? nameText;
    public UiLabel? difficultyText;

    /// <summary>The picture's layers, back to front.</summary>
    public UiImage? sky;
    public UiImage? light;
    public UiImage? clouds;
    public UiImage? far;
    public UiImage? ground;

    /// <summary>The best wave, with {0} for it; shown on <see cref="recordPlate"/>, hidden until the level has been played.</summary>
    public UiLabel? recordText;
    public SceneObject? recordPlate;
    public string recordFormat = "Best: wave {0}";

    /// <summary>Shown once the level has been won.</summary>
    public SceneObject? wonMark;

    /// <summary>The scene the card plays.</summary>
    public string LevelScene { get; private set; } = "";

    /// <summary>Shows the level and its record (null: never played; a record of no wave shows as none).</summary>
    public void Show(LevelEntry level, LevelRecord? record)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (record is { BestWave: <= 0, Won: false }) record = null;
        LevelScene = level.scene;
        if (button is not null)
        {
            button.argument = level.scene;
            button.Wire();
        }
        if (nameText is not null) nameText.text = level.title;
        if (difficultyText is not null)
        {
            difficultyText.text = level.difficulty;
            difficultyText.color = level.difficultyColor;
        }
        Paint(sky, level.sky);
        Paint(clouds, level.clouds);
        Paint(far, level.far);
        Paint(ground, level.ground);
        Paint(light, level.light);
        if (light?.SceneObject.FindComponent<UiRect>() is { } place)
        {
            place.offset = level.lightPlace;
            place.size = level.lightSize;
        }
        recordPlate?.SetActive(record is not null);
        if (recordText is not null && record is { } played)
            recordText.text = string.Format(CultureInfo.InvariantCulture, recordFormat, played.BestWave);
        wonMark?.SetActive(record is { Won: true });
    }

    /// <summary>A layer the level has no picture for is left out, not drawn as a white block.</summary>
    private static void Paint(UiImage? layer, Bowhold.Engine.Rendering.Sprite? sprite)
    {
        if (layer is null) return;
        layer.sprite = sprite;
        layer.SceneObject.SetActive(sprite is not null);
    }
}
