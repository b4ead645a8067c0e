using Bowhold.Engine.Content;
using Bowhold.Game;

namespace Bowhold.Desktop;

/// <summary>The component types the shipped content may name: the engine's, the game's and the demonstration scenes' own.</summary>
internal static class HostComponentTypes
{
    public static ComponentTypes Create() => new(new[] { GameModule.Assembly, typeof(HostComponentTypes).Assembly });
}
