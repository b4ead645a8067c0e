using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;
using Bowhold.Game;

namespace Bowhold.Desktop;

/// <summary>The game as the desktop runs it: the game's module, with the demonstration scenes' components besides.</summary>
internal static class DesktopGame
{
    public static IGameModule Module { get; } = GameModule.Instance.WithComponents(typeof(DesktopGame).Assembly);

    private static readonly Lazy<Task<ComponentTypes>> Types = new(() => Task.Run(Module.CreateComponentTypes));

    /// <summary>
    /// Starts reading what the game's components offer (reflection, a good part of a start) on another
    /// thread, while the command line is read; <see cref="ComponentTypes"/> then waits for it.
    /// </summary>
    public static void ReadComponentTypesInBackground() => _ = Types.Value;

    /// <summary>The component types content may name, read once per process.</summary>
    public static ComponentTypes ComponentTypes => Types.Value.GetAwaiter().GetResult();
}
