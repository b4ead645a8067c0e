using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Bowhold.Engine.Replays;

/// <summary>
/// Something whose state belongs in the hash of the whole game: it adds what it holds, in a fixed
/// order, so that two runs that agree on everything give the same hash and a single differing value
/// gives another. Components and what they own need not: the hash takes their fields (see
/// <see cref="StateFields"/>); this is for state kept outside the scene.
/// </summary>
public interface IStateHashed
{
    void Hash(ref StateHasher hasher);
}

/// <summary>
/// Hears every value a hash takes, as text, under the names of the parts it lies in (an object, a
/// component, a field, an element): what a report of two runs that parted needs to say where.
/// </summary>
public interface IStateHashObserver
{
    void Enter(string part);

    void Value(string text);

    void Leave();
}

/// <summary>
/// A 64-bit hash built value by value. Floats are taken by their bit patterns, so a hash tells two
/// values apart that print alike. Nothing is allocated; texts are taken by their length and every character.
/// A hasher made with an observer tells it of every value and of the parts they lie in, which costs
/// nothing when there is none; the hash is the same either way.
/// </summary>
public struct StateHasher
{
    private const ulong Prime1 = 0x9E3779B185EBCA87UL;
    private const ulong Prime2 = 0xC2B2AE3D27D4EB4FUL;
    private const ulong Prime3 = 0x165667B19E3779F9UL;

    // Two lanes taken in turn, so that each value waits only for the one two before it: a scene's
    // hash is a long chain of small values, and the multiplications of one lane are slow to finish.
    private ulong older;
    private ulong newer;
    private ulong count;
    private readonly IStateHashObserver? observer;

    public StateHasher()
    {
        older = Prime3;
        newer = Prime1;
    }

    public StateHasher(IStateHashObserver observer) : this()
    {
        ArgumentNullException.ThrowIfNull(observer);
        this.observer = observer;
    }

    /// <summary>The hash of everything added so far, mixed so that every input bit reaches every output bit.</summary>
    public readonly ulong Value
    {
        get
        {
            var h = (older * Prime2) ^ BitOperations.RotateLeft(newer, 29) ^ count;
            h ^= h >> 33;
            h *= Prime2;
            h ^= h >> 29;
            h *= Prime3;
            h ^= h >> 32;
            return h;
        }
    }

    /// <summary>The hash as 16 hexadecimal digits, as replays print it.</summary>
    public readonly string Text => Value.ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>True when an observer hears the values: only then is it worth making names for parts.</summary>
    public readonly bool IsObserved => observer is not null;

    /// <summary>The values added until the matching <see cref="Leave"/> lie in this part, for the observer.</summary>
    public readonly void Enter(string part) => observer?.Enter(part);

    public readonly void Leave() => observer?.Leave();

    public void Add(ulong value)
    {
        observer?.Value(value.ToString(CultureInfo.InvariantCulture));
        Mix(value);
    }

    public void Add(long value)
    {
        observer?.Value(value.ToString(CultureInfo.InvariantCulture));
        Mix((ulong)value);
    }

    public void Add(int value)
    {
        observer?.Value(value.ToString(CultureInfo.InvariantCulture));
        Mix((uint)value);
    }

    public void Add(uint value)
    {
        observer?.Value(value.ToString(CultureInfo.InvariantCulture));
        Mix(value);
    }

    public void Add(bool value)
    {
        observer?.Value(value ? "true" : "false");
        Mix(value ? 1UL : 0UL);
    }

    public void Add(float value)
    {
        observer?.Value(value.ToString("R", CultureInfo.InvariantCulture));
        Mix((uint)BitConverter.SingleToInt32Bits(value));
    }

    public void Add(double value)
    {
        observer?.Value(value.ToString("R", CultureInfo.InvariantCulture));
        Mix((ulong)BitConverter.DoubleToInt64Bits(value));
    }

    public void Add(Vector2 value)
    {
        Enter("X");
        Add(value.X);
        Leave();
        Enter("Y");
        Add(value.Y);
        Leave();
    }

    public void Add(Vector3 value)
    {
        Enter("X");
        Add(value.X);
        Leave();
        Enter("Y");
        Add(value.Y);
        Leave();
        Enter("Z");
        Add(value.Z);
        Leave();
    }

    /// <summary>A text, or its absence (null hashes apart from the empty text).</summary>
    public void Add(string? value)
    {
        if (value is null)
        {
            if (observer is not null) observer.Value("null");
            Mix(ulong.MaxValue);
            return;
        }
        Add(value.AsSpan());
    }

    /// <summary>A text given by its characters, hashed as the text they spell.</summary>
    public void Add(ReadOnlySpan<char> value)
    {
        if (observer is not null) observer.Value($"\"{value}\"");
        Mix((uint)value.Length);
        // Four characters at a time: a scene's names and texts are most of what a hash reads.
        var rest = value;
        for (; rest.Length >= 4; rest = rest[4..]) Mix(MemoryMarshal.Read<ulong>(MemoryMarshal.AsBytes(rest[..4])));
        foreach (var c in rest) Mix(c);
    }

    /// <summary>Something that hashes itself, or its absence.</summary>
    public void Add<T>(T? value) where T : class, IStateHashed
    {
        Add(value is not null);
        value?.Hash(ref this);
    }

    /// <summary>Adds every field of <paramref name="owner"/> that the hash covers (see <see cref="StateFields"/>).</summary>
    public void AddFields(object owner) => StateFields.Add(ref this, owner);

    /// <summary>Tells the observer of a value in words of its own (a member's name, an object's); <see cref="Mix"/> then adds it.</summary>
    internal readonly void Note(string shown) => observer?.Value(shown);

    /// <summary>Adds a value without telling the observer: for one told of in words by <see cref="Note"/>.</summary>
    internal void Mix(ulong value)
    {
        var mixed = BitOperations.RotateLeft(older ^ (value * Prime2), 31) * Prime1;
        older = newer;
        newer = mixed;
        count++;
    }
}
