using System.Collections;
using System.Numerics;
using Bowhold.Engine.Core;

namespace Bowhold.Engine.Content;

/// <summary>
/// A checked, ready-to-build object: everything a copy needs, with every setting already converted
/// to its type and every reference resolved. Objects of one build unit (a template, or a whole
/// scene) are numbered so that references between them can be rebuilt on each copy.
/// </summary>
/// <remarks>
/// A template's copy inside another template or a scene shares the template's blueprints where it
/// leaves them as they are: such a child is numbered in its own unit, and its parent says where that
/// unit starts in the parent's (<see cref="ChildShift"/>), so building adds the starts up on the way
/// down. A chain of templates each holding a copy of the next is then one blueprint per template.
/// </remarks>
public sealed class ObjectBlueprint
{
    public required string Name { get; init; }
    public string Tag { get; init; } = Tags.Untagged;
    public int Layer { get; init; }
    public bool Active { get; init; } = true;
    public Vector3 LocalPosition { get; init; }
    public Vector3 LocalEulerAngles { get; init; }
    public Vector3 LocalScale { get; init; } = Vector3.One;
    public IReadOnlyList<ComponentBlueprint> Components { get; internal set; } = Array.Empty<ComponentBlueprint>();
    public IReadOnlyList<ObjectBlueprint> Children { get; internal set; } = Array.Empty<ObjectBlueprint>();

    /// <summary>Component types content named here that do not exist (reported already), so that checks do not report what they would have given.</summary>
    public IReadOnlyList<string> UnknownComponents { get; init; } = Array.Empty<string>();

    /// <summary>The template or base scene this object builds on could not be had (reported already): it may lack what that would have given.</summary>
    public bool IsIncomplete { get; init; }

    /// <summary>The layer content gave this object was refused (reported already); it stands on the default layer meanwhile.</summary>
    public bool LayerRefused { get; init; }

    /// <summary>True when a component may be missing here only because of a mistake already reported: a misspelt component type, or a template that could not be had.</summary>
    public bool MayLackComponents => IsIncomplete || UnknownComponents.Count > 0;
    public SourceSpot Spot { get; init; }
    public string DocumentPath { get; init; } = "";

    /// <summary>Number within the build unit it was bound in (<see cref="Unit"/>).</summary>
    internal int Index { get; init; }

    /// <summary>The template or scene this object was bound with.</summary>
    internal BuildUnit Unit { get; init; } = BuildUnit.None;

    /// <summary>For each child bound in another unit, where that unit starts in this one's numbering; null when every child is numbered in this unit.</summary>
    internal int[]? ChildShifts { get; init; }

    internal int ChildShift(int child) => ChildShifts is null ? 0 : ChildShifts[child];

    /// <summary>Where the children bound with this object are among its children, when some are shared with a template; null when all are.</summary>
    internal int[]? OwnChildPlaces { get; init; }

    /// <summary>The number of objects in this object's build unit (a template's copy, or a scene, as built).</summary>
    internal int UnitSize => Unit.Size;

    /// <summary>Some setting of the unit it was bound in, or of a unit that copies it, points at this object.</summary>
    internal bool IsReferenceTarget { get; set; }

    /// <summary>
    /// The object of this build unit that an object reference setting points at, as it was bound:
    /// null for other values, and for scene paths given in a template (those are only known in the
    /// scene a copy is made in).
    /// </summary>
    internal ObjectBlueprint? FindReferencedObject(SettingAssignment setting) => (setting.Value as ObjectReferenceValue)?.Target;

    /// <summary>This object and everything under it, depth first (without recursion, so a deep chain costs no more than a flat list).</summary>
    public IEnumerable<ObjectBlueprint> SelfAndDescendants() => Walk(ownOnly: false);

    /// <summary>
    /// The objects a check of this template or scene looks at: this object and everything under it
    /// that was bound with it, depth first. A copy of another template's objects left as that template
    /// made them is that template's, checked with it once, however many copies of it there are.
    /// </summary>
    public IEnumerable<ObjectBlueprint> ObjectsToCheck() => Walk(ownOnly: true);

    private IEnumerable<ObjectBlueprint> Walk(bool ownOnly)
    {
        var pending = new Stack<ObjectBlueprint>();
        pending.Push(this);
        while (pending.Count > 0)
        {
            var current = pending.Pop();
            yield return current;
            if (ownOnly && current.OwnChildPlaces is { } own)
            {
                for (var i = own.Length - 1; i >= 0; i--)
                    pending.Push(current.Children[own[i]]);
            }
            else
            {
                for (var i = current.Children.Count - 1; i >= 0; i--)
                    pending.Push(current.Children[i]);
            }
        }
    }

    /// <summary>
    /// True when removed copies of this template may be built again for later ones: every component
    /// of the template is reusable (see <see cref="IReusableComponent"/>) and every setting is a plain
    /// value or a reference inside the template, so that building it again makes nothing new. Asked of
    /// a template's top object.
    /// </summary>
    internal bool IsReusable => reusable ??= EveryPartReusable();

    private bool? reusable;

    private bool EveryPartReusable()
    {
        foreach (var obj in SelfAndDescendants())
            foreach (var component in obj.Components)
            {
                if (!typeof(IReusableComponent).IsAssignableFrom(component.Type.Type)) return false;
                foreach (var setting in component.Settings)
                    if (setting.Value is not (ConstantValue or ObjectReferenceValue)) return false;
            }
        return Unit.Size > 0;
    }

    /// <summary>True when a component of this object is of type <paramref name="type"/> or derives from it.</summary>
    public bool HasComponent(Type type) => Components.Any(c => type.IsAssignableFrom(c.Type.Type));

    /// <summary>True when a component type content named here, but which does not exist, looks like a misspelling of <paramref name="type"/>'s name, or the object's template could not be had.</summary>
    public bool MayHaveMeant(Type type) => IsIncomplete || UnknownComponents.Any(name => NameSuggestion.Closest(name, [type.Name]) is not null);
}

public sealed class ComponentBlueprint
{
    public required ComponentTypeInfo Type { get; init; }
    public IReadOnlyList<SettingAssignment> Settings { get; init; } = Array.Empty<SettingAssignment>();

    /// <summary>Settings that content gave but binding refused (reported already), so that checks do not report them missing too.</summary>
    public IReadOnlyCollection<string> RefusedSettings { get; init; } = Array.Empty<string>();

    /// <summary>True when content gave the setting, whether binding took it or refused it.</summary>
    public bool Gives(string name) => RefusedSettings.Contains(name) || Settings.Any(s => s.Member.Name == name);
    public SourceSpot Spot { get; init; }
    public string DocumentPath { get; init; } = "";

    /// <summary>The value content gave the named setting, when it is a plain constant (for checks that read content).</summary>
    public object? ConstantSetting(string name)
    {
        foreach (var setting in Settings)
            if (setting.Member.Name == name && setting.Value is ConstantValue constant) return constant.Value;
        return null;
    }
}

public sealed class SettingAssignment
{
    public required SettingMember Member { get; init; }
    internal BoundValue Value { get; init; } = null!;
    public SourceSpot Spot { get; init; }
    public string DocumentPath { get; init; } = "";

    /// <summary>The records or constants of the value, to let content checks look inside.</summary>
    public object? Describe() => Value.Describe();

    /// <summary>
    /// Where a part of the value was written, for a check's error about that part: each step an item's
    /// index in a list or a field's name in a record (<c>PlaceOf(2, "scene")</c>). When the part is not
    /// there (a field left out), the place of the nearest part that is.
    /// </summary>
    public (SourceSpot Spot, string DocumentPath) PlaceOf(params object[] steps)
    {
        var place = Value.Place ?? (Spot, DocumentPath);
        BoundValue? value = Value;
        foreach (var step in steps)
        {
            value = step switch
            {
                int index => value.Item(index),
                string field => value.Field(field),
                _ => null,
            };
            if (value is null) break;
            place = value.Place ?? place;
        }
        return place;
    }
}

/// <summary>
/// A setting's value as binding left it: checked against the setting's type, converted, its
/// references resolved. Each copy of the object builds the actual value from it.
/// </summary>
internal abstract class BoundValue
{
    /// <summary>Where the value was written.</summary>
    public (SourceSpot Spot, string DocumentPath)? Place { get; set; }

    public abstract object? Build(BuildContext context);

    /// <summary>The item of a list at an index, or null.</summary>
    public virtual BoundValue? Item(int index) => null;

    /// <summary>The field of a record by name, or null.</summary>
    public virtual BoundValue? Field(string name) => null;

    /// <summary>A plain description for content checks: constants as they are, lists and records as lists and dictionaries.</summary>
    public virtual object? Describe() => null;
}

internal sealed class ConstantValue(object? value) : BoundValue
{
    public object? Value { get; } = value;

    public override object? Build(BuildContext context) => Value;

    public override object? Describe() => Value;
}

internal enum ReferenceKind
{
    SceneObject,
    Transform,
    Component,
}

/// <summary>A reference to an object of the same build unit: on a copy, it points into the copy.</summary>
internal sealed class ObjectReferenceValue(int index, ReferenceKind kind, Type? componentType) : BoundValue
{
    /// <summary>The object's number in the unit the reference was bound in; building adds where that unit starts.</summary>
    public int Index { get; } = index;

    /// <summary>The object pointed at, as bound (for checks).</summary>
    public ObjectBlueprint Target { get; set; } = null!;

    public override object? Build(BuildContext context) => BuildContext.Select(context.Objects[context.UnitStart + Index], kind, componentType);
}

/// <summary>A reference from a template to an object of the scene the copy is made in, by its path from the top.</summary>
internal sealed class ScenePathValue(string path, ReferenceKind kind, Type? componentType, SourceSpot spot) : BoundValue
{
    public override object? Build(BuildContext context)
    {
        var target = context.Scene.FindByPath(path);
        if (target is null)
        {
            context.Scene.Runtime.Log.Write($"{spot}: no object \"{path}\" in scene \"{context.Scene.Name}\"; the setting stays empty");
            return null;
        }
        return BuildContext.Select(target, kind, componentType);
    }
}

internal sealed class ArrayValue(Type elementType, BoundValue[] items) : BoundValue
{
    public override object? Build(BuildContext context)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        for (var i = 0; i < items.Length; i++)
            array.SetValue(items[i].Build(context), i);
        return array;
    }

    public override object? Describe() => items.Select(i => i.Describe()).ToList();

    public override BoundValue? Item(int index) => index >= 0 && index < items.Length ? items[index] : null;
}

internal sealed class ListValue(Type listType, BoundValue[] items) : BoundValue
{
    public override object? Build(BuildContext context)
    {
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in items)
            list.Add(item.Build(context));
        return list;
    }

    public override object? Describe() => items.Select(i => i.Describe()).ToList();

    public override BoundValue? Item(int index) => index >= 0 && index < items.Length ? items[index] : null;
}

/// <summary>A small record (a struct or a plain class) built afresh, field by field, on each copy.</summary>
internal sealed class RecordValue(Type type, (SettingMember Member, BoundValue Value)[] members) : BoundValue
{
    public override object? Build(BuildContext context)
    {
        var record = Activator.CreateInstance(type)!;
        foreach (var (member, value) in members)
            member.SetValue(record, value.Build(context));
        return record;
    }

    public override object? Describe() => members.ToDictionary(m => m.Member.Name, m => m.Value.Describe());

    public override BoundValue? Field(string name) => members.FirstOrDefault(m => m.Member.Name == name).Value;
}

internal sealed class BuildContext(Scene scene, SceneObject[] objects)
{
    public Scene Scene { get; } = scene;

    /// <summary>The objects of the whole copy or scene being built, by number.</summary>
    public SceneObject[] Objects { get; } = objects;

    /// <summary>Where the unit of the component whose settings are being built starts in <see cref="Objects"/>.</summary>
    public int UnitStart { get; set; }

    public static object? Select(SceneObject target, ReferenceKind kind, Type? componentType)
    {
        return kind switch
        {
            ReferenceKind.SceneObject => target,
            ReferenceKind.Transform => target.Transform,
            _ => target.FindComponent(componentType!),
        };
    }
}

/// <summary>A template or a scene as bound: its objects are numbered from 0 up to <see cref="Size"/>.</summary>
internal sealed class BuildUnit
{
    /// <summary>The unit of objects made outside any binding.</summary>
    public static readonly BuildUnit None = new();

    /// <summary>The objects a build of the unit makes, its copies of templates included.</summary>
    public int Size { get; set; }
}
