using System.Numerics;

namespace Bowhold.Engine.Replays;

/// <summary>
/// Something whose state belongs in the hash of the whole game: it adds what it holds, in a fixed
/// order, so that two runs that agree on everything give the same hash and a single differing value
/// gives another.
/// </summary>
public interface IStateHashed
{
    void Hash(ref StateHasher hasher);
}

/// <summary>
/// A 64-bit hash built value by value. Floats are taken by their bit patterns, so a hash tells two
/// values apart that print alike. Nothing is allocated; strings are taken character by character.
/// </summary>
public struct StateHasher
{
    private const ulong Prime1 = 0x9E3779B185EBCA87UL;
    private const ulong Prime2 = 0xC2B2AE3D27D4EB4FUL;
    private const ulong Prime3 = 0x165667B19E3779F9UL;

    private ulong state;
    private ulong count;

    public StateHasher()
    {
        state = Prime3;
    }

    /// <summary>The hash of everything added so far, mixed so that every input bit reaches every output bit.</summary>
    public readonly ulong Value
    {
        get
        {
            var h = state ^ count;
            h ^= h >> 33;
            h *= Prime2;
            h ^= h >> 29;
            h *= Prime3;
            h ^= h >> 32;
            return h;
        }
    }

    /// <summary>The hash as 16 hexadecimal digits, as replays print it.</summary>
    public readonly string Text => Value.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    public void Add(ulong value)
    {
        state = BitOperations.RotateLeft(state ^ (value * Prime2), 31) * Prime1;
        count++;
    }

    public void Add(long value) => Add((ulong)value);

    public void Add(int value) => Add((ulong)(uint)value);

    public void Add(uint value) => Add((ulong)value);

    public void Add(bool value) => Add(value ? 1UL : 0UL);

    public void Add(float value) => Add((ulong)(uint)BitConverter.SingleToInt32Bits(value));

    public void Add(double value) => Add((ulong)BitConverter.DoubleToInt64Bits(value));

    public void Add(Vector2 value)
    {
        Add(value.X);
        Add(value.Y);
    }

    public void Add(Vector3 value)
    {
        Add(value.X);
        Add(value.Y);
        Add(value.Z);
    }

    /// <summary>A text, or its absence (null hashes apart from the empty text).</summary>
    public void Add(string? value)
    {
        if (value is null)
        {
            Add(ulong.MaxValue);
            return;
        }
        Add(value.Length);
        foreach (var c in value) Add((ulong)c);
    }

    /// <summary>Something that hashes itself, or its absence.</summary>
    public void Add<T>(T? value) where T : class, IStateHashed
    {
        Add(value is not null);
        value?.Hash(ref this);
    }
}
