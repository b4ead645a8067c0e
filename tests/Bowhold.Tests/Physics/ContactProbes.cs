using System.Numerics;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.Physics;

namespace Bowhold.Tests.Physics;

/// <summary>Slides its object by a fixed velocity (units per second) in every fixed step.</summary>
public sealed class Slider : Component
{
    public Vector2 velocity;

    protected override void OnFixedStep(float fixedStepLength) =>
        Transform.MoveBy(new Vector3(velocity * fixedStepLength, 0), Space.World);
}

/// <summary>Stops at its first collision the way an arrow does: notes the hit and disables its own collider.</summary>
public sealed class StopAtFirstHit : Component
{
    protected override void OnCollisionContact(Collider other)
    {
        Runtime.Log.Write($"{SceneObject.Name}:hit:{other.SceneObject.Name}");
        SceneObject.FindComponent<Collider>()!.Enabled = false;
    }
}

/// <summary>Destroys whatever enters its trigger, as the zone in front of the hero does.</summary>
public sealed class DestroyWhatEnters : Component
{
    protected override void OnTriggerContact(Collider other) => Scene.Destroy(other.SceneObject);
}

/// <summary>Copies a template at its own position in its first fixed step.</summary>
public sealed class FixedStepSpawner : Component
{
    public ObjectTemplate? template;
    private bool done;

    protected override void OnFixedStep(float fixedStepLength)
    {
        if (done) return;
        done = true;
        Scene.CopyTemplate(template!, Transform.Position, 0);
    }
}

/// <summary>Notes each contact its object gets, of either kind; for kinds of component that inherit their contact hooks.</summary>
public class ContactNoter : Component
{
    protected override void OnTriggerContact(Collider other) => Runtime.Log.Write($"{SceneObject.Name}:heard trigger:{other.SceneObject.Name}");

    protected override void OnCollisionContact(Collider other) => Runtime.Log.Write($"{SceneObject.Name}:heard collision:{other.SceneObject.Name}");
}

/// <summary>Has the contact hooks only through the class it comes from.</summary>
public sealed class InheritedContactNoter : ContactNoter;
