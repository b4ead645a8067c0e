namespace Bowhold.Engine.Replays;

/// <summary>
/// The name a breakdown of the state hash gives a field that is kept under another name: the setting
/// it stands behind (a label's characters, read by its <c>text</c>).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class HashedAsAttribute : Attribute
{
    public HashedAsAttribute(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    public string Name { get; }
}
