using System.Collections;
using System.Reflection;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.Physics;

namespace Bowhold.Tests.Support;

/// <summary>
/// Compares two copies of one template, each in a runner of its own, field by field through every
/// object they own: their objects, transforms, components and whatever those hold (clocks, arrays,
/// lists, the calls of their animations). Objects outside the copies are compared by name only,
/// content (templates, sprites, animations) must be the same instance, and the scenes and their
/// services are not looked into. Numbers that only count or place things (serials, slots in the
/// scene's and the physics world's lists, contact epochs, change and restart counters, where a look by index ended) may differ, and so may
/// a transform's matrices, kept until its placement changes: they are worked out from the placement, which is compared, and the shapes of
/// the colliders worked out from them are compared too; everything else must not.
/// </summary>
public static class SameState
{
    private static readonly HashSet<(Type, string)> Uncompared = new()
    {
        (typeof(SceneObject), "<Serial>k__BackingField"),
        (typeof(SceneObject), "<SceneSlot>k__BackingField"),
        (typeof(Component), "<SceneSlot>k__BackingField"),
        (typeof(Component), "<FixedSlot>k__BackingField"),
        (typeof(Component), "<FrameSlot>k__BackingField"),
        (typeof(Bowhold.Engine.Animation.AnimationController), "<AnimationSlot>k__BackingField"),
        (typeof(Collider), "<Serial>k__BackingField"),
        (typeof(Collider), "<WorldSlot>k__BackingField"),
        (typeof(Collider), "<IndexItem>k__BackingField"),
        (typeof(Collider), "<UnindexedSlot>k__BackingField"),
        (typeof(ContactMembership), "Epoch"),
        (typeof(ContactMembership), "Slot"),
        (typeof(Bowhold.Engine.Animation.AnimationController), "restarts"),
        (typeof(TemplateCopy), "<RemovedAtContactStep>k__BackingField"),
        (typeof(TemplateCopy), "<RemovedAtAdvance>k__BackingField"),
        (typeof(Transform), "localMatrix"),
        (typeof(Transform), "localMatrixStale"),
        (typeof(Transform), "scaleAndTurn"),
        (typeof(Transform), "scaleAndTurnStale"),
        (typeof(TransformChildren), "version"),
        (typeof(TransformChildren), "cursor"),
        (typeof(TransformChildren), "cursorIndex"),
    };

    private static readonly Type[] NotLookedInto = { typeof(Scene), typeof(GameRuntime), typeof(PhysicsWorld) };

    /// <summary>Throws with the path of the first difference.</summary>
    public static void Assert(SceneObject expected, SceneObject actual)
    {
        var comparison = new Comparison(Owned(expected), Owned(actual));
        comparison.Compare(expected, actual, expected.Name);
    }

    private static HashSet<SceneObject> Owned(SceneObject root)
    {
        var owned = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<SceneObject>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            var obj = pending.Pop();
            owned.Add(obj);
            foreach (var child in obj.Transform.Children) pending.Push(child.SceneObject);
        }
        return owned;
    }

    private sealed class Comparison(HashSet<SceneObject> expectedOwned, HashSet<SceneObject> actualOwned)
    {
        private readonly Dictionary<object, object> matched = new(ReferenceEqualityComparer.Instance);

        public void Compare(object? expected, object? actual, string path)
        {
            if (expected is null || actual is null)
            {
                if (expected is not null || actual is not null) Fail(path, expected, actual);
                return;
            }
            var type = expected.GetType();
            if (type != actual.GetType()) Fail(path, type, actual.GetType());
            if (type.IsPrimitive || type.IsEnum || expected is string or Type or MemberInfo)
            {
                if (!expected.Equals(actual)) Fail(path, expected, actual);
                return;
            }
            if (type.IsValueType)
            {
                CompareFields(expected, actual, type, path);
                return;
            }
            if (Array.Exists(NotLookedInto, t => t.IsAssignableFrom(type))) return;
            if (IsContent(type) || !type.Assembly.FullName!.StartsWith("Bowhold", StringComparison.Ordinal) && expected is not (IList or Delegate))
            {
                if (!ReferenceEquals(expected, actual) && !expected.Equals(actual)) Fail(path, expected, actual);
                return;
            }
            if (OutsideObject(expected) is { } outside)
            {
                if (outside.Name != OutsideObject(actual)?.Name || expected.GetType() != actual.GetType()) Fail(path, outside.Name, OutsideObject(actual)?.Name);
                return;
            }
            if (matched.TryGetValue(expected, out var earlier))
            {
                if (!ReferenceEquals(earlier, actual)) Fail(path, "one object", "another");
                return;
            }
            matched[expected] = actual;
            switch (expected)
            {
                case Delegate call:
                    var other = (Delegate)actual;
                    if (call.Method != other.Method) Fail(path, call.Method, other.Method);
                    Compare(call.Target, other.Target, path + ".Target");
                    return;
                case IList list:
                    var otherList = (IList)actual;
                    if (list.Count != otherList.Count) Fail(path + ".Count", list.Count, otherList.Count);
                    for (var i = 0; i < list.Count; i++) Compare(list[i], otherList[i], $"{path}[{i}]");
                    return;
            }
            CompareFields(expected, actual, type, path);
        }

        private void CompareFields(object expected, object actual, Type type, string path)
        {
            for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!Uncompared.Contains((t, field.Name)))
                        Compare(field.GetValue(expected), field.GetValue(actual), $"{path}.{field.Name}");
        }

        /// <summary>The object a scene object, transform or component belongs to, when it is not one of the copy's own.</summary>
        private SceneObject? OutsideObject(object value)
        {
            var obj = value switch
            {
                SceneObject o => o,
                Transform t => t.SceneObject,
                Component c => c.SceneObject,
                _ => null,
            };
            return obj is null || expectedOwned.Contains(obj) || actualOwned.Contains(obj) ? null : obj;
        }

        private static bool IsContent(Type type) =>
            type.Namespace is "Bowhold.Engine.Content" && type != typeof(TemplateCopy) && type != typeof(BuildContext) && type != typeof(BuiltPart[])
            || type.Namespace is "Bowhold.Engine.Rendering" && type.Name == "Sprite"
            || type.Namespace is "Bowhold.Engine.Audio" || type.Name is "AnimationGraph" or "AnimationState" or "AnimationClip";

        private static void Fail(string path, object? expected, object? actual) =>
            throw new Xunit.Sdk.XunitException($"{path}: {expected ?? "null"} in a new copy, {actual ?? "null"} in the copy built again");
    }
}
