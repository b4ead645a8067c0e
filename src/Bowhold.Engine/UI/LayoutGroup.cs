using System.Numerics;
using Bowhold.Engine.Core;

namespace Bowhold.Engine.UI;

/// <summary>Space kept free inside a layout group's rectangle, in pixels.</summary>
public struct Padding
{
    public float left;
    public float right;
    public float top;
    public float bottom;
}

/// <summary>
/// Places the shown children of its object (those with a <see cref="UiRect"/>) one after another, in
/// child order, at their own sizes; hidden children take no room. The block of children is aligned
/// inside the padded rectangle by <see cref="childAlignment"/>. Children keep their anchors and
/// pivots: the group only sets their offsets.
/// </summary>
public abstract class LayoutGroup : Component
{
    public float spacing;
    public Padding padding;
    public Alignment childAlignment = Alignment.TopLeft;

    /// <summary>True for a row (left to right), false for a column (top to bottom).</summary>
    private protected abstract bool IsRow { get; }

    /// <summary>Places the children inside <paramref name="area"/>, this group's rectangle on the screen.</summary>
    internal void Arrange(PixelRect area)
    {
        var inner = new PixelRect(area.X + padding.left, area.Y + padding.bottom,
            area.Width - padding.left - padding.right, area.Height - padding.top - padding.bottom);
        var children = Transform.Children;
        var length = 0f;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (ChildRect(children[i]) is not { } rect) continue;
            length += Along(rect.size);
            count++;
        }
        if (count == 0) return;
        length += spacing * (count - 1);

        var at = childAlignment.Fractions();
        // The block's start: its left edge for a row, its top edge for a column.
        var cursor = IsRow
            ? inner.X + (inner.Width - length) * at.X
            : inner.YMax - (inner.Height - length) * (1 - at.Y);
        for (var i = 0; i < children.Count; i++)
        {
            if (ChildRect(children[i]) is not { } rect) continue;
            var size = new Vector2(MathF.Max(0, rect.size.X), MathF.Max(0, rect.size.Y));
            Vector2 corner;
            if (IsRow)
            {
                corner = new Vector2(cursor, inner.Y + (inner.Height - size.Y) * at.Y);
                cursor += size.X + spacing;
            }
            else
            {
                cursor -= size.Y;
                corner = new Vector2(inner.X + (inner.Width - size.X) * at.X, cursor);
                cursor -= spacing;
            }
            rect.MoveCornerTo(corner, area);
        }
    }

    private float Along(Vector2 size) => MathF.Max(0, IsRow ? size.X : size.Y);

    internal override void OnAttachedToScene() => Scene.Ui.AddGroup(this);

    internal override void OnRemovedFromScene() => Scene.Ui.RemoveGroup(this);

    private static UiRect? ChildRect(Transform child)
    {
        var obj = child.SceneObject;
        return obj.IsLive ? obj.FindComponent<UiRect>() : null;
    }
}

/// <summary>Places its children in a row, first child on the left.</summary>
public sealed class HorizontalLayout : LayoutGroup
{
    private protected override bool IsRow => true;
}

/// <summary>Places its children in a column, first child at the top.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    private protected override bool IsRow => false;
}
