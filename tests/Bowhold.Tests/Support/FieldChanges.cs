using System.Linq.Expressions;
using System.Reflection;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.Replays;

namespace Bowhold.Tests.Support;

/// <summary>
/// Every change of a single value that the state hash must notice, found by reflection over an
/// object's fields as they stand, without asking the hash which fields it takes: each number one step
/// up (a float by its least step), each flag flipped, each text (a label's as well) with one character changed and its
/// length kept, each vector axis on its own, each reference pointed at another object, asset or
/// nothing, an array or list one longer and its first element changed, into structures and the
/// objects a field owns. The fields left out are those marked [NotHashed] and the readonly ones that
/// hold a number, a text or a call fixed when the object is made. Each change comes with its undo.
/// </summary>
internal sealed class FieldChanges
{
    private readonly Scene scene;
    private readonly ContentLibrary content;

    public FieldChanges(Scene scene, ContentLibrary content)
    {
        this.scene = scene;
        this.content = content;
    }

    /// <summary>One change: where it is, how to make it and how to put the value back.</summary>
    public sealed record Change(string Path, Action Apply, Action Undo);

    /// <summary>The fields of an object that cannot be changed here (a reference to a kind of component the scene holds no other of).</summary>
    public List<string> Unchangeable { get; } = new();

    /// <summary>Every change of every covered field of <paramref name="owner"/>, by its own type's fields.</summary>
    public IEnumerable<Change> Of(object owner, string path) => FieldsOf(owner, path);

    private IEnumerable<Change> FieldsOf(object owner, string path)
    {
        foreach (var field in InstanceFields(owner.GetType()))
        {
            if (!IsCovered(field, ofStructure: false)) continue;
            var slot = new Slot($"{path}.{StateFields.NameOf(field)}", field.FieldType, () => field.GetValue(owner), v => field.SetValue(owner, v));
            foreach (var change in Changes(slot)) yield return change;
        }
    }

    private static bool IsCovered(FieldInfo field, bool ofStructure)
    {
        if (field.GetCustomAttribute<NotHashedAttribute>() is not null) return false;
        if (ofStructure || !field.IsInitOnly) return true;
        var type = field.FieldType;
        return !(type.IsValueType || type == typeof(string) || typeof(Delegate).IsAssignableFrom(type));
    }

    private static IEnumerable<FieldInfo> InstanceFields(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Push(t);
        return chain.SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
    }

    /// <summary>A place that holds one value: a field of an object, of a structure in a place, an element.</summary>
    private sealed record Slot(string Path, Type Type, Func<object?> Get, Action<object?> Set);

    private Change Replace(Slot slot, object? value)
    {
        var before = slot.Get();
        return new Change(slot.Path, () => slot.Set(value), () => slot.Set(before));
    }

    private IEnumerable<Change> Changes(Slot slot)
    {
        var type = slot.Type;
        var value = slot.Get();
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            if (value is null)
            {
                yield return Replace(slot, Activator.CreateInstance(inner));
                yield break;
            }
            yield return Replace(slot, null);
            foreach (var change in Changes(slot with { Type = inner })) yield return change;
            yield break;
        }
        if (type == typeof(bool)) yield return Replace(slot, !(bool)value!);
        else if (type == typeof(float)) yield return Replace(slot, float.IsFinite((float)value!) ? MathF.BitIncrement((float)value!) : 0f);
        else if (type == typeof(double)) yield return Replace(slot, double.IsFinite((double)value!) ? Math.BitIncrement((double)value!) : 0d);
        else if (type.IsEnum) yield return Replace(slot, Enum.ToObject(type, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture) + 1));
        else if (type.IsPrimitive) yield return Replace(slot, OneUp(value!));
        else if (type == typeof(string)) yield return Replace(slot, OtherText((string?)value));
        else if (type == typeof(Bowhold.Engine.UI.LabelText))
            yield return Replace(slot, new Bowhold.Engine.UI.LabelText { Text = OtherText(((Bowhold.Engine.UI.LabelText)value!).Text) });
        else if (typeof(Delegate).IsAssignableFrom(type)) yield return Replace(slot, value is null ? DoNothing(type) : null);
        else if (type == typeof(SceneObject)) yield return Replace(slot, scene.Objects.First(o => o != value));
        else if (type == typeof(Transform)) yield return Replace(slot, scene.Objects.First(o => o.Transform != value).Transform);
        else if (typeof(Component).IsAssignableFrom(type))
        {
            var owner = ((Component?)value)?.SceneObject;
            var other = scene.Objects.Where(o => o != owner).SelectMany(o => o.Components).FirstOrDefault(type.IsInstanceOfType);
            if (other is not null || value is not null) yield return Replace(slot, other);
            else Unchangeable.Add($"{slot.Path}: no {type.Name} on the field to point it at");
        }
        else if (typeof(IContentAsset).IsAssignableFrom(type)) yield return Replace(slot, OtherAsset(type, (IContentAsset?)value));
        else if (type.IsArray)
        {
            foreach (var change in ArrayChanges(slot, (Array?)value, type.GetElementType()!)) yield return change;
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            foreach (var change in ListChanges(slot, (System.Collections.IList?)value, type.GetGenericArguments()[0])) yield return change;
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IReadOnlyList<>))
        {
            var element = type.GetGenericArguments()[0];
            var longer = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
            foreach (var item in (System.Collections.IEnumerable?)value ?? Array.Empty<object>()) longer.Add(item);
            if (value is not null) longer.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
            yield return Replace(slot, longer);
        }
        else if (type.IsValueType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (!IsCovered(field, ofStructure: true)) continue;
                var part = new Slot($"{slot.Path}.{StateFields.NameOf(field)}", field.FieldType, () => field.GetValue(slot.Get()), v =>
                {
                    var whole = slot.Get();
                    field.SetValue(whole, v);
                    slot.Set(whole);
                });
                foreach (var change in Changes(part)) yield return change;
            }
        }
        else if (value is null) yield return Replace(slot, Activator.CreateInstance(type, nonPublic: true));
        else
        {
            yield return Replace(slot, null);
            foreach (var change in FieldsOf(value, slot.Path)) yield return change;
        }
    }

    private IEnumerable<Change> ArrayChanges(Slot slot, Array? array, Type element)
    {
        if (array is null)
        {
            yield return Replace(slot, Array.CreateInstance(element, 0));
            yield break;
        }
        var longer = Array.CreateInstance(element, array.Length + 1);
        Array.Copy(array, longer, array.Length);
        yield return Replace(slot, longer);
        if (array.Length == 0) yield break;
        var first = new Slot($"{slot.Path}[0]", element, () => array.GetValue(0), v => array.SetValue(v, 0));
        foreach (var change in Changes(first)) yield return change;
    }

    private IEnumerable<Change> ListChanges(Slot slot, System.Collections.IList? list, Type element)
    {
        if (list is null)
        {
            yield return Replace(slot, Activator.CreateInstance(slot.Type));
            yield break;
        }
        yield return new Change($"{slot.Path}.Count", () => list.Add(element.IsValueType ? Activator.CreateInstance(element) : null), () => list.RemoveAt(list.Count - 1));
        if (list.Count == 0) yield break;
        var first = new Slot($"{slot.Path}[0]", element, () => list[0], v => list[0] = v);
        foreach (var change in Changes(first)) yield return change;
    }

    private object? OtherAsset(Type type, IContentAsset? asset)
    {
        IEnumerable<IContentAsset> all = type == typeof(ObjectTemplate)
            ? content.TemplateNames.Select(n => content.FindTemplate(n)!)
            : content.FindAssetKind(type) is { } kind ? kind.Names.Select(n => (IContentAsset)kind.Find(n)!) : Array.Empty<IContentAsset>();
        return all.FirstOrDefault(a => a.Name != asset?.Name);
    }

    private static string OtherText(string? text) => string.IsNullOrEmpty(text) ? "x" : text[..^1] + (text[^1] == 'x' ? 'y' : 'x');

    private static object OneUp(object value) => value switch
    {
        int i => unchecked(i + 1),
        long l => unchecked(l + 1),
        uint u => unchecked(u + 1),
        ulong u => unchecked(u + 1),
        short s => (short)unchecked(s + 1),
        ushort u => (ushort)unchecked(u + 1),
        byte b => (byte)unchecked(b + 1),
        sbyte b => (sbyte)unchecked(b + 1),
        char c => (char)unchecked(c + 1),
        _ => throw new InvalidOperationException($"No step up for a {value.GetType().Name}."),
    };

    /// <summary>A call of the delegate's type that does nothing, where there was none.</summary>
    private static Delegate DoNothing(Type type)
    {
        var invoke = type.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        return Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
    }
}
