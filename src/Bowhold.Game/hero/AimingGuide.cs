using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Persistence;
using Bowhold.Engine.Rendering;

namespace Bowhold.Game;

/// <summary>
/// While the bow is drawn and held, dots along the first stretch of the arrow's flight, where the arrow will be
/// after every few fixed steps: from the hero's own power and angle, the gravity of its arrows and the
/// fixed step, the numbers the arrow flies by. Where it shows is the player's choice (the settings'
/// aiming guide): in the levels that show it to a newcomer, in every level, or nowhere. Dots that
/// would be below the hero's feet are not shown, and none show while nothing is held (a release missed
/// during a pause leaves the hero aiming, but the next press starts a new drag, not this one).
/// </summary>
[RequiresComponent(typeof(Hero))]
public sealed class AimingGuide : Component
{
    /// <summary>The dots, nearest the bow first; they are placed in the world whatever their parent.</summary>
    public SpriteRenderer[]? dots;

    /// <summary>Fixed steps of flight between two dots.</summary>
    [AtLeast(1)]
    public int stepsBetweenDots = 3;

    /// <summary>This level shows the guide unless the player chose otherwise (the first level does, for a newcomer).</summary>
    public bool isShownByDefault;

    private Hero? hero;
    private float gravity;

    protected override void OnStart()
    {
        hero = SceneObject.FindComponent<Hero>();
        gravity = hero?.ArrowGravity ?? 0;
        ShowDots(false);
    }

    internal bool IsChosen => Runtime.PlayerSettings.AimGuide switch
    {
        AimGuide.Always => true,
        AimGuide.Never => false,
        _ => isShownByDefault,
    };

    protected override void OnFrameStep(float frameTime)
    {
        if (hero?.bow is not { } bow || dots is null) return;
        if (!IsChosen || !hero.IsHeldDrawn || GamePlay.isPause)
        {
            ShowDots(false);
            return;
        }
        var from = bow.Transform.Position;
        var feet = Transform.Position.Y;
        for (var i = 0; i < dots.Length; i++)
        {
            if (dots[i] is not { } dot) continue;
            var flight = ArcSolver.FlightAfter(hero.ShotPower, hero.ShootAngle, gravity, Runtime.Time.FixedStepLength, (i + 1) * stepsBetweenDots);
            var at = new Vector3(from.X + flight.X, from.Y + flight.Y, from.Z);
            dot.Enabled = at.Y >= feet;
            dot.Transform.Position = at;
        }
    }

    private void ShowDots(bool shown)
    {
        if (dots is null) return;
        foreach (var dot in dots)
            if (dot is not null) dot.Enabled = shown;
    }
}
