using System.Numerics;
using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>The small bar over a combatant: the fill's horizontal scale is the share of health left.</summary>
public sealed class HealthBar : Component, IReusableComponent
{
    /// <summary>The fill, scaled along x.</summary>
    public SceneObject? bar;

    private Vector3 size = Vector3.One;

    protected override void OnStart() => size = Vector3.One;

    void IReusableComponent.ResetForReuse() => size = Vector3.One;

    public void SetHealthPercent(float health)
    {
        size.X = health;
        if (bar is not null) bar.Transform.LocalScale = size;
    }
}
