/*
 * Turns engine colours with float channels into Raylib's byte colours, channel by channel.
 */
namespace Bowhold.Desktop.Drawing;

internal static class RaylibColors
{
    public static Raylib_cs.Color ToRaylib(this Bowhold.Engine.Core.Color color) => new(
        ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    /// <summary>
    /// Clamps before the cast so bytes cannot wrap: 1.2 gives 306, then 255, not 50.
    /// </summary>
    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255), 0, 255);
}
