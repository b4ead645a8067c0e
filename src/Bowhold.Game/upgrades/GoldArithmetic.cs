namespace Bowhold.Game;

/// <summary>Sums of gold that stop at the ends of the 32-bit range instead of wrapping round.</summary>
internal static class GoldArithmetic
{
    public static int Add(int gold, int value) => (int)Math.Clamp((long)gold + value, int.MinValue, int.MaxValue);
}
