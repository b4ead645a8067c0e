using System.Numerics;
using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>
/// The hand on the bow: one draw played on the pointer as a person plays it (press inside the
/// hero's band, drag back and away from the target, hold a moment, let go), with the drag worked out
/// by the hero's own rules so the hero aims at the angle and power asked for.
/// </summary>
internal sealed class BowDraw
{
    /// <summary>Frames the drag is held; the hero aims on each and looses the arrow on the release after them.</summary>
    public const int HeldFrames = 2;

    /// <summary>Where across the screen the press goes, as a share of its width: clear of the bar's buttons.</summary>
    private const float PressAcross = 0.65f;

    /// <summary>A hair past the full-power length, so rounding never leaves a full-power shot short.</summary>
    private const float PastFullPower = 1.01f;

    private Vector2 pressAt;
    private Vector2 dragTo;
    private int heldFrames;

    public bool IsDrawing { get; private set; }

    /// <summary>Held samples given so far in the draw under way.</summary>
    public int HeldSoFar => heldFrames;

    /// <summary>The pointer resting where it was last, not pressed.</summary>
    public PointerSample Rest => new(dragTo, IsDown: false, WentDown: false, WentUp: false);

    /// <summary>Starts a draw for an angle (degrees) and a power: the press, in the hero's band.</summary>
    public PointerSample Press(Hero hero, Vector2 screen, float angle, float power)
    {
        var drag = Drag(hero, angle, power);
        var (bottom, top) = hero.PressBand;
        // The middle of the band, moved up or down as far as needed to keep the drag on the screen.
        var y = (bottom + top) / 2;
        if (y + drag.Y < 1) y = 1 - drag.Y;
        if (y + drag.Y > screen.Y - 1) y = screen.Y - 1 - drag.Y;
        pressAt = new Vector2(screen.X * PressAcross, Math.Clamp(y, bottom + 1, top - 1));
        dragTo = DragEnd(drag);
        heldFrames = 0;
        IsDrawing = true;
        return new PointerSample(pressAt, IsDown: true, WentDown: true, WentUp: false);
    }

    /// <summary>Changes the drag of the draw under way, as a person follows a target before letting go.</summary>
    public void Reaim(Hero hero, float angle, float power) => dragTo = DragEnd(Drag(hero, angle, power));

    /// <summary>The next sample of the draw under way: held at the drag's end, then released there.</summary>
    public PointerSample Next()
    {
        if (heldFrames < HeldFrames)
        {
            heldFrames++;
            return new PointerSample(dragTo, IsDown: true, WentDown: false, WentUp: false);
        }
        return LetGo();
    }

    /// <summary>Ends the draw under way at once: the release, where the drag got to.</summary>
    public PointerSample LetGo()
    {
        IsDrawing = false;
        return new PointerSample(dragTo, IsDown: false, WentDown: false, WentUp: true);
    }

    /// <summary>
    /// The drag from the press for a shot: the hero aims along the drag turned round (dragging down
    /// aims up) and takes its power from the drag's length, full power at its full-power length.
    /// </summary>
    private static Vector2 Drag(Hero hero, float angle, float power)
    {
        var full = hero.ShotPowerMax;
        var length = hero.FullPowerDrag * (power >= full ? PastFullPower : power / full);
        var radians = angle * MathF.PI / 180;
        return new Vector2(-MathF.Cos(radians), -MathF.Sin(radians)) * length;
    }

    /// <summary>
    /// Where the pointer goes for a drag. The hero moves a drag that does not reach a pixel to the
    /// right of the press one pixel further left (so no drag is ever zero); a drag towards the left
    /// is therefore given one pixel short of its end, and the hero puts it where it belongs.
    /// </summary>
    private Vector2 DragEnd(Vector2 drag) => pressAt + drag + (drag.X < 0 ? new Vector2(1, 0) : Vector2.Zero);
}
