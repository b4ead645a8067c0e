using System.Linq.Expressions;
using System.Reflection;
using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>
/// Declares a field of a <see cref="SkillBase"/> as the value of a skill parameter, once, beside the
/// field: <see cref="SkillBase.InitParameters"/> pushes it in as the tag's base value (the
/// <paramref name="push"/>-th call of <c>SetParameter</c>, counting from 1), applies the upgrades and
/// reads the effective value back into it (a count truncated towards zero), and a spent object used
/// again gets back the value a new one holds. The field's initial value is the parameter's default.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SkillParameterAttribute : Attribute
{
    public SkillParameterAttribute(SKILLTAG tag, int push)
    {
        Tag = tag;
        Push = push;
    }

    public SKILLTAG Tag { get; }

    /// <summary>Where its base value is pushed among the type's: 1 first.</summary>
    public int Push { get; }
}

/// <summary>
/// The skill parameters one kind of <see cref="SkillBase"/> declares, in the order they are pushed,
/// with compiled readers and writers of their fields and the values a new object holds: found once
/// per type, so that setting up a cast and readying a spent object use no reflection and allocate nothing.
/// </summary>
public sealed class SkillParameters
{
    private readonly Parameter[] parameters;

    private SkillParameters(Type type)
    {
        var declared = new List<(SkillParameterAttribute Declaration, FieldInfo Field)>();
        for (var t = type; t is not null && t != typeof(SkillBase); t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (field.GetCustomAttribute<SkillParameterAttribute>() is { } declaration)
                    declared.Add((declaration, field));
        declared.Sort((a, b) => a.Declaration.Push.CompareTo(b.Declaration.Push));
        Check(type, declared);
        parameters = declared.Select(d => new Parameter(d.Declaration.Tag, d.Field)).ToArray();
        // The values of a new object: what a spent one gets back before it serves again.
        if (parameters.Length > 0 && type.GetConstructor(Type.EmptyTypes) is { } constructor)
        {
            var fresh = (SkillBase)constructor.Invoke(null);
            foreach (var parameter in parameters) parameter.Default = parameter.Read(fresh);
        }
    }

    /// <summary>The declared parameters of <paramref name="type"/>, a kind of <see cref="SkillBase"/>, in push order.</summary>
    public static SkillParameters Of(Type type)
    {
        if (!typeof(SkillBase).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is no kind of {nameof(SkillBase)}.", nameof(type));
        return FoundPerType<SkillParameters>.Get(type, static t => new SkillParameters(t));
    }

    /// <summary>
    /// Works out, on other threads, the parameters of every kind of skill the
    /// game has: the first combatant or spell of a kind then finds its readers and writers made
    /// instead of compiling them in the middle of a frame (some hundred of them for the game's kinds,
    /// a few milliseconds each time a new kind of attacker walks in or a skill is first cast). Hosts
    /// call it where it costs nothing a player waits for: a headless run as it starts, a window after
    /// its first frame. Each kind is worked out once per process, so a second call only looks them up.
    /// </summary>
    public static void PrepareAllInBackground()
    {
        Task.Run(static () =>
        {
            var kinds = typeof(SkillBase).Assembly.GetTypes().Where(type => !type.IsAbstract && typeof(SkillBase).IsAssignableFrom(type));
            Parallel.ForEach(kinds, static type =>
            {
                try
                {
                    Of(type);
                }
                catch (InvalidOperationException)
                {
                    // A kind declared wrongly says so where its first object needs it, as without this.
                }
            });
        });
    }

    /// <summary>The tags, in the order their base values are pushed.</summary>
    public IReadOnlyList<SKILLTAG> Tags => Array.ConvertAll(parameters, p => p.Tag);

    /// <summary>The fields that hold them, in the same order.</summary>
    public IReadOnlyList<FieldInfo> Fields => Array.ConvertAll(parameters, p => p.Field);

    public bool IsEmpty => parameters.Length == 0;

    /// <summary>Each field's value as its tag's base value, in push order.</summary>
    internal void Push(SkillBase skill)
    {
        foreach (var parameter in parameters) skill.SetParameter(parameter.Tag, parameter.Read(skill));
    }

    /// <summary>Each tag's effective value into its field; a count is truncated towards zero.</summary>
    internal void ReadBack(SkillBase skill)
    {
        foreach (var parameter in parameters) parameter.Write(skill, skill.GetParameter(parameter.Tag));
    }

    /// <summary>Each field back to the value a new object holds.</summary>
    internal void Restore(SkillBase skill)
    {
        foreach (var parameter in parameters) parameter.Write(skill, parameter.Default);
    }

    private static void Check(Type type, List<(SkillParameterAttribute Declaration, FieldInfo Field)> declared)
    {
        for (var i = 0; i < declared.Count; i++)
        {
            var (declaration, field) = declared[i];
            var where = $"{type.Name}.{field.Name}";
            if (field.FieldType != typeof(float) && field.FieldType != typeof(int))
                throw new InvalidOperationException($"{where}: a skill parameter is a float or a count (int), not a {field.FieldType.Name}.");
            if (field.IsInitOnly)
                throw new InvalidOperationException($"{where}: a skill parameter is read back after the upgrades, so it cannot be readonly.");
            if (declaration.Push != i + 1)
                throw new InvalidOperationException($"{where}: pushed at {declaration.Push}, but {type.Name}'s parameters must be pushed at 1 to {declared.Count}, each once.");
            for (var j = 0; j < i; j++)
                if (declared[j].Declaration.Tag == declaration.Tag)
                    throw new InvalidOperationException($"{where}: {declaration.Tag} is already held by {type.Name}.{declared[j].Field.Name}.");
        }
    }

    private sealed class Parameter
    {
        public Parameter(SKILLTAG tag, FieldInfo field)
        {
            Tag = tag;
            Field = field;
            var skill = Expression.Parameter(typeof(SkillBase), "skill");
            var value = Expression.Parameter(typeof(float), "value");
            var held = Expression.Field(Expression.Convert(skill, field.DeclaringType!), field);
            Read = Expression.Lambda<Func<SkillBase, float>>(Expression.Convert(held, typeof(float)), skill).Compile();
            // A float into an int field is truncated towards zero, as a count is read back.
            Write = Expression.Lambda<Action<SkillBase, float>>(Expression.Assign(held, Expression.Convert(value, field.FieldType)), skill, value).Compile();
        }

        public SKILLTAG Tag { get; }

        public FieldInfo Field { get; }

        public Func<SkillBase, float> Read { get; }

        public Action<SkillBase, float> Write { get; }

        public float Default { get; set; }
    }
}
