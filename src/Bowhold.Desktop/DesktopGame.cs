using Bowhold.Engine.Hosting;
using Bowhold.Game;

namespace Bowhold.Desktop;

/// <summary>The game as the desktop runs it: the game's module, with the demonstration scenes' components besides.</summary>
internal static class DesktopGame
{
    public static IGameModule Module { get; } = GameModule.Instance.WithComponents(typeof(DesktopGame).Assembly);
}
