using Bowhold.Engine.Replays;

namespace Bowhold.Game;

/// <summary>
/// The arrows on their way: whom each was loosed at, when it should land and what it carries. An
/// attacker that the arrows already flying will kill needs no more, so the stamina goes to the next
/// one; an arrow that missed is forgotten a moment after it should have landed. A fixed number of
/// entries, kept in arrays: a full ledger forgets its oldest arrow. An attacker is told by its serial
/// as well: once its body is gone its instances may serve a new attacker, which no arrow was loosed at.
/// </summary>
internal sealed class ShotLedger
{
    public const int Capacity = 16;

    /// <summary>How long past its landing an arrow is still counted on, for a landing a step late.</summary>
    private const float LandingGrace = 0.15f;

    private readonly Enemy?[] targets = new Enemy?[Capacity];
    [NotHashed("which copy each target was loosed at; the targets are hashed by their objects' serials")]
    private readonly long[] serials = new long[Capacity];
    private readonly float[] landings = new float[Capacity];
    private readonly float[] damages = new float[Capacity];
    private int count;

    public int Count => count;

    public void Add(Enemy target, float landsAt, float damage)
    {
        if (count == Capacity) RemoveAt(0);
        targets[count] = target;
        serials[count] = target.SceneObject.Serial;
        landings[count] = landsAt;
        damages[count] = damage;
        count++;
    }

    /// <summary>Drops the arrows that should have landed by <paramref name="now"/>, and those whose target is gone.</summary>
    public void Forget(float now)
    {
        for (var i = count - 1; i >= 0; i--)
            if (landings[i] + LandingGrace < now || !IsStill(i) || !targets[i]!.IsAlive) RemoveAt(i);
    }

    /// <summary>The damage of the arrows still on their way to <paramref name="target"/>.</summary>
    public float DamageOnItsWay(Enemy target)
    {
        var sum = 0f;
        for (var i = 0; i < count; i++)
            if (IsOn(i, target)) sum += damages[i];
        return sum;
    }

    /// <summary>When the first arrow on its way to <paramref name="target"/> lands, or infinity when none is.</summary>
    public float FirstLanding(Enemy target)
    {
        var first = float.PositiveInfinity;
        for (var i = 0; i < count; i++)
            if (IsOn(i, target) && landings[i] < first) first = landings[i];
        return first;
    }

    /// <summary>Whether entry <paramref name="index"/>'s target is still the attacker the arrow was loosed at.</summary>
    private bool IsStill(int index) => targets[index] is { } target && target.SceneObject.Serial == serials[index];

    private bool IsOn(int index, Enemy target) => ReferenceEquals(targets[index], target) && IsStill(index);

    public void Clear()
    {
        Array.Clear(targets);
        count = 0;
    }

    private void RemoveAt(int index)
    {
        count--;
        for (var i = index; i < count; i++)
        {
            targets[i] = targets[i + 1];
            serials[i] = serials[i + 1];
            landings[i] = landings[i + 1];
            damages[i] = damages[i + 1];
        }
        targets[count] = null;
    }
}
