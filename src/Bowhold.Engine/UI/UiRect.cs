using System.Numerics;
using Bowhold.Engine.Core;

namespace Bowhold.Engine.UI;

/// <summary>
/// The rectangle of a screen widget, in pixels of the reference resolution. Its parent rectangle is
/// that of the nearest ancestor with a <see cref="UiRect"/>, or the whole screen. The
/// <see cref="anchor"/> is a point of the parent rectangle (0 to 1 on each axis); the
/// <see cref="pivot"/> is the point of this rectangle (0 to 1) that sits at the anchor plus the
/// <see cref="offset"/>. Resizing keeps the pivot where it is, so a bar with its pivot at the left
/// edge grows to the right. The object's transform plays no part in screen placement.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Pixels from the anchor to the pivot.</summary>
    public Vector2 offset;

    /// <summary>Width and height in pixels; a negative width is kept as given and covers nothing.</summary>
    public Vector2 size = new(100, 100);

    /// <summary>Cut this widget and everything under it to the parent rectangle.</summary>
    public bool clipToParent;

    /// <summary>Only for widgets with no widget above them: higher orders are drawn over lower ones.</summary>
    public int sortingOrder;

    public float Width => size.X;

    public float Height => size.Y;

    /// <summary>Resizes horizontally, keeping anchor and pivot.</summary>
    public void SetWidth(float width) => size.X = width;

    /// <summary>Resizes vertically, keeping anchor and pivot.</summary>
    public void SetHeight(float height) => size.Y = height;

    /// <summary>The rectangle of the nearest ancestor that has one, or null when the parent is the screen.</summary>
    public UiRect? ParentRect
    {
        get
        {
            for (var obj = SceneObject.Parent; obj is not null; obj = obj.Parent)
                if (obj.FindComponent<UiRect>() is { } rect) return rect;
            return null;
        }
    }

    /// <summary>Where this widget is on the screen now, from the chain of parent rectangles.</summary>
    public PixelRect ScreenRect => PlaceIn(ParentRect?.ScreenRect ?? Ui.ScreenArea);

    /// <summary>The area this widget and its children are cut to: the screen, or the parent's area where clipping is asked for.</summary>
    public PixelRect ClipRect
    {
        get
        {
            if (ParentRect is not { } parent) return Ui.ScreenArea;
            return ClipIn(parent.ScreenRect, parent.ClipRect);
        }
    }

    /// <summary>The pixels actually drawn: the rectangle cut to its clip area.</summary>
    public PixelRect VisibleRect => ScreenRect.Intersect(ClipRect);

    private UiSystem Ui => Scene.Ui;

    /// <summary>This rectangle placed in a parent area.</summary>
    public PixelRect PlaceIn(PixelRect parent)
    {
        var anchorPoint = parent.Min + anchor * parent.Size;
        var min = anchorPoint + offset - pivot * size;
        return new PixelRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Moves the rectangle so that its bottom-left corner lands on <paramref name="corner"/> in the parent area, keeping anchor and pivot.</summary>
    public void MoveCornerTo(Vector2 corner, PixelRect parent)
    {
        var anchorPoint = parent.Min + anchor * parent.Size;
        offset = corner - anchorPoint + pivot * size;
    }

    internal PixelRect ClipIn(PixelRect parentArea, PixelRect parentClip) =>
        clipToParent ? parentArea.Intersect(parentClip) : parentClip;

    internal override void OnAttachedToScene() => Scene.Ui.AddRect();

    internal override void OnRemovedFromScene() => Scene.Ui.RemoveRect();
}
