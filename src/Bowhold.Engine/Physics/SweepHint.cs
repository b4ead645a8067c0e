namespace Bowhold.Engine.Physics;

/// <summary>
/// Where in the physics world's sorted index a caller's last ray began its walk, kept by a caller
/// that casts from about the same place step after step (a combatant's range ray), so that the next
/// walk starts looking there. It changes only how quickly a ray finds its first entry, never what the
/// ray meets; the default starts from nowhere in particular.
/// </summary>
public struct SweepHint
{
    internal int Slot;
}
