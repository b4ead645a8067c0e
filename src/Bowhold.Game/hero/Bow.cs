using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>The hero's bow: its animation calls <see cref="Reload"/> to bring the hero back to idle after a shot.</summary>
public sealed class Bow : Component
{
    public Hero? hero;

    public void Reload() => hero?.GoIdle();
}
