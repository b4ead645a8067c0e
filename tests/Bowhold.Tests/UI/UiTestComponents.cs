using Bowhold.Engine.Core;

namespace Bowhold.Tests.UI;

/// <summary>Offers button operations of every shape and writes each call to the log as "name:Operation(argument)".</summary>
public sealed class OperationProbe : Component
{
    public void Ping() => Write("Ping()");

    public void Go(string scene) => Write($"Go({scene})");

    public void Both() => Write("Both()");

    public void Both(string text) => Write($"Both({text})");

    public void Count(int times) => Write($"Count({times})");

    public int Compute() => 42;

    private void Write(string call) => Runtime.Log.Write($"{SceneObject.Name}:{call}");
}

/// <summary>Records in each frame step whether the game still sees the raw press, and whether a button took it.</summary>
public sealed class PointerProbe : Component
{
    public int pressesSeen;
    public readonly List<bool> takenByUi = new();

    protected override void OnFrameStep(float frameTime)
    {
        if (Runtime.Pointer.IsPressedThisFrame) pressesSeen++;
        takenByUi.Add(Runtime.Pointer.IsTakenByUi);
    }
}

/// <summary>Hides an object, as a pause button hides the screen it sits on.</summary>
public sealed class Hider : Component
{
    public SceneObject? target;

    public void Hide() => target?.SetActive(false);
}
