using Bowhold.Engine.Replays;

namespace Bowhold.Engine.Core;

/// <summary>
/// A component kept across frames by another object. A removed copy of a template may be built again
/// as a later copy with the same instances (see <see cref="Scene.CopyTemplate(Content.ObjectTemplate)"/>),
/// so a plain reference kept past the removal would reach whatever the instance serves now. This one
/// remembers the serial its object had and reads as null once the object carries another.
/// </summary>
/// <remarks>The state hash takes it as the plain reference it keeps.</remarks>
public struct ComponentRef<T> where T : Component
{
    private T? target;

    [NotHashed("which copy the target was kept from; the target is hashed by its object's serial")]
    private long serial;

    public ComponentRef(T? target)
    {
        this.target = target;
        serial = target?.Owner?.Serial ?? -1;
    }

    /// <summary>The component while its object is still the copy it was kept from (live or not); null after that copy was built again, or when none was kept.</summary>
    public readonly T? Target => target is not null && target.Owner?.Serial == serial ? target : null;

    /// <summary>Whether <paramref name="other"/> is the component kept, in the copy it was kept from.</summary>
    public readonly bool Is(T? other) => other is not null && ReferenceEquals(Target, other);

    public void Clear() => this = default;
}

/// <summary>A scene object kept across frames: as <see cref="ComponentRef{T}"/>, null once the object was built again as another copy.</summary>
public struct ObjectRef
{
    private SceneObject? target;

    [NotHashed("which copy the target was kept from; the target is hashed by its serial")]
    private long serial;

    public ObjectRef(SceneObject? target)
    {
        this.target = target;
        serial = target?.Serial ?? -1;
    }

    /// <summary>The object while it is still the copy it was kept from (live or not); null after it was built again, or when none was kept.</summary>
    public readonly SceneObject? Target => target is not null && target.Serial == serial ? target : null;

    public void Clear() => this = default;
}
