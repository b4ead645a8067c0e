using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Bowhold.Engine.Replays;

/// <summary>
/// What the state hash takes from an object: every instance field of its class and of the classes it
/// derives from, base first, in the order they are declared, so that a field added later is hashed
/// without anyone listing it. Left out are the fields marked <see cref="NotHashedAttribute"/>, with
/// their reason, and the readonly fields whose value is fixed when the object is made (a number, a
/// text, a call). A field is taken by what it holds:
/// <list type="bullet">
/// <item>numbers, flags and enumerations by their bits, texts character by character, and vectors,
/// records and other structures field by field;</item>
/// <item>a scene object, a transform or a component by the serial of the object it belongs to (which
/// object it is, not what that object holds: that is hashed with the object itself);</item>
/// <item>a template, sprite, sound or animation (<see cref="Content.IContentAsset"/>) by its name;</item>
/// <item>a call by whether it is set;</item>
/// <item>an array or a list (a <see cref="List{T}"/>, or any <see cref="IReadOnlyList{T}"/>) by its
/// length and then each element;</item>
/// <item>any other object of the game or the engine as part of its owner: whether it is there, then
/// its own fields (a clock, a pointer).</item>
/// </list>
/// A field of any other kind (an interface, a framework class, a dictionary) cannot be followed: the
/// first hash of its type throws, naming the field, so that it is marked and hashed where it is kept.
/// Each type's plan is made once, compiled into one call that reads and adds all its fields; hashing
/// allocates nothing.
/// </summary>
public static class StateFields
{
    /// <summary>Adds every covered field of <paramref name="owner"/>, by the plan of its own type.</summary>
    public static void Add(ref StateHasher hasher, object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ObjectPlan.For(owner.GetType()).Add(ref hasher, owner);
    }

    /// <summary>The fields of <paramref name="type"/> that the hash covers, in the order it takes them.</summary>
    public static IReadOnlyList<FieldInfo> Covered(Type type) => ObjectPlan.For(type).Covered;

    /// <summary>The name the hash gives a field: an auto-property's backing field goes by the property's name.</summary>
    public static string NameOf(FieldInfo field) =>
        field.GetCustomAttribute<HashedAsAttribute>() is { } named ? named.Name
        : BackingField.Match(field.Name) is { Success: true } match ? match.Groups[1].Value : field.Name;

    /// <summary>
    /// Whether an object's field is left out: marked so, or readonly with a value fixed when the object
    /// is made. A structure's fields are never fixed this way, since the whole structure may be replaced.
    /// </summary>
    public static bool IsLeftOut(FieldInfo field, bool ofStructure) =>
        field.GetCustomAttribute<NotHashedAttribute>() is not null
        || (!ofStructure && field.IsInitOnly && IsFixedKind(field.FieldType));

    private static bool IsFixedKind(Type type) => type.IsValueType || type == typeof(string) || typeof(Delegate).IsAssignableFrom(type);

    private static readonly Regex BackingField = new("^<(.+)>k__BackingField$", RegexOptions.CultureInvariant);

    /// <summary>Every instance field of a class and its bases, base first.</summary>
    internal static IEnumerable<FieldInfo> InstanceFields(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Push(t);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
            foreach (var field in t.GetFields(flags))
                yield return field;
    }
}

/// <summary>How the fields of one class are hashed: one compiled call that reads and adds them all.</summary>
internal sealed class ObjectPlan
{
    private static readonly ConcurrentDictionary<Type, ObjectPlan> Plans = new();

    // Plans are made one at a time; a type whose plan is being made cannot be met again through its
    // own fields, or the hash would follow a chain of objects without end.
    private static readonly object Making = new();
    private static readonly HashSet<Type> BeingMade = new();

    private readonly FieldsHashers.Pair<object> add;

    private ObjectPlan(Type type)
    {
        var covered = StateFields.InstanceFields(type).Where(f => !StateFields.IsLeftOut(f, ofStructure: false)).ToArray();
        Covered = covered;
        add = new FieldsHashers.Pair<object>(type, covered);
    }

    public IReadOnlyList<FieldInfo> Covered { get; }

    public static ObjectPlan For(Type type)
    {
        if (Plans.TryGetValue(type, out var plan)) return plan;
        lock (Making)
        {
            if (Plans.TryGetValue(type, out plan)) return plan;
            if (!BeingMade.Add(type))
                throw new InvalidOperationException(
                    $"{type.Name} holds another {type.Name} through its own fields: the state hash cannot follow a chain of objects; mark the field [NotHashed] and hash the chain where it is kept.");
            try
            {
                plan = new ObjectPlan(type);
                Plans[type] = plan;
                return plan;
            }
            finally
            {
                BeingMade.Remove(type);
            }
        }
    }

    public void Add(ref StateHasher hasher, object owner) => add.For(hasher)(owner, ref hasher);
}

/// <summary>Adds the covered fields of one owner (a class, passed as object, or a structure).</summary>
internal delegate void FieldsHasher<in TOwner>(TOwner owner, ref StateHasher hasher);

internal static class FieldsHashers
{
    private static readonly MethodInfo Enter = typeof(StateHasher).GetMethod(nameof(StateHasher.Enter))!;
    private static readonly MethodInfo Leave = typeof(StateHasher).GetMethod(nameof(StateHasher.Leave))!;

    /// <summary>The compiled call for a hash, and the one that names each field's part for an observer, made at its first use.</summary>
    public sealed class Pair<TOwner>
    {
        private readonly Type type;
        private readonly IReadOnlyList<FieldInfo> fields;
        private readonly FieldsHasher<TOwner> plain;
        private FieldsHasher<TOwner>? named;

        public Pair(Type type, IReadOnlyList<FieldInfo> fields)
        {
            this.type = type;
            this.fields = fields;
            plain = Compile<TOwner>(type, fields, naming: false);
        }

        public FieldsHasher<TOwner> For(in StateHasher hasher) =>
            hasher.IsObserved ? named ??= Compile<TOwner>(type, fields, naming: true) : plain;
    }

    /// <summary>
    /// One compiled call that reads each field of a <paramref name="type"/> and adds it, in a part of
    /// its own name when <paramref name="naming"/>: no reflection, no boxing and no call per field once made.
    /// </summary>
    private static FieldsHasher<TOwner> Compile<TOwner>(Type type, IReadOnlyList<FieldInfo> fields, bool naming)
    {
        var owner = Expression.Parameter(typeof(TOwner), "owner");
        var hasher = Expression.Parameter(typeof(StateHasher).MakeByRefType(), "hasher");
        var typed = Expression.Variable(type, "typed");
        var body = new List<Expression> { Expression.Assign(typed, typeof(TOwner) == type ? owner : Expression.Convert(owner, type)) };
        foreach (var field in fields)
        {
            IValueHash value;
            try
            {
                value = (IValueHash)ValueHashes.For(field.FieldType);
            }
            catch (InvalidOperationException problem)
            {
                // Said from the outside in: "AttractMode.player: AutoArcher.runtime: ...".
                throw new InvalidOperationException($"{type.Name}.{field.Name}: {problem.Message}", problem);
            }
            if (naming) body.Add(Expression.Call(hasher, Enter, Expression.Constant(StateFields.NameOf(field))));
            body.Add(value.Emit(hasher, Expression.Field(typed, field)));
            if (naming) body.Add(Expression.Call(hasher, Leave));
        }
        body.Add(Expression.Empty());
        return Expression.Lambda<FieldsHasher<TOwner>>(Expression.Block(new[] { typed }, body), owner, hasher).Compile();
    }
}

/// <summary>How a compiled plan adds a value of one type.</summary>
internal interface IValueHash
{
    Expression Emit(Expression hasher, Expression value);
}

/// <summary>How values of one type go into the hash.</summary>
internal abstract class ValueHash<T> : IValueHash
{
    public abstract void Add(ref StateHasher hasher, T value);

    /// <summary>A call of <see cref="Add"/>; the hasher's own kinds call the hasher directly.</summary>
    public virtual Expression Emit(Expression hasher, Expression value) =>
        Expression.Call(Expression.Constant(this, typeof(ValueHash<T>)), typeof(ValueHash<T>).GetMethod(nameof(Add))!, hasher, value);
}

/// <summary>A value the hasher takes itself (a number, a flag, a text, a vector).</summary>
internal sealed class DirectHash<T> : ValueHash<T>
{
    private static readonly MethodInfo HasherAdd = typeof(StateHasher).GetMethod(nameof(StateHasher.Add), new[] { typeof(T) })!;

    private delegate void Adder(ref StateHasher hasher, T value);

    // For an element of an array or a list, which no plan of fields reaches.
    private readonly Adder add = (Adder)Delegate.CreateDelegate(typeof(Adder), HasherAdd);

    public override void Add(ref StateHasher hasher, T value) => add(ref hasher, value);

    public override Expression Emit(Expression hasher, Expression value) => Expression.Call(hasher, HasherAdd, value);
}

/// <summary>Chooses, once per type, how its values are hashed.</summary>
internal static class ValueHashes
{
    private static readonly ConcurrentDictionary<Type, object> Made = new();

    /// <summary>The way of hashing values of <paramref name="type"/>; the plan of the field that holds one names it in an error.</summary>
    public static object For(Type type)
    {
        if (Made.TryGetValue(type, out var made)) return made;
        made = Create(type);
        return Made.GetOrAdd(type, made);
    }

    private static object Create(Type type)
    {
        if (Array.IndexOf(DirectKinds, type) >= 0) return Instance(typeof(DirectHash<>), type);
        if (type.IsEnum) return Instance(typeof(EnumHash<>), type);
        if (type.IsPrimitive && type != typeof(IntPtr) && type != typeof(UIntPtr)) return Instance(typeof(IntegerHash<>), type);
        if (typeof(Delegate).IsAssignableFrom(type)) return Instance(typeof(CallHash<>), type);
        if (type == typeof(UI.LabelText)) return new LabelTextHash();
        if (type == typeof(Core.SceneObject)) return new SceneObjectHash();
        if (type == typeof(Core.Transform)) return new TransformHash();
        if (typeof(Core.Component).IsAssignableFrom(type)) return Instance(typeof(ComponentHash<>), type);
        if (!type.IsValueType && typeof(Content.IContentAsset).IsAssignableFrom(type)) return Instance(typeof(AssetHash<>), type);
        if (type.IsArray && type.GetArrayRank() == 1)
            return Instance(typeof(ArrayHash<>), type.GetElementType()!, For(type.GetElementType()!));
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return Instance(typeof(ListHash<>), type.GetGenericArguments()[0], For(type.GetGenericArguments()[0]));
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IReadOnlyList<>))
            return Instance(typeof(ReadOnlyListHash<>), type.GetGenericArguments()[0], For(type.GetGenericArguments()[0]));
        if (type.IsValueType && IsFollowable(type)) return Instance(typeof(StructureHash<>), type);
        if (type.IsClass && !type.IsArray && type != typeof(object) && IsFollowable(type))
            return Instance(typeof(OwnedHash<>), type);
        throw new InvalidOperationException(
            $"the state hash cannot follow a {Describe(type)}; mark the field [NotHashed(\"why\")] and hash what it holds where it is kept.");
    }

    /// <summary>What <see cref="StateHasher"/> takes itself.</summary>
    private static readonly Type[] DirectKinds =
    {
        typeof(bool), typeof(int), typeof(uint), typeof(long), typeof(ulong), typeof(float), typeof(double),
        typeof(string), typeof(Vector2), typeof(Vector3),
    };

    /// <summary>The game's and the engine's own types, vectors, optional values and tuples; not the framework's other classes and structures.</summary>
    private static bool IsFollowable(Type type) =>
        !(type.Namespace ?? "").StartsWith("System", StringComparison.Ordinal)
        || type.Namespace == "System.Numerics"
        || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Nullable<>))
        || (type.IsValueType && type.FullName?.StartsWith("System.ValueTuple`", StringComparison.Ordinal) == true);

    private static string Describe(Type type) => type.IsInterface ? $"{type.Name}, an interface whose kind is known only at run time" : type.Name;

    private static object Instance(Type generic, Type argument, params object[] arguments)
    {
        try
        {
            return Activator.CreateInstance(generic.MakeGenericType(argument), arguments)!;
        }
        catch (TargetInvocationException made) when (made.InnerException is InvalidOperationException problem)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(problem);
            throw;
        }
    }

    /// <summary>The part name of element <paramref name="index"/>, made only for an observer.</summary>
    public static string Element(int index) => index < Elements.Length ? Elements[index] : $"[{index}]";

    private static readonly string[] Elements = Enumerable.Range(0, 32).Select(i => $"[{i}]").ToArray();
}

/// <summary>A label's characters, as the text they show.</summary>
internal sealed class LabelTextHash : ValueHash<UI.LabelText>
{
    public override void Add(ref StateHasher hasher, UI.LabelText value)
    {
        if (value.IsNull) hasher.Add((string?)null);
        else hasher.Add(value.Chars);
    }
}

/// <summary>The other whole numbers (bytes, shorts, characters, unsigned ones) by their value.</summary>
internal sealed class IntegerHash<T> : ValueHash<T> where T : struct, IBinaryInteger<T>
{
    public override void Add(ref StateHasher hasher, T value) => hasher.Add(ulong.CreateTruncating(value));
}

/// <summary>An enumeration by its number; an observer hears its member's name.</summary>
internal sealed class EnumHash<T> : ValueHash<T> where T : struct, Enum
{
    public override void Add(ref StateHasher hasher, T value)
    {
        if (hasher.IsObserved) hasher.Note(value.ToString());
        hasher.Mix(Convert(value));
    }

    private static ulong Convert(T value) => System.Runtime.CompilerServices.Unsafe.SizeOf<T>() switch
    {
        1 => System.Runtime.CompilerServices.Unsafe.As<T, byte>(ref value),
        2 => System.Runtime.CompilerServices.Unsafe.As<T, ushort>(ref value),
        4 => System.Runtime.CompilerServices.Unsafe.As<T, uint>(ref value),
        _ => System.Runtime.CompilerServices.Unsafe.As<T, ulong>(ref value),
    };
}

/// <summary>A call: which one is the owner's business, whether one is set is state (an advertisement on screen has its caller's).</summary>
internal sealed class CallHash<T> : ValueHash<T> where T : Delegate
{
    public override void Add(ref StateHasher hasher, T value) => hasher.Add(value is not null);
}

/// <summary>Which object, by its serial (-1 for none); an observer hears its name too.</summary>
internal static class ObjectReference
{
    public static void Add(ref StateHasher hasher, Core.SceneObject? obj)
    {
        if (hasher.IsObserved) hasher.Note(obj is null ? "none" : $"{obj.Serial} {obj.Name}");
        hasher.Mix(obj is null ? ulong.MaxValue : (ulong)obj.Serial);
    }
}

internal sealed class SceneObjectHash : ValueHash<Core.SceneObject?>
{
    public override void Add(ref StateHasher hasher, Core.SceneObject? value) => ObjectReference.Add(ref hasher, value);
}

internal sealed class TransformHash : ValueHash<Core.Transform?>
{
    public override void Add(ref StateHasher hasher, Core.Transform? value) => ObjectReference.Add(ref hasher, value?.SceneObject);
}

internal sealed class ComponentHash<T> : ValueHash<T> where T : Core.Component
{
    public override void Add(ref StateHasher hasher, T value) => ObjectReference.Add(ref hasher, value?.Owner);
}

internal sealed class AssetHash<T> : ValueHash<T> where T : class, Content.IContentAsset
{
    public override void Add(ref StateHasher hasher, T value) => hasher.Add(value?.Name);
}

/// <summary>An array: its length (-1 for none), then each element in order.</summary>
internal sealed class ArrayHash<T> : ValueHash<T[]?>
{
    private readonly ValueHash<T> element;

    public ArrayHash(object element) => this.element = (ValueHash<T>)element;

    public override void Add(ref StateHasher hasher, T[]? value) => ElementsHash.Add(ref hasher, element, value.AsSpan(), value is null);
}

/// <summary>A list, read through its backing array: its length (-1 for none), then each element in order.</summary>
internal sealed class ListHash<T> : ValueHash<List<T>?>
{
    private readonly ValueHash<T> element;

    public ListHash(object element) => this.element = (ValueHash<T>)element;

    public override void Add(ref StateHasher hasher, List<T>? value) => ElementsHash.Add(ref hasher, element, CollectionsMarshal.AsSpan(value), value is null);
}

/// <summary>The elements of an array or a list, hashed alike so that either holds the same state the same way.</summary>
internal static class ElementsHash
{
    public static void Add<T>(ref StateHasher hasher, ValueHash<T> element, ReadOnlySpan<T> values, bool isNull)
    {
        if (isNull)
        {
            hasher.Add(-1);
            return;
        }
        hasher.Add(values.Length);
        for (var i = 0; i < values.Length; i++)
        {
            if (hasher.IsObserved) hasher.Enter(ValueHashes.Element(i));
            element.Add(ref hasher, values[i]);
            hasher.Leave();
        }
    }
}

/// <summary>A list seen through its reading interface, whatever holds it: its length, then each element in order.</summary>
internal sealed class ReadOnlyListHash<T> : ValueHash<IReadOnlyList<T>?>
{
    private readonly ValueHash<T> element;

    public ReadOnlyListHash(object element) => this.element = (ValueHash<T>)element;

    public override void Add(ref StateHasher hasher, IReadOnlyList<T>? value)
    {
        if (value is null)
        {
            hasher.Add(-1);
            return;
        }
        hasher.Add(value.Count);
        for (var i = 0; i < value.Count; i++)
        {
            if (hasher.IsObserved) hasher.Enter(ValueHashes.Element(i));
            element.Add(ref hasher, value[i]);
            hasher.Leave();
        }
    }
}

/// <summary>A structure, field by field (all of them: a readonly field of a structure changes with the structure).</summary>
internal sealed class StructureHash<T> : ValueHash<T>
{
    private readonly FieldsHashers.Pair<T> add;

    public StructureHash()
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        add = new FieldsHashers.Pair<T>(typeof(T), typeof(T).GetFields(flags).Where(f => !StateFields.IsLeftOut(f, ofStructure: true)).ToArray());
    }

    public override void Add(ref StateHasher hasher, T value) => add.For(hasher)(value, ref hasher);
}

/// <summary>An object that is part of its owner (a clock, a pointer): whether it is there, then its fields by its own type's plan.</summary>
internal sealed class OwnedHash<T> : ValueHash<T> where T : class
{
    // A sealed type's plan is known now, which also finds a chain of objects of one type at once.
    private readonly ObjectPlan? exact = typeof(T).IsSealed ? ObjectPlan.For(typeof(T)) : null;

    public override void Add(ref StateHasher hasher, T value)
    {
        if (value is null)
        {
            hasher.Add(false);
            return;
        }
        hasher.Add(true);
        (exact ?? ObjectPlan.For(value.GetType())).Add(ref hasher, value);
    }
}
