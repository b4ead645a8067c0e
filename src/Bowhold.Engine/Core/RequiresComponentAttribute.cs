namespace Bowhold.Engine.Core;

/// <summary>
/// Says that a component needs another component on the same object (an audio player needs its
/// audio source). Content that leaves it out is an error naming the object and the component.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresComponentAttribute(Type required) : Attribute
{
    public Type Required { get; } = required;
}
