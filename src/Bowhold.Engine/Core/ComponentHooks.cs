using System.Collections.Concurrent;
using System.Reflection;

namespace Bowhold.Engine.Core;

/// <summary>
/// Which of the step and contact hooks a component type has: those it, or a class between it and
/// <see cref="Component"/>, overrides. The scene calls a step hook only on components whose type has
/// it, so the sprite renderers and colliders of a crowd cost nothing in the steps; a contact is told
/// only to the components that listen for its kind, so a bolt striking into a crowd costs the
/// combatants' renderers, colliders and bars nothing.
/// </summary>
internal static class ComponentHooks
{
    [Flags]
    public enum Steps
    {
        None = 0,
        Fixed = 1,
        Frame = 2,
        TriggerContact = 4,
        CollisionContact = 8,
    }

    private static readonly ConcurrentDictionary<Type, Steps> Found = new();

    public static Steps Of(Type type) => Found.GetOrAdd(type, static t => Find(t));

    private static Steps Find(Type type)
    {
        var steps = Steps.None;
        if (Overrides(type, "OnFixedStep")) steps |= Steps.Fixed;
        if (Overrides(type, "OnFrameStep")) steps |= Steps.Frame;
        if (Overrides(type, "OnTriggerContact", typeof(Physics.Collider))) steps |= Steps.TriggerContact;
        if (Overrides(type, "OnCollisionContact", typeof(Physics.Collider))) steps |= Steps.CollisionContact;
        return steps;
    }

    private static bool Overrides(Type type, string hook, Type? parameter = null) =>
        type.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic, [parameter ?? typeof(float)])?.DeclaringType != typeof(Component);
}
