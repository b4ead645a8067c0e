using System.Numerics;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Desktop.Demo;

/// <summary>
/// Fills the scene for the drawing stress run: <see cref="count"/> copies of <see cref="sprite"/> at
/// random places in the world, and a grid of <see cref="widget"/> copies over the whole screen.
/// </summary>
public sealed class DemoCrowd : Component
{
    public ObjectTemplate? sprite;
    public int count = 1000;
    public Vector2 areaMin = new(-9.6f, -5.4f);
    public Vector2 areaMax = new(9.6f, 5.4f);
    public ObjectTemplate? widget;
    public Vector2 widgetSize = new(64, 48);

    protected override void OnStart()
    {
        var random = Runtime.Random;
        if (sprite is not null)
        {
            for (var i = 0; i < count; i++)
            {
                var at = new Vector3(random.Range(areaMin.X, areaMax.X), random.Range(areaMin.Y, areaMax.Y), 0);
                Scene.CopyTemplate(sprite, at, random.Range(0f, 360f));
            }
        }
        if (widget is null) return;
        var columns = (int)(Runtime.Time.ScreenWidth / widgetSize.X);
        var rows = (int)(Runtime.Time.ScreenHeight / widgetSize.Y);
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                var copy = Scene.CopyTemplateAsChild(widget, Transform);
                if (copy.FindComponent<UiRect>() is { } rect)
                {
                    rect.anchor = Vector2.Zero;
                    rect.pivot = Vector2.Zero;
                    rect.offset = new Vector2(column * widgetSize.X, row * widgetSize.Y);
                }
            }
        }
    }
}
