/*
 * Checks that a scene holding far more pending delayed destructions than objects can still add
 * hundreds of objects and step.
 */
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Engine;

/// <summary>The scene keeps room in its frame's lists as it grows, whatever those lists already hold.</summary>
public sealed class DelayedDestructionRoomTests : IDisposable
{
    private readonly TestContent content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void An_object_given_more_delays_than_the_scene_has_room_for_objects_does_not_stop_the_scene_growing()
    {
        content.Scene("Field", """{ "objects": [ { "name": "Ground" } ] }""");
        using var runner = content.Runner();
        runner.LoadScene("Field");
        var scene = runner.Scene;
        var doomed = scene.CreateObject("Doomed");
        // One object gets 500 pending entries with delays from 10 to 509 seconds, so none falls
        // due in the single step below and the object must survive it.
        for (var i = 0; i < 500; i++) scene.Destroy(doomed, 10 + i);

        for (var i = 0; i < 300; i++) scene.CreateObject($"Filler {i}");
        runner.Step();

        Assert.False(doomed.IsDestroyed);
        Assert.NotNull(scene.FindByPath("Filler 299"));
    }
}
