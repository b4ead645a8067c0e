using System.Numerics;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.Physics;

namespace Bowhold.Game;

/// <summary>What the spells share: letting a copy go from where its caster holds it, and the angle between two directions.</summary>
internal static class SpellObjects
{
    /// <summary>
    /// Copies a template as a child of the caster, so that it takes the template's placement relative
    /// to the caster, then lets it go, keeping its world position and rotation.
    /// </summary>
    public static SceneObject CopyAtCaster(Component caster, ObjectTemplate template)
    {
        var copy = caster.Scene.CopyTemplateAsChild(template, caster.Transform);
        copy.Transform.SetParent(null, keepWorldPlacement: true);
        return copy;
    }

    /// <summary>
    /// Makes a spell's area leave the zones out of its contacts, where the game has a zone layer: the
    /// lose zone takes whatever meets it, and a spell's area is no attacker getting through.
    /// </summary>
    public static void KeepOutOfTheZones(Collider? area)
    {
        if (area is null) return;
        var zone = area.Runtime.Layers.IndexOf(GameTags.Zone);
        if (zone >= 0) area.ExcludedLayers = LayerMask.Of(zone);
    }

    /// <summary>
    /// The angle in degrees that turns <paramref name="from"/> onto <paramref name="to"/>,
    /// counter-clockwise positive, in (−180, 180]; 0 when either direction is zero.
    /// </summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        if (from == Vector2.Zero || to == Vector2.Zero) return 0;
        var cross = from.X * to.Y - from.Y * to.X;
        var dot = from.X * to.X + from.Y * to.Y;
        var degrees = MathF.Atan2(cross, dot) * Spell.RadiansToDegrees;
        return degrees <= -180 ? 180 : degrees;
    }
}

/// <summary>The game's fixed factors between degrees and radians.</summary>
internal static class Spell
{
    public const float DegreesToRadians = 0.01745329f;
    public const float RadiansToDegrees = 57.29578f;
}
