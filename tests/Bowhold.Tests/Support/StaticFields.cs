using System.Collections;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using System.Text;

namespace Bowhold.Tests.Support;

/// <summary>
/// Every static field of an assembly, read by reflection: their values as text (deep, so an array
/// changed in place or a filled dictionary shows), the values a freshly started process gives them
/// (read from a second copy of the assembly, loaded on its own), and a way to change every one of them.
/// Only the compiler's caches of delegates that capture nothing are left out: they are filled on first
/// use and hold no state of the game.
/// </summary>
public sealed class StaticFields
{
    private const BindingFlags StaticDeclared = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const BindingFlags InstanceDeclared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const int MaxDepth = 6;

    private readonly Assembly assembly;
    private readonly Func<Type, bool> include;

    public StaticFields(Assembly assembly, Func<Type, bool>? include = null)
    {
        this.assembly = assembly;
        this.include = include ?? (_ => true);
    }

    /// <summary>The fields, as "Type.field" keys, of the live assembly.</summary>
    public IReadOnlyList<FieldInfo> All => FieldsOf(assembly);

    /// <summary>The fields that are assigned only by the type's initialiser.</summary>
    public IEnumerable<FieldInfo> ReadOnly => All.Where(f => f.IsInitOnly);

    /// <summary>Every field's value now, as text.</summary>
    public Dictionary<string, string> Now() => Snapshot(assembly);

    /// <summary>Every field's value in a process that has just started, as text.</summary>
    public Dictionary<string, string> AtStart()
    {
        var context = new AssemblyLoadContext("fresh copy of " + assembly.GetName().Name, isCollectible: true);
        try
        {
            return Snapshot(context.LoadFromAssemblyPath(assembly.Location));
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>The fields whose values differ between two snapshots, each as one line.</summary>
    public static List<string> Differences(Dictionary<string, string> expected, Dictionary<string, string> actual) =>
        expected.Keys.Union(actual.Keys).Order(StringComparer.Ordinal)
            .Where(key => expected.GetValueOrDefault(key) != actual.GetValueOrDefault(key))
            .Select(key => $"{key}: at start {expected.GetValueOrDefault(key) ?? "(missing)"}, now {actual.GetValueOrDefault(key) ?? "(missing)"}")
            .ToList();

    /// <summary>Gives every field that is not read-only a value different from its current one; returns the fields changed.</summary>
    public List<string> ChangeEveryWritableField()
    {
        var changed = new List<string>();
        foreach (var field in All.Where(f => !f.IsInitOnly))
        {
            field.SetValue(null, OtherValue(field.FieldType, field.GetValue(null), Key(field)));
            changed.Add(Key(field));
        }
        return changed;
    }

    /// <summary>True when nothing reachable from the value can change: no array with entries, no field that can be written.</summary>
    public static bool IsImmutable(object? value) => IsImmutable(value, new HashSet<object>(ReferenceEqualityComparer.Instance));

    public static string Key(FieldInfo field) => $"{field.DeclaringType!.FullName}.{field.Name}";

    private List<FieldInfo> FieldsOf(Assembly source)
    {
        var fields = new List<FieldInfo>();
        foreach (var type in source.GetTypes().Where(t => include(t) && !IsDelegateCache(t)))
        {
            var declared = type.GetFields(StaticDeclared).Where(f => !f.IsLiteral).ToList();
            if (declared.Count > 0 && type.ContainsGenericParameters)
                throw new NotSupportedException($"{type.FullName} is generic and keeps static fields; their values cannot be read without its type arguments.");
            fields.AddRange(declared);
        }
        return fields.OrderBy(Key, StringComparer.Ordinal).ToList();
    }

    /// <summary>The compiler's holders of lambdas and method groups that capture nothing (<c>&lt;&gt;c</c>, <c>&lt;&gt;O</c>) and of constant data.</summary>
    private static bool IsDelegateCache(Type type) =>
        type.IsDefined(typeof(CompilerGeneratedAttribute), false)
        && (type.Name.StartsWith("<>c", StringComparison.Ordinal) || type.Name.StartsWith("<>O", StringComparison.Ordinal)
            || type.Name.StartsWith("<PrivateImplementationDetails>", StringComparison.Ordinal));

    private Dictionary<string, string> Snapshot(Assembly source)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var field in FieldsOf(source))
            values[Key(field)] = Describe(field.GetValue(null), 0, new HashSet<object>(ReferenceEqualityComparer.Instance));
        return values;
    }

    private static string Describe(object? value, int depth, HashSet<object> path)
    {
        switch (value)
        {
            case null: return "null";
            case string text: return '"' + text + '"';
            case Enum member: return member.ToString();
            case MemberInfo member: return member.Name;
            case Assembly loaded: return loaded.GetName().Name ?? "assembly";
            case Delegate action: return "delegate " + string.Join("+", action.GetInvocationList().Select(d => $"{d.Method.DeclaringType?.Name}.{d.Method.Name}"));
            case IFormattable number when value.GetType().IsPrimitive || value is decimal: return number.ToString(null, CultureInfo.InvariantCulture);
        }
        var type = value.GetType();
        if (type.IsPrimitive) return value.ToString() ?? "";
        if (depth >= MaxDepth) return type.Name + "{...}";
        if (!type.IsValueType && !path.Add(value)) return $"(cycle back to a {type.Name})";
        try
        {
            return value switch
            {
                Array array => $"{type.GetElementType()!.Name}[{array.Length}]{{{string.Join(", ", array.Cast<object?>().Select(e => Describe(e, depth + 1, path)))}}}",
                IDictionary map => $"{type.Name}{{{string.Join(", ", map.Keys.Cast<object>().Select(k => $"{Describe(k, depth + 1, path)}: {Describe(map[k], depth + 1, path)}").Order(StringComparer.Ordinal))}}}",
                IEnumerable items => $"{type.Name}[{string.Join(", ", items.Cast<object?>().Select(e => Describe(e, depth + 1, path)))}]",
                _ => DescribeFields(value, type, depth, path),
            };
        }
        finally
        {
            if (!type.IsValueType) path.Remove(value);
        }
    }

    private static string DescribeFields(object value, Type type, int depth, HashSet<object> path)
    {
        var text = new StringBuilder(type.Name).Append('{');
        var first = true;
        foreach (var field in InstanceFieldsOf(type))
        {
            if (!first) text.Append(", ");
            first = false;
            text.Append(field.Name).Append('=').Append(Describe(field.GetValue(value), depth + 1, path));
        }
        return text.Append('}').ToString();
    }

    private static IEnumerable<FieldInfo> InstanceFieldsOf(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var field in t.GetFields(InstanceDeclared))
                yield return field;
    }

    private static bool IsImmutable(object? value, HashSet<object> seen)
    {
        if (value is null or string or Enum or MemberInfo or Assembly) return true;
        var type = value.GetType();
        if (type.IsPrimitive || value is decimal) return true;
        if (!type.IsValueType && !seen.Add(value)) return true;
        if (value is Delegate action) return action.GetInvocationList().All(d => IsImmutable(d.Target, seen));
        if (value is Array array) return array.Length == 0;
        return InstanceFieldsOf(type).All(f => f.IsInitOnly && IsImmutable(f.GetValue(value), seen));
    }

    /// <summary>A value of the type that differs from <paramref name="current"/> when described.</summary>
    private static object? OtherValue(Type type, object? current, string field)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner) return OtherValue(inner, current ?? Activator.CreateInstance(inner), field);
        if (type == typeof(bool)) return !(bool)current!;
        if (type == typeof(string)) return (string?)current + "~";
        if (type == typeof(char)) return (char)((char)current! + 1);
        if (type.IsEnum) return Enum.ToObject(type, Convert.ToInt64(current, CultureInfo.InvariantCulture) + 1);
        if (type.IsPrimitive || type == typeof(decimal))
            return Convert.ChangeType(Convert.ToDouble(current, CultureInfo.InvariantCulture) + 7, type, CultureInfo.InvariantCulture);
        if (type.IsValueType)
        {
            var boxed = current ?? Activator.CreateInstance(type)!;
            var first = InstanceFieldsOf(type).FirstOrDefault()
                ?? throw new NotSupportedException($"{field}: the struct {type.Name} has no field to change.");
            first.SetValue(boxed, OtherValue(first.FieldType, first.GetValue(boxed), field));
            return boxed;
        }
        // A reference: none in place of one, or a blank one in place of none.
        if (current is not null) return null;
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, 1);
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            var invoke = type.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            return Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
        }
        if (type.IsInterface) return DispatchProxy.Create(type, typeof(BlankProxy));
        if (type.IsAbstract)
            throw new NotSupportedException($"{field}: no value can be made for a field of the abstract type {type.Name}; give this check a way to make one.");
        return type == typeof(object) ? new object() : RuntimeHelpers.GetUninitializedObject(type);
    }

    /// <summary>Stands in for any interface: every call does nothing and returns nothing.</summary>
    public class BlankProxy : DispatchProxy
    {
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => null;
    }
}
