namespace Bowhold.Engine.Core;

/// <summary>
/// Marks an array setting that holds one entry per member of an enumeration, at the member's value
/// (the game's sounds by <c>SOUND</c>). Content writes it as an object keyed by member names,
/// <c>{ "BUTTON_CLICK": "ButtonClick", ... }</c>, so a member added to the enumeration never shifts
/// the entries of the others. Every member needs an entry (null where the entry may be empty); a
/// member named <c>LAST</c>, which only counts the others, is not one.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class IndexedByAttribute : Attribute
{
    /// <summary>The name of the member that counts the others, where an enumeration has one.</summary>
    public const string CountMember = "LAST";

    public IndexedByAttribute(Type enumType)
    {
        EnumType = enumType;
    }

    public Type EnumType { get; }

    /// <summary>
    /// The member names in value order: entry i of the array belongs to the member of value i.
    /// Throws when the enumeration cannot index an array (values that are not 0, 1, 2 ... in turn),
    /// which is a fault of the code, found when the component types are read.
    /// </summary>
    public IReadOnlyList<string> MemberNames()
    {
        if (!EnumType.IsEnum) throw new InvalidOperationException($"[IndexedBy] needs an enumeration; {EnumType.Name} is not one.");
        var members = Enum.GetNames(EnumType)
            .Where(name => name != CountMember)
            .Select(name => (Name: name, Value: Convert.ToInt64(Enum.Parse(EnumType, name), System.Globalization.CultureInfo.InvariantCulture)))
            .OrderBy(m => m.Value)
            .ToList();
        for (var i = 0; i < members.Count; i++)
        {
            if (members[i].Value == i) continue;
            var fault = i > 0 && members[i].Value == members[i - 1].Value
                ? $"{members[i - 1].Name} and {members[i].Name} are both {members[i].Value}"
                : $"{members[i].Name} is {members[i].Value}, not {i}";
            throw new InvalidOperationException($"{EnumType.Name} cannot index an array: its values must run 0, 1, 2 ... without gaps or repeats ({fault}).");
        }
        return members.Select(m => m.Name).ToList();
    }
}
