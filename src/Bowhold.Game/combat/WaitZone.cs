using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>Marks the line past which summoned defenders stop walking and wait; only its x matters.</summary>
public sealed class WaitZone : Component
{
    protected override void OnLoad() => GamePlay.waitZone = Transform;
}
