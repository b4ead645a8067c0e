/*
 * Turns one parsed sprite file into one or more Sprite objects and adds each to the asset kind it
 * is given. Load settles the settings shared by the whole file first (scale, pivot, palette), then
 * hands each grid of text rows to ReadPicture, which looks every character up in that palette.
 * Problems are reported through the file's NodeReader rather than thrown, so reading goes on where
 * it can and one pass may report several. A picture with a bad row or character gives null and is
 * not added, while the other frames of its sheet still are.
 */
using System.Numerics;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;

namespace Bowhold.Engine.Rendering;

/// <summary>
/// Reads sprite files. One file holds one picture (<c>"pixels"</c>), named after the file, or a sheet
/// of pictures that share a palette (<c>"frames"</c>), each named "file/frame":
/// <code>
/// { "pixelsPerUnit": 16, "pivot": [0.5, 0],
///   "palette": { "k": "#1a1c2c", "s": "#f4b41b" },
///   "pixels": [ "..kk..", ".kssk." ] }
/// </code>
/// "." is always a transparent pixel; every row of a picture has the same length.
/// </summary>
internal sealed class SpriteReader : AssetReader<Sprite>
{
    private const char Transparent = '.';

    /// <summary>
    /// The widest and tallest a picture may be, in pixels. Every picture shares one sheet, and a sheet
    /// wider or taller than the graphics card holds is not made at all: one picture 20,000 pixels wide
    /// drew the whole game black.
    /// </summary>
    public const int MostPixelsAcross = 2048;

    public override string Folder => "sprites";

    public override string KindName => "sprite";

    public override void Load(AssetFile file, ContentLibrary library, AssetKind<Sprite> kind)
    {
        var reader = file.Reader;
        var root = file.Root;
        if (!reader.ExpectObject(root, "")) return;
        reader.RejectUnknownKeys(root, "", "pixelsPerUnit", "pivot", "palette", "pixels", "frames");

        var pixelsPerUnit = 16f;
        if (root.Find("pixelsPerUnit") is { } ppu)
        {
            // The failed call has already written to pixelsPerUnit through its out parameter, so
            // the default must be put back by hand. Zero is refused below because Sprite.WorldSize
            // divides by this value.
            if (!reader.TryFloat(ppu.Value, out pixelsPerUnit))
            {
                reader.Error(ppu.Value, "pixelsPerUnit", NodeReader.NotANumber(ppu.Value));
                pixelsPerUnit = 16;
            }
            else if (pixelsPerUnit <= 0)
            {
                reader.Error(ppu.Value, "pixelsPerUnit", "must be greater than 0");
                pixelsPerUnit = 16;
            }
        }
        var pivot = root.Find("pivot") is { } p ? reader.Vector2(p.Value, "pivot") : new Vector2(0.5f, 0.5f);
        var palette = ReadPalette(root.Find("palette"), reader);

        var pixels = root.Find("pixels");
        var frames = root.Find("frames");
        // The two tests are equal when both keys are missing and when both are present, so this
        // one comparison refuses both cases. Past it exactly one is set, which is what makes the
        // "frames!" below sound.
        if ((pixels is null) == (frames is null))
        {
            reader.Error(root, "", "a sprite file needs either \"pixels\" (one picture) or \"frames\" (a sheet), not both");
            return;
        }
        if (pixels is not null)
        {
            var sprite = ReadPicture(file.Name, pixels.Value, "pixels", palette, pixelsPerUnit, pivot, reader);
            if (sprite is not null) kind.Add(file, file.Name, sprite, root);
            return;
        }
        if (!reader.ExpectObject(frames!.Value, "frames")) return;
        foreach (var frame in frames.Value.Properties)
        {
            var name = $"{file.Name}/{frame.Name}";
            var sprite = ReadPicture(name, frame.Value, NodeReader.Join("frames", frame.Name), palette, pixelsPerUnit, pivot, reader);
            if (sprite is not null) kind.Add(file, name, sprite, frame.Value);
        }
    }

    /// <summary>
    /// The palette starts with the transparent character, so ReadPicture needs no special case for
    /// it. Without a palette that entry is the only one, and any other character in a picture is an
    /// error.
    /// </summary>
    private static Dictionary<char, Color> ReadPalette(ContentProperty? property, NodeReader reader)
    {
        var palette = new Dictionary<char, Color> { [Transparent] = Color.Clear };
        if (property is null || !reader.ExpectObject(property.Value, "palette")) return palette;
        foreach (var entry in property.Value.Properties)
        {
            var path = NodeReader.Join("palette", entry.Name);
            // Length counts UTF-16 units, matching the row[x] lookup later: a symbol stored as a
            // surrogate pair has length 2 and is refused.
            if (entry.Name.Length != 1 || entry.Name[0] == Transparent)
            {
                reader.Errors.Add(entry.NameSpot, path, "a palette key is one character other than \".\"");
                continue;
            }
            palette[entry.Name[0]] = reader.Color(entry.Value, path);
        }
        return palette;
    }

    private static Sprite? ReadPicture(string name, ContentNode node, string path, Dictionary<char, Color> palette, float pixelsPerUnit, Vector2 pivot, NodeReader reader)
    {
        if (!reader.ExpectArray(node, path)) return null;
        var rows = node.Items;
        if (rows.Count == 0)
        {
            reader.Error(node, path, "a picture needs at least one row");
            return null;
        }
        // The first row sets the width for all. If it is empty or has no text the width is 0, and
        // the last line then returns no sprite.
        var width = rows[0].Text?.Length ?? 0;
        // Checked before the array is allocated, which caps it at 2048 × 2048 = 4,194,304 pixels
        // and keeps the int product from overflowing.
        if (width > MostPixelsAcross || rows.Count > MostPixelsAcross)
        {
            reader.Error(node, path, $"a picture is at most {MostPixelsAcross} pixels wide and {MostPixelsAcross} tall, as all of them share one sheet; this one is {width} by {rows.Count}");
            return null;
        }
        var pixels = new Color[width * rows.Count];
        var ok = true;
        for (var y = 0; y < rows.Count; y++)
        {
            var rowPath = NodeReader.Index(path, y);
            var row = reader.String(rows[y], rowPath);
            if (row.Length != width)
            {
                reader.Error(rows[y], rowPath, $"this row has {row.Length} pixels, the first has {width}; every row must be as long");
                ok = false;
                // Moves on to the next row instead of returning, so that each row of the wrong
                // length is reported. An unknown character below ends only its own row, giving one
                // report per row.
                continue;
            }
            for (var x = 0; x < width; x++)
            {
                if (!palette.TryGetValue(row[x], out var color))
                {
                    reader.Error(rows[y], rowPath, $"the character '{row[x]}' at column {x + 1} is not in the palette");
                    ok = false;
                    break;
                }
                // Row by row from the top, as Sprite.Pixels expects: with a width of 6, column 2
                // of row 1 lands at 1 * 6 + 2 = 8.
                pixels[y * width + x] = color;
            }
        }
        return ok && width > 0 ? new Sprite(name, width, rows.Count, pixels, pixelsPerUnit, pivot) : null;
    }
}
