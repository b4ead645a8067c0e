using Bowhold.Engine.Core;
using Bowhold.Engine.Replays;

namespace Bowhold.Engine.UI;

/// <summary>
/// Text in the world, drawn with the sprites at its object's world placement: position, rotation and
/// scale, so a growing scale grows the text. The alignment says which point of the text sits on the
/// object's position. Its state is its settings, so an instance serves again as they are put back.
/// </summary>
public sealed class WorldText : Component, IReusableComponent
{
    [HashedAs("text")]
    private readonly LabelText shown = new();

    /// <summary>Height of a line in world units at scale 1.</summary>
    [Above(0)]
    public float size = 0.5f;

    public Color color = Color.White;
    public Alignment alignment = Alignment.Center;

    /// <summary>Higher orders are drawn over lower ones, among the sprites as well.</summary>
    public int sortingOrder;

    /// <summary>The text shown. A number shown by <see cref="ShowNumber"/> becomes a text only when this is read.</summary>
    [SceneSetting]
    public string text
    {
        get => shown.Text!;
        set => shown.Text = value;
    }

    /// <summary>
    /// Shows <paramref name="format"/> with its "{0}" replaced by the number, as
    /// <c>string.Format(CultureInfo.InvariantCulture, format, value)</c> would, without making a
    /// text of it where the format is that simple: a coin's gold, shown by each copy of a floating text.
    /// </summary>
    public void ShowNumber(string format, int value) => shown.SetNumber(format, value);

    /// <summary>Height of a line in the world now, after the object's scale.</summary>
    public float WorldLineHeight => size * Transform.LossyScale.Y;

    void IReusableComponent.ResetForReuse()
    {
    }

    internal override void OnAttachedToScene() => Scene.Ui.AddWorldText(this);

    internal override void OnRemovedFromScene() => Scene.Ui.RemoveWorldText(this);
}
