using Bowhold.Engine.Animation;
using Bowhold.Engine.Content;

namespace Bowhold.Game;

/// <summary>
/// An animation switcher's variant must be one its object's animation knows: the animation declares the
/// integer "animID", and either starts with the switcher's value or has a transition that waits for it.
/// Otherwise the object would quietly keep its first outfit.
/// </summary>
internal sealed class AnimationSwitcherCheck : IContentCheck
{
    public void Check(ContentLibrary library, ObjectBlueprint root, ContentErrors errors)
    {
        foreach (var obj in root.ObjectsToCheck())
        {
            var switcher = obj.Components.FirstOrDefault(c => c.Type.Type == typeof(AnimationSwitcher));
            var controller = obj.Components.FirstOrDefault(c => c.Type.Type == typeof(AnimationController));
            if (switcher is null || controller?.Settings.FirstOrDefault(s => s.Member.Name == nameof(AnimationController.controller))?.Describe() is not AnimationGraph graph)
                continue;
            var setting = switcher.Settings.FirstOrDefault(s => s.Member.Name == nameof(AnimationSwitcher.ID));
            var id = setting?.Describe() is int value ? value : new AnimationSwitcher().ID;
            var (spot, path) = setting is null ? (switcher.Spot, switcher.DocumentPath) : (setting.Spot, setting.DocumentPath);
            var parameter = graph.FindParameter(AnimationSwitcher.Parameter);
            if (parameter < 0)
            {
                errors.Add(spot, path, $"the animation \"{graph.Name}\" has no parameter \"{AnimationSwitcher.Parameter}\" to pick a variant by");
                continue;
            }
            var known = graph.Transitions.SelectMany(t => t.Conditions).Where(c => c.Parameter == parameter).Select(c => c.Value)
                .Prepend(graph.Parameters[parameter].InitialValue).Distinct().Order().ToList();
            if (!known.Contains(id))
                errors.Add(spot, path, $"the animation \"{graph.Name}\" has no variant {id}; its \"{AnimationSwitcher.Parameter}\" knows {string.Join(", ", known)}");
        }
    }
}
