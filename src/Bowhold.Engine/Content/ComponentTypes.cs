using System.Linq.Expressions;
using System.Reflection;
using Bowhold.Engine.Core;

namespace Bowhold.Engine.Content;

/// <summary>A member that content may set: a public field, or a public property marked as a scene setting.</summary>
public sealed class SettingMember
{
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;
    private volatile Action<object, object?>? compiledSetter;

    private SettingMember(string name, Type type, FieldInfo? field, PropertyInfo? property)
    {
        Name = name;
        MemberType = type;
        this.field = field;
        this.property = property;
        MemberInfo member = field is not null ? field : property!;
        Bounds = SettingBounds.Of(member);
        if (member.GetCustomAttribute<IndexedByAttribute>() is { } indexedBy)
        {
            if (!type.IsArray || type.GetArrayRank() != 1)
                throw new InvalidOperationException($"{member.DeclaringType?.Name}.{member.Name}: [IndexedBy] marks array settings only.");
            IndexedBy = indexedBy.EnumType;
            IndexKeys = indexedBy.MemberNames();
        }
    }

    /// <summary>The key that content uses: a field's own name, a property's with a small first letter (see <see cref="KeyOf"/>).</summary>
    public string Name { get; }

    public Type MemberType { get; }

    /// <summary>The enumeration whose members key this array setting in content (see <see cref="IndexedByAttribute"/>), or null.</summary>
    public Type? IndexedBy { get; }

    /// <summary>The bounds its value keeps (see <see cref="SettingBoundAttribute"/>), or null.</summary>
    public SettingBounds? Bounds { get; }

    /// <summary>The member names of <see cref="IndexedBy"/> in value order.</summary>
    public IReadOnlyList<string> IndexKeys { get; } = Array.Empty<string>();

    /// <summary>Sets the member, through a compiled call once <see cref="CompileSetter"/> has made one, by reflection before.</summary>
    public void SetValue(object target, object? value)
    {
        if (compiledSetter is { } set) set(target, value);
        else if (field is not null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }

    /// <summary>
    /// Makes the call that sets this member without reflection: done, off the game's thread, for the
    /// settings of reusable templates once their first copy is built, since every copy built again
    /// sets them once more. A member of a structure keeps reflection, which sets it in the boxed
    /// record itself.
    /// </summary>
    internal void CompileSetter()
    {
        var owner = (field as MemberInfo ?? property)!.DeclaringType!;
        if (compiledSetter is not null || owner.IsValueType) return;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var assign = Expression.Assign(Access(Expression.Convert(target, owner)), Expression.Convert(value, MemberType));
        compiledSetter = Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
    }

    /// <summary>The member on <paramref name="owner"/>, to read or assign in a compiled call.</summary>
    internal MemberExpression Access(Expression owner) =>
        field is not null ? Expression.Field(owner, field) : Expression.Property(owner, property!);

    /// <summary>An attribute on the field or property behind this setting.</summary>
    public T? Attribute<T>() where T : Attribute => (field as MemberInfo ?? property)!.GetCustomAttribute<T>();

    public object? GetValue(object target) => field is not null ? field.GetValue(target) : property!.GetValue(target);

    /// <summary>The settings of a component or record type, in declaration order, base class first.</summary>
    public static IReadOnlyList<SettingMember> Of(Type type)
    {
        var members = new List<SettingMember>();
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        foreach (var t in chain)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
                if (!f.IsInitOnly && !f.IsLiteral) members.Add(new SettingMember(f.Name, f.FieldType, f, null));
            foreach (var p in t.GetProperties(flags))
                if (p.CanWrite && p.GetCustomAttribute<SceneSettingAttribute>() is not null)
                    members.Add(new SettingMember(KeyOf(p.Name), p.PropertyType, null, p));
        }
        return members;
    }

    /// <summary>
    /// The key content uses for a property: its name with a small first letter ("FillAmount" as
    /// "fillAmount"). A field is written as it is named ("moveSpeed", "max_value", "ID").
    /// </summary>
    public static string KeyOf(string propertyName) => char.ToLowerInvariant(propertyName[0]) + propertyName[1..];
}

/// <summary>What the engine knows of one kind of component: how to make it and what content may set.</summary>
public sealed class ComponentTypeInfo
{
    private readonly Func<Component> factory;
    private readonly Dictionary<string, SettingMember> settingsByName;

    internal ComponentTypeInfo(Type type)
    {
        Type = type;
        Settings = SettingMember.Of(type);
        settingsByName = Settings.ToDictionary(s => s.Name, StringComparer.Ordinal);
        Animation.AnimationNeeds.Of(type); // a faulty declaration shows when the types are read, not in a check
        var constructor = type.GetConstructor(Type.EmptyTypes)!;
        factory = () => (Component)constructor.Invoke(null);
    }

    public Type Type { get; }

    public string Name => Type.Name;

    public IReadOnlyList<SettingMember> Settings { get; }

    public SettingMember? FindSetting(string name) => settingsByName.GetValueOrDefault(name);

    public Component Create() => factory();

    /// <summary>The value of each setting in a new instance, read once, when a component of the type is first made ready for reuse.</summary>
    private object?[]? defaults;

    /// <summary>One compiled call that puts every setting back to its value in a new instance, in declaration order, once it is made.</summary>
    private volatile Action<Component>? restoreDefaults;

    private int compiling;

    /// <summary>Whether the compiled calls are ready, so copies built again no longer go through reflection.</summary>
    internal bool ResetsCompiled => restoreDefaults is not null;

    /// <summary>Puts every setting of <paramref name="component"/> back to its value in a new instance.</summary>
    internal void RestoreDefaults(Component component)
    {
        if (restoreDefaults is { } restore)
        {
            restore(component);
            return;
        }
        PrepareForReuse();
        var values = defaults!;
        for (var i = 0; i < values.Length; i++) Settings[i].SetValue(component, values[i]);
    }

    /// <summary>
    /// Reads the settings of a new instance, once, when the first copy of a reusable template (or a
    /// spare) is built, and has the calls that set them again compiled on another thread. Compiling
    /// them costs a few milliseconds a type, about what a short headless level takes altogether, so
    /// the game's thread never waits for it: copies built again before it is done are set by
    /// reflection, to the same values.
    /// </summary>
    internal void PrepareForReuse()
    {
        defaults ??= ReadDefaults();
        if (Volatile.Read(ref compiling) != 0 || Interlocked.Exchange(ref compiling, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static type => type.CompileRestore(), this, preferLocal: false);
    }

    private void CompileRestore()
    {
        try
        {
            var values = defaults!;
            var component = Expression.Parameter(typeof(Component), "component");
            var typed = Expression.Variable(Type, "typed");
            var body = new List<Expression> { Expression.Assign(typed, Expression.Convert(component, Type)) };
            for (var i = 0; i < values.Length; i++)
                body.Add(Expression.Assign(Settings[i].Access(typed), Expression.Constant(values[i], Settings[i].MemberType)));
            body.Add(Expression.Empty());
            foreach (var setting in Settings) setting.CompileSetter();
            // Last, so that whoever finds it made finds the setters made too.
            restoreDefaults = Expression.Lambda<Action<Component>>(Expression.Block(new[] { typed }, body), component).Compile();
        }
        catch (Exception)
        {
            // Whatever goes wrong here must not end the game from a background thread: without the
            // compiled calls, copies go on being set by reflection, to the same values.
        }
    }

    private object?[] ReadDefaults()
    {
        var fresh = Create();
        var values = new object?[Settings.Count];
        for (var i = 0; i < values.Length; i++) values[i] = Settings[i].GetValue(fresh);
        return values;
    }
}

/// <summary>The component types that content can name, found in the engine and game assemblies.</summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, ComponentTypeInfo> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, ComponentTypeInfo> byType = new();
    private readonly Lazy<ContentCode> code;

    /// <remarks>
    /// What each type offers is read by reflection, which takes a good part of a start; the types are
    /// read side by side and then added in the order of the assemblies, so the result is the same.
    /// </remarks>
    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        Assemblies = assemblies.Prepend(typeof(Component).Assembly).Distinct().ToList();
        var candidates = Assemblies.SelectMany(a => a.GetTypes()).Where(IsComponentType).ToArray();
        var infos = new ComponentTypeInfo[candidates.Length];
        try
        {
            Parallel.For(0, candidates.Length, i => infos[i] = new ComponentTypeInfo(candidates[i]));
        }
        catch (AggregateException faults)
        {
            // A type whose declarations are faulty is a fault of the code, reported as reading it alone would.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(faults.InnerExceptions[0]).Throw();
        }
        foreach (var info in infos) Add(info);
        code = new Lazy<ContentCode>(() => ContentCode.Find(Assemblies));
    }

    public ComponentTypes(IEnumerable<Type> extraTypes, IEnumerable<Assembly> assemblies) : this(assemblies)
    {
        foreach (var type in extraTypes) Add(type);
    }

    /// <summary>The assemblies the types were found in, the engine's first; the asset readers and content checks come from them too.</summary>
    public IReadOnlyList<Assembly> Assemblies { get; }

    /// <summary>The asset readers and content checks of <see cref="Assemblies"/>.</summary>
    internal ContentCode Code => code.Value;

    public IEnumerable<ComponentTypeInfo> All => byName.Values.OrderBy(t => t.Name, StringComparer.Ordinal);

    public ComponentTypeInfo? Find(string name) => byName.GetValueOrDefault(name);

    public ComponentTypeInfo? Find(Type type) => byType.GetValueOrDefault(type);

    private static bool IsComponentType(Type type) =>
        !type.IsAbstract && typeof(Component).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null;

    private void Add(Type type)
    {
        if (IsComponentType(type) && !byType.ContainsKey(type)) Add(new ComponentTypeInfo(type));
    }

    private void Add(ComponentTypeInfo info)
    {
        var type = info.Type;
        if (byType.ContainsKey(type)) return;
        if (byName.TryGetValue(type.Name, out var existing))
            throw new InvalidOperationException($"Two component types are named {type.Name}: {existing.Type.FullName} and {type.FullName}.");
        byName.Add(type.Name, info);
        byType.Add(type, info);
    }
}
