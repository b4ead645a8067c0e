/*
 * Draws the game's icon from its shipped content and saves it enlarged as a PNG. The steps run in
 * order of need, from the file name and place through content and pixels to encoding, and the
 * first that fails reports why and ends with 1. The picture is written only once its PNG bytes are
 * complete.
 */
using Bowhold.Desktop.Display;
using Bowhold.Engine.Hosting;

namespace Bowhold.Desktop;

/// <summary>The hidden <c>icon PATH</c> command: the game's icon as a PNG, which the Linux build's desktop entry shows.</summary>
internal static class IconFile
{
    /// <summary>Four times the sprites' size: 128 pixels, which desktops scale down cleanly.</summary>
    private const int Scale = 4;

    public static int Write(string path, TextWriter output, TextWriter error)
    {
        var target = new OutputTarget("icon", "the icon", path);
        if (!PictureTarget.HasPictureName(path))
        {
            error.WriteLine(target.Refusal($"the name must end in {PictureTarget.Extension}"));
            return 1;
        }
        // Prints its own refusal, so nothing is added here.
        if (!OutputTargets.AreWritable(error, target)) return 1;
        if (GameContent.Shipped() is not { } source)
        {
            error.WriteLine(GameContent.NotFoundMessage);
            return 1;
        }
        var (content, errors) = DesktopGame.Module.LoadContent(source);
        if (errors.Any)
        {
            foreach (var problem in errors.All) error.WriteLine(problem);
            return 1;
        }
        if (GameIcon.Compose(content) is not { } pixels)
        {
            error.WriteLine("bowhold: icon: the content lacks the sprites the icon is drawn from (Sky, Ground, Hero/Idle, Bow/Idle)");
            return 1;
        }
        var image = GameIcon.ToImage(pixels, Scale);
        var png = PngEncoding.Of(image);
        // The image holds native memory the garbage collector does not free; unloading it before
        // the null test covers both outcomes.
        Raylib_cs.Raylib.UnloadImage(image);
        if (png is null)
        {
            error.WriteLine($"bowhold: icon: the picture for {path} could not be made into a PNG");
            return 1;
        }
        // The place can fail even after the earlier check, for instance on a full disk; the
        // success line follows only a finished write.
        if (!OutputTargets.Write(target, stream => stream.Write(png), error)) return 1;
        output.WriteLine($"icon: {path}");
        return 0;
    }
}
