namespace Bowhold.Engine.Replays;

/// <summary>
/// Leaves a field out of the state hash, which otherwise takes every field of every component and of
/// what they own. Only for a field whose value follows from others, a cache or bookkeeping that
/// reading may change, or a reference whose target is hashed where it is kept; the reason says which.
/// On an auto-property, write it as <c>[field: NotHashed("...")]</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotHashedAttribute : Attribute
{
    public NotHashedAttribute(string reason)
    {
        if (string.IsNullOrWhiteSpace(reason)) throw new ArgumentException("Say why the field is left out of the state hash.", nameof(reason));
        Reason = reason;
    }

    public string Reason { get; }
}
