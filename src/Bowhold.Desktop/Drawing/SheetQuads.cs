using System.Numerics;
using Raylib_cs;

namespace Bowhold.Desktop.Drawing;

/// <summary>
/// Every quad of the picture goes through here, from the one sprite sheet, so the whole frame stays
/// one batch in drawing order. Every <see cref="QuadsPerSend"/> quads the batch is sent on, so
/// that the rasteriser fills the first part of the frame while the rest is still being worked out.
/// </summary>
internal sealed class SheetQuads
{
    /// <summary>Large enough that sending costs little, small enough that the rasteriser starts early.</summary>
    public const int QuadsPerSend = 500;

    private readonly Texture2D texture;
    private int sinceSend;

    public SheetQuads(SpriteSheet sheet)
    {
        texture = sheet.Texture;
        WhitePatch = sheet.WhitePatch;
    }

    /// <summary>A piece's texels on the sheet: a negative size stays negative, so it still mirrors.</summary>
    private static Rectangle OnSheet(SheetSprite sprite, SpritePiece piece) =>
        new(sprite.Place.X + piece.Source.X, sprite.Place.Y + piece.Source.Y, piece.Source.Width, piece.Source.Height);

    /// <summary>The sheet's white texels, for plain rectangles.</summary>
    public Rectangle WhitePatch { get; }

    /// <summary>Quads drawn since <see cref="BeginFrame"/>.</summary>
    public int Quads { get; private set; }

    /// <summary>Picture pixels covered by the quads since <see cref="BeginFrame"/>, overdraw counted: what a software rasteriser pays for.</summary>
    public double CoveredPixels { get; private set; }

    /// <summary>Times the batch was sent on since <see cref="BeginFrame"/>, the end of the frame included.</summary>
    public int Sends { get; private set; }

    public void BeginFrame()
    {
        Quads = 0;
        CoveredPixels = 0;
        Sends = 0;
        sinceSend = 0;
    }

    /// <summary>
    /// Texels <paramref name="source"/> of the sheet over <paramref name="destination"/> (picture
    /// pixels), turned clockwise by <paramref name="rotation"/> degrees about its position, which
    /// sits at <paramref name="origin"/> of it. A negative source size mirrors.
    /// </summary>
    public void Draw(Rectangle source, Rectangle destination, Vector2 origin, float rotation, Color tint)
    {
        Raylib.DrawTexturePro(texture, source, destination, origin, rotation, tint);
        Quads++;
        CoveredPixels += MathF.Abs(destination.Width * destination.Height);
        if (++sinceSend >= QuadsPerSend) Send();
    }

    /// <summary>
    /// Pieces of a sprite over a rectangle of <paramref name="size"/> picture pixels whose point
    /// <paramref name="origin"/> sits at <paramref name="position"/>, turned clockwise by
    /// <paramref name="rotation"/> degrees about it.
    /// </summary>
    public void DrawPieces(SheetSprite sprite, List<SpritePiece> pieces, Vector2 position, Vector2 size, Vector2 origin, float rotation, Color tint)
    {
        foreach (var piece in pieces)
        {
            var target = piece.Target;
            var corner = new Vector2(target.X * size.X, target.Y * size.Y);
            Draw(OnSheet(sprite, piece), new Rectangle(position.X, position.Y, target.Width * size.X, target.Height * size.Y), origin - corner, rotation, tint);
        }
    }

    /// <summary>A triangle with a texel of the sheet for each corner (in sheet texels), drawn as a quad whose last corner repeats, so the batch stays one.</summary>
    public void DrawTriangle(Vector2 a, Vector2 texelA, Vector2 b, Vector2 texelB, Vector2 c, Vector2 texelC, Color tint)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Corner(a, texelA);
        Corner(b, texelB);
        Corner(c, texelC);
        Corner(c, texelC);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Quads++;
        CoveredPixels += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        if (++sinceSend >= QuadsPerSend) Send();
    }

    private void Corner(Vector2 point, Vector2 texel)
    {
        Rlgl.TexCoord2f(texel.X / texture.Width, texel.Y / texture.Height);
        Rlgl.Vertex2f(point.X, point.Y);
    }

    /// <summary>A plain rectangle of one colour.</summary>
    public void Fill(Rectangle destination, Color tint) => Draw(WhitePatch, destination, Vector2.Zero, 0, tint);

    /// <summary>Sends what is batched on to the rasteriser now.</summary>
    public void Send()
    {
        GraphicsQueue.Send();
        sinceSend = 0;
        Sends++;
    }
}
