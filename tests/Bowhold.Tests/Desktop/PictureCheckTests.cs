using Bowhold.Desktop;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Desktop;

public sealed class PictureCheckTests
{
    [Theory]
    [InlineData(1000, 0, false)]    // all one colour
    [InlineData(1000, 5, false)]    // a speck is not a picture
    [InlineData(1000, 300, true)]
    [InlineData(0, 0, false)]       // nothing at all
    public void A_picture_passes_only_when_enough_of_it_differs_from_its_most_common_colour(int background, int other, bool passes)
    {
        // With 1000 background pixels, 5 others are about 0.5% of the picture and fail, while 300
        // are about 23% and pass.
        var pixels = Enumerable.Repeat(0x1d2b3affu, background).Concat(Enumerable.Repeat(0xe0a030ffu, other)).ToList();

        Assert.Equal(passes, PictureCheck.IsVaried(pixels));
    }

    [Theory]
    [InlineData("missing", "no picture was saved")]
    // a named pipe: the check waited for a writer for ever
    [InlineData("pipe", "cannot be read: it is a named pipe, not a regular file")]
    // a device of endless zeros: read to its end, it filled the memory
    [InlineData("device", "cannot be read: it is a device, not a regular file")]
    public void A_picture_that_is_not_a_picture_file_fails_with_one_line_naming_it(string what, string problem)
    {
        using var folder = new ScratchFolder();
        var path = folder.PathOf("shot.png");
        if (what == "pipe") FileNodes.Pipe(path);
        if (what == "device") FileNodes.EndlessDevice(path);
        var error = new StringWriter();

        var status = FileNodes.Within(20, "picture-check " + what, () => PictureCheck.Run(path, TextWriter.Null, error));

        Assert.Equal(1, status);
        Assert.Equal($"{path}: {problem}", error.ToString().Trim());
    }
}
