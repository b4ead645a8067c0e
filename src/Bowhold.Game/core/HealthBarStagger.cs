using System.Numerics;
using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>
/// Lifts a combatant's health bar by one of a few small steps when it starts, so that in a crowd the
/// bars of neighbours sit at different heights instead of merging into one long bar. The step is
/// picked from the object's serial, never from the game's random numbers: how bars are drawn changes
/// nothing in the fight.
/// </summary>
public sealed class HealthBarStagger : Component, IReusableComponent
{
    /// <summary>Its state is its settings, put back when an instance serves again.</summary>
    void IReusableComponent.ResetForReuse()
    {
    }

    /// <summary>World units between two heights.</summary>
    public float step = 0.2f;

    /// <summary>How many heights there are (1 keeps every bar where its template puts it).</summary>
    [AtLeast(1)]
    public int levels = 2;

    protected override void OnStart()
    {
        var level = Level(SceneObject.Serial, levels);
        if (level > 0) Transform.MoveBy(new Vector3(0, level * step, 0), Space.World);
    }

    /// <summary>A pick of 0 to <paramref name="count"/> − 1 from a serial, spread evenly over the heights whatever the serials' spacing.</summary>
    internal static int Level(long serial, int count)
    {
        if (count <= 1) return 0;
        var mixed = (ulong)serial * 0x9E3779B97F4A7C15UL;
        return (int)((mixed >> 32) % (ulong)count);
    }
}
