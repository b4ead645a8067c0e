using Bowhold.Engine.Core;
using Bowhold.Engine.Content;
using Bowhold.Engine.Rendering;

namespace Bowhold.Engine.Animation;

/// <summary>
/// Checks each object that carries an animation controller against the animation it plays: every
/// event calls an operation some component of the object offers, every pose track finds its child,
/// and frames (unless the controller names a renderer) and colours have a sprite renderer to go to. Errors point at the controller setting.
/// </summary>
internal sealed class AnimationContentCheck : IContentCheck
{
    public void Check(ContentLibrary library, ObjectBlueprint root, ContentErrors errors)
    {
        foreach (var component in root.Components)
        {
            if (!typeof(AnimationController).IsAssignableFrom(component.Type.Type)) continue;
            // A renderer named by the controller was found by binding already.
            var namesRenderer = component.Settings.Any(s => s.Member.Name == nameof(AnimationController.frameRenderer));
            foreach (var setting in component.Settings)
                if (setting.Member.Name == nameof(AnimationController.controller) && setting.Describe() is AnimationGraph graph)
                    CheckObject(root, graph, setting, namesRenderer, errors);
        }
        foreach (var child in root.Children)
            Check(library, child, errors);
    }

    private static void CheckObject(ObjectBlueprint owner, AnimationGraph graph, SettingAssignment setting, bool namesRenderer, ContentErrors errors)
    {
        void Report(string message) => errors.Add(setting.Spot, setting.DocumentPath, $"the animation \"{graph.Name}\" {message}");

        var reported = new HashSet<string>(StringComparer.Ordinal);
        foreach (var state in graph.States)
        {
            var clip = state.Clip;
            if (clip.Frames.Length > 0 && !namesRenderer && !owner.HasComponent(typeof(SpriteRenderer)) && reported.Add("frames"))
                Report($"shows sprite frames in state \"{state.Name}\", but this object has no SpriteRenderer");
            foreach (var animationEvent in clip.Events)
            {
                if (Offers(owner, animationEvent.Operation) || !reported.Add("call:" + animationEvent.Operation)) continue;
                var offered = owner.Components.SelectMany(c => ComponentOperations.Names(c.Type.Type, withArgument: false));
                Report($"calls \"{animationEvent.Operation}\" at {AnimationGraphReader.Seconds(animationEvent.Time)} of state \"{state.Name}\", "
                    + $"but no component of this object has an operation of that name{BlueprintBinder.Suggest(animationEvent.Operation, offered)}");
            }
            foreach (var track in clip.Tracks)
            {
                var target = FindByPath(owner, track.Path);
                if (target is null)
                {
                    if (reported.Add("path:" + track.Path))
                        Report($"moves {track.TargetName} in state \"{state.Name}\", but this object has no child at that path");
                }
                else if (track.Color is not null && !target.HasComponent(typeof(SpriteRenderer)) && reported.Add("color:" + track.Path))
                {
                    Report($"colours {track.TargetName} in state \"{state.Name}\", but that object has no SpriteRenderer");
                }
            }
        }
    }

    private static bool Offers(ObjectBlueprint owner, string operation) =>
        owner.Components.Any(c => ComponentOperations.Find(c.Type.Type, operation, withArgument: false) is not null);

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
