using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// Shows the text of another label on its own label, drawn just under it in a colour of its own: where
/// the label on top is made half-clear (a skill's mana cost while mana is short), what shows through
/// is this colour, so the text still reads; where the label on top is opaque, this one is hidden by it.
/// </summary>
[RequiresComponent(typeof(UiLabel))]
public sealed class LabelBacking : Component
{
    /// <summary>The label drawn over this one.</summary>
    public UiLabel? label;

    private UiLabel? own;

    protected override void OnLoad() => own = SceneObject.FindComponent<UiLabel>();

    protected override void OnFrameStep(float frameTime)
    {
        if (own is not null && label is not null && !ReferenceEquals(own.text, label.text)) own.text = label.text;
    }
}
