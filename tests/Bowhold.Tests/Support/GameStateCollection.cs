using Bowhold.Game;

namespace Bowhold.Tests.Support;

/// <summary>Tests that touch the game's process-wide state run one at a time, in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStateCollection
{
    public const string Name = "Game state";
}

/// <summary>Starts each test from the state of a new process and leaves it clean behind.</summary>
[Collection(GameStateCollection.Name)]
public abstract class GameStateTest : IDisposable
{
    protected GameStateTest()
    {
        GameState.Reset();
    }

    public virtual void Dispose()
    {
        GameState.Reset();
        GC.SuppressFinalize(this);
    }
}
