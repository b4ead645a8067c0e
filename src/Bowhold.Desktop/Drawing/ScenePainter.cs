using Bowhold.Desktop.Display;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.Rendering;
using Raylib_cs;

namespace Bowhold.Desktop.Drawing;

/// <summary>
/// Draws a frame of the scene into the window: the world, then the widgets over it, all from one
/// sprite sheet that holds the content's sprites and the glyphs of the text. The world is sent on
/// to be filled in before the widgets are laid out, so the two overlap.
/// </summary>
internal sealed class ScenePainter : IDisposable
{
    private readonly SpriteSheet sheet;
    private readonly TextFont font;
    private readonly SmoothSampling smooth;
    private readonly SheetQuads quads;
    private readonly PictureFrame frame;
    private readonly TextPainter text;
    private readonly WorldDrawer world;
    private readonly UiDrawer widgets;
    private readonly OverlayPen pen;
    private readonly Raylib_cs.Color background;

    /// <param name="layout">The sheet's layout, made already on another thread; otherwise it is made here.</param>
    public ScenePainter(ContentLibrary content, SheetLayout? layout = null)
    {
        var reference = content.Settings.ReferenceResolution;
        background = content.Settings.BackgroundColor.ToRaylib();
        sheet = new SpriteSheet(layout ?? SheetLayout.Of(content.AssetsOf<Sprite>()));
        font = TextFont.Load();
        smooth = new SmoothSampling();
        quads = new SheetQuads(sheet);
        frame = new PictureFrame(reference);
        // The built-in pixel font needs a little air between letters; a TrueType font brings its own.
        text = new TextPainter(new GlyphLayout(new GlyphCache(font, sheet), spacingShare: font.IsBuiltIn ? 0.1f : 0), quads, smooth);
        world = new WorldDrawer(sheet, quads, text, new WorldCamera(reference, content.Settings.WorldViewHeight));
        widgets = new UiDrawer(sheet, quads, text, frame, reference);
        pen = new OverlayPen(text, quads);
    }

    /// <summary>The figures of the last frame drawn, as name and value, for the end of a run that reports them.</summary>
    public IEnumerable<(string Name, double Value)> LastFrameFigures()
    {
        yield return ("world_drawn", world.LastCount);
        yield return ("widgets_drawn", widgets.LastCount);
        yield return ("quads_drawn", quads.Quads);
        yield return ("batches_sent", quads.Sends);
        yield return ("pixels_covered", quads.CoveredPixels);
    }

    /// <summary>
    /// Draws one frame; with <paramref name="capture"/>, returns the picture as the player sees it.
    /// <paramref name="overlay"/> draws over everything, in picture pixels from the top left.
    /// </summary>
    public Image? Draw(Scene scene, bool capture, Action<OverlayPen>? overlay = null)
    {
        quads.BeginFrame();
        frame.Begin(background);
        text.Follow(frame.Letterbox);
        world.Draw(scene);
        quads.Send();
        widgets.Draw(scene);
        quads.Send();
        if (overlay is not null)
        {
            overlay(pen);
            quads.Send();
        }
        Image? picture = capture ? frame.Capture() : null;
        frame.End();
        return picture;
    }

    public void Dispose()
    {
        smooth.Dispose();
        sheet.Dispose();
        font.Dispose();
    }
}
