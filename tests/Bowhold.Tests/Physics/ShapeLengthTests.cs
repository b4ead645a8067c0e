using System.Numerics;
using Bowhold.Engine.Physics;

namespace Bowhold.Tests.Physics;

/// <summary>The length a turned shape and an arrow's turn are worked out with must be the vector's own, bit for bit: contacts and state hashes rest on it.</summary>
public sealed class ShapeLengthTests
{
    public static TheoryData<float, float, string> Vectors => new()
    {
        { 0.6f, -0.8f, "a unit direction" },
        { 12.5f, 3.25f, "an arrow's velocity" },
        { -1e-20f, 3e-21f, "squares below the smallest normal number" },
        { 1e19f, -2e19f, "squares above the largest number: infinity" },
        { 0.70710677f, 0.70710677f, "half a quarter turn, whose squares round" },
        { -0f, 0f, "zeros of both signs" },
        { float.NaN, 1, "not a number" },
        { 16777217f, 1, "beyond the steps of whole numbers" },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void The_length_is_the_vector_length_bit_for_bit(float x, float y, string vector)
    {
        var expected = BitConverter.SingleToInt32Bits(new Vector2(x, y).Length());
        Assert.True(expected == BitConverter.SingleToInt32Bits(Collider.LengthOf(x, y)), vector);
    }
}
