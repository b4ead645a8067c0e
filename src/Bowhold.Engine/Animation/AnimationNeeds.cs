using System.Collections.Concurrent;
using System.Reflection;
using Bowhold.Engine.Core;

namespace Bowhold.Engine.Animation;

/// <summary>
/// Names animation states that a component plays on the <see cref="AnimationController"/> of its own
/// object, so that the content check reports an animation that lacks one before the game runs.
/// The states are listed by name, or taken from an enumeration whose members name them: a member
/// <c>IDLE</c> plays "Idle", <c>READY_ATTACK</c> plays "ReadyAttack" (a member <c>LAST</c>, which
/// counts the others, plays nothing).
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class PlaysAnimationStatesAttribute : Attribute
{
    public PlaysAnimationStatesAttribute(params string[] states)
    {
        Names = states;
    }

    public PlaysAnimationStatesAttribute(Type stateEnum)
    {
        StateEnum = stateEnum;
        Names = Array.Empty<string>();
    }

    public IReadOnlyList<string> Names { get; }

    public Type? StateEnum { get; }

    /// <summary>Members of <see cref="StateEnum"/> that play no state.</summary>
    public string[] Except { get; init; } = Array.Empty<string>();

    /// <summary>The state names: those given, or one per member of the enumeration but the exceptions.</summary>
    public IEnumerable<string> States() =>
        StateEnum is null ? Names : Enum.GetNames(StateEnum).Where(m => m != IndexedByAttribute.CountMember && !Except.Contains(m)).Select(StateNameOf);

    /// <summary>"READY_ATTACK" becomes "ReadyAttack".</summary>
    public static string StateNameOf(string member) =>
        string.Concat(member.Split('_', StringSplitOptions.RemoveEmptyEntries).Select(part => char.ToUpperInvariant(part[0]) + part[1..].ToLowerInvariant()));
}

/// <summary>
/// Says that a state of the animation must hold events calling the given operations of the
/// component: nothing in the code calls them, so without the event the game waits for ever (a
/// combatant's "Spell" must end with <c>ResetAfterCastTimer</c>, or it never leaves the spell).
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class ExpectsAnimationEventsAttribute(string state, params string[] operations) : Attribute
{
    public string State { get; } = state;

    public IReadOnlyList<string> Operations { get; } = operations;
}

/// <summary>What one component type needs of the animation on its object: the states it plays and the events it expects.</summary>
public sealed class AnimationNeeds
{
    private static readonly ConcurrentDictionary<Type, AnimationNeeds?> Cache = new();

    private AnimationNeeds(IReadOnlyList<string> states, IReadOnlyList<(string State, string Operation)> events)
    {
        States = states;
        Events = events;
    }

    /// <summary>The states played, each once, events' states included.</summary>
    public IReadOnlyList<string> States { get; }

    public IReadOnlyList<(string State, string Operation)> Events { get; }

    /// <summary>
    /// The needs of a component type, or null when it declares none. An expected event that calls
    /// no operation of the component, or an exception that is no member, is a fault of the code
    /// and throws, found when the component types are read.
    /// </summary>
    public static AnimationNeeds? Of(Type componentType) => Cache.GetOrAdd(componentType, Read);

    private static AnimationNeeds? Read(Type type)
    {
        var plays = type.GetCustomAttributes<PlaysAnimationStatesAttribute>(inherit: true).ToList();
        var expects = type.GetCustomAttributes<ExpectsAnimationEventsAttribute>(inherit: true).ToList();
        if (plays.Count == 0 && expects.Count == 0) return null;

        foreach (var play in plays)
            foreach (var member in play.Except)
                if (play.StateEnum is { } stateEnum && !Enum.GetNames(stateEnum).Contains(member))
                    throw new InvalidOperationException($"{type.Name}: [PlaysAnimationStates] leaves out {member}, which is no member of {stateEnum.Name}.");
        var events = new List<(string, string)>();
        foreach (var expect in expects)
            foreach (var operation in expect.Operations)
            {
                if (ComponentOperations.Find(type, operation, withArgument: false) is null)
                    throw new InvalidOperationException($"{type.Name} expects the state \"{expect.State}\" to call {operation}(), but has no such public operation.");
                events.Add((expect.State, operation));
            }
        var states = plays.SelectMany(p => p.States()).Concat(expects.Select(e => e.State)).Distinct(StringComparer.Ordinal).ToList();
        return new AnimationNeeds(states, events);
    }
}
