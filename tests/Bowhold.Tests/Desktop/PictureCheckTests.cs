/*
 * Checks that PictureCheck tells a varied picture from a nearly uniform one, and that a missing
 * file ends with status 1 and one line of error.
 */
using Bowhold.Desktop;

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

    [Fact]
    public void A_missing_picture_fails_with_one_line_naming_it()
    {
        var error = new StringWriter();
        var path = Path.Combine(Path.GetTempPath(), "bowhold-no-such-picture.png");

        Assert.Equal(1, PictureCheck.Run(path, TextWriter.Null, error));
        Assert.Equal($"{path}: no picture was saved", error.ToString().Trim());
    }
}
