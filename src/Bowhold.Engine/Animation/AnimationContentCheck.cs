/*
 * Walks a blueprint's objects and tests each animation controller on them in two directions.
 * CheckObject goes from the animation to the object, asking whether its frames, event calls and
 * tracks have something to act on. CheckNeeds goes from the object's components to the animation,
 * asking whether the states and events they declare exist. Nothing is returned: problems go into
 * the shared error collector, and each direction keeps its own set of keys so that a repeated
 * problem gives one error per controller.
 */
using Bowhold.Engine.Core;
using Bowhold.Engine.Content;
using Bowhold.Engine.Rendering;

namespace Bowhold.Engine.Animation;

/// <summary>
/// Checks each object that carries an animation controller against the animation it plays: every
/// event calls an operation some component of the object offers, every pose track finds its child,
/// frames (unless the controller names a renderer in <c>frameRenderer</c>) and colours have a sprite
/// renderer to go to, and the states and events that the object's components declare they need
/// (<see cref="PlaysAnimationStatesAttribute"/>, <see cref="ExpectsAnimationEventsAttribute"/>) are
/// there. Errors point at the controller setting.
/// </summary>
internal sealed class AnimationContentCheck : IContentCheck
{
    public void Check(ContentLibrary library, ObjectBlueprint root, ContentErrors errors)
    {
        foreach (var obj in root.ObjectsToCheck())
            foreach (var component in obj.Components)
            {
                // Assignability, not equality, so a controller of a derived type is checked too.
                if (!typeof(AnimationController).IsAssignableFrom(component.Type.Type)) continue;
                var setting = component.Settings.FirstOrDefault(s => s.Member.Name == nameof(AnimationController.controller));
                if (setting?.Describe() is AnimationGraph graph)
                {
                    // A renderer named by the controller was found by binding already.
                    var namesRenderer = component.Gives(nameof(AnimationController.frameRenderer));
                    CheckObject(obj, graph, setting, namesRenderer, errors);
                    CheckNeeds(obj, graph, setting, errors);
                }
                else if (!component.RefusedSettings.Contains(nameof(AnimationController.controller))
                         && obj.Components.FirstOrDefault(c => AnimationNeeds.Of(c.Type.Type) is not null) is { } player)
                {
                    // Reached when no graph could be had from the setting. A refused setting is
                    // passed over here, and so is an object none of whose components declares
                    // needs: a controller without an animation is an error only if something plays
                    // states on it.
                    errors.Add(component.Spot, component.DocumentPath, $"{player.Type.Name} plays animation states, but this AnimationController has no \"controller\"");
                }
            }
    }

    private static void CheckNeeds(ObjectBlueprint owner, AnimationGraph graph, SettingAssignment setting, ContentErrors errors)
    {
        // Holds bare state names and "state/operation" pairs. Two components that both need "Fire"
        // in "Attack" share the key "Attack/Fire", so only the first of them is named in an error.
        var reported = new HashSet<string>(StringComparer.Ordinal);
        foreach (var component in owner.Components)
        {
            if (AnimationNeeds.Of(component.Type.Type) is not { } needs) continue;
            var player = component.Type.Name;
            foreach (var state in needs.States)
                if (graph.FindState(state) < 0 && reported.Add(state))
                    errors.Add(setting.Spot, setting.DocumentPath, $"the animation \"{graph.Name}\" has no state \"{state}\", which {player} plays");
            foreach (var (stateName, operation) in needs.Events)
            {
                var index = graph.FindState(stateName);
                // The index test must come first, since a negative index cannot be used on the
                // states; an absent state gives no event error. The key is added last, only once
                // the event is known to be missing.
                if (index < 0 || graph.States[index].Clip.Events.Any(e => e.Operation == operation) || !reported.Add(stateName + "/" + operation)) continue;
                errors.Add(setting.Spot, setting.DocumentPath, $"the animation \"{graph.Name}\" has no event calling \"{operation}\" in state \"{stateName}\", which {player} needs");
            }
        }
    }

    private static void CheckObject(ObjectBlueprint owner, AnimationGraph graph, SettingAssignment setting, bool namesRenderer, ContentErrors errors)
    {
        void Report(string message) => errors.Add(setting.Spot, setting.DocumentPath, $"the animation \"{graph.Name}\" {message}");

        // The prefixes "call:", "path:" and "color:" keep the kinds of problem apart in one set. A
        // problem that recurs in later states is reported for the first state only.
        var reported = new HashSet<string>(StringComparer.Ordinal);
        foreach (var state in graph.States)
        {
            var clip = state.Clip;
            // The set is touched last, after the cheaper excuses: a renderer named by the
            // controller, one on the object, or one that may have been meant.
            if (clip.Frames.Length > 0 && !namesRenderer && !owner.HasComponent(typeof(SpriteRenderer)) && !owner.MayHaveMeant(typeof(SpriteRenderer)) && reported.Add("frames"))
                Report($"shows sprite frames in state \"{state.Name}\", but this object has no SpriteRenderer");
            foreach (var animationEvent in clip.Events)
            {
                // A component whose type is misspelt may be the one that offers it.
                if (Offers(owner, animationEvent.Operation) || owner.MayLackComponents || !reported.Add("call:" + animationEvent.Operation)) continue;
                var offered = owner.Components.SelectMany(c => ComponentOperations.Names(c.Type.Type, withArgument: false));
                Report($"calls \"{animationEvent.Operation}\" at {AnimationGraphReader.Seconds(animationEvent.Time)} of state \"{state.Name}\", "
                    + $"but no component of this object has an operation of that name{NameSuggestion.For(animationEvent.Operation, offered)}");
            }
            foreach (var track in clip.Tracks)
            {
                var target = FindByPath(owner, track.Path);
                if (target is null)
                {
                    // An incomplete object may lack the child for another reason, so its absence
                    // is not reported.
                    if (!owner.IsIncomplete && reported.Add("path:" + track.Path))
                        Report($"moves {track.TargetName} in state \"{state.Name}\", but this object has no child at that path");
                }
                else if (track.Color is not null && !target.HasComponent(typeof(SpriteRenderer)) && !target.MayHaveMeant(typeof(SpriteRenderer)) && reported.Add("color:" + track.Path))
                {
                    Report($"colours {track.TargetName} in state \"{state.Name}\", but that object has no SpriteRenderer");
                }
            }
        }
    }

    private static bool Offers(ObjectBlueprint owner, string operation) =>
        owner.Components.Any(c => ComponentOperations.Find(c.Type.Type, operation, withArgument: false) is not null);

    /// <summary>
    /// Follows child names from the owner: "Body/Arm" takes the first child "Body", then its first
    /// child "Arm". An empty path is the owner itself, and the first name not found gives null.
    /// </summary>
    private static ObjectBlueprint? FindByPath(ObjectBlueprint owner, string path)
    {
        var current = owner;
        if (path.Length == 0) return current;
        foreach (var name in path.Split('/'))
        {
            current = current.Children.FirstOrDefault(c => c.Name == name);
            if (current is null) return null;
        }
        return current;
    }
}
