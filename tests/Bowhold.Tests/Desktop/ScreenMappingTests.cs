using System.Numerics;
using Bowhold.Desktop.Display;
using Bowhold.Desktop.Drawing;

namespace Bowhold.Tests.Desktop;

public sealed class ScreenMappingTests
{
    private static readonly Vector2 Reference = new(1280, 720);

    [Theory]
    [InlineData(1280, 720, 1.0, 0, 0)]      // the reference size itself
    [InlineData(1920, 1080, 1.5, 0, 0)]     // same shape, larger
    [InlineData(640, 360, 0.5, 0, 0)]       // same shape, smaller
    [InlineData(1024, 768, 0.8, 0, 96)]     // 4:3: bars at the top and bottom
    [InlineData(2560, 1080, 1.5, 320, 0)]   // ultrawide: bars at the sides
    [InlineData(800, 800, 0.625, 0, 175)]   // square
    [InlineData(1291, 720, 1.0, 5, 0)]      // an odd pixel to spare: the picture stays on whole pixels
    public void The_picture_fills_the_window_as_far_as_its_shape_allows_and_is_centred(int width, int height, double scale, float left, float top)
    {
        var box = Letterbox.Fit(new Vector2(width, height), Reference);

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(new Vector2(left, top), box.Offset);
        Assert.True(box.PictureSize.X <= width + 0.01f && box.PictureSize.Y <= height + 0.01f);
        Assert.True(Math.Abs(box.PictureSize.X - width) < 0.01f || Math.Abs(box.PictureSize.Y - height) < 0.01f, "one side of the picture touches the window");
    }

    [Theory]
    [InlineData(1280, 720, 0, 0, 0, 720)]         // top left of the window is the top left of the screen
    [InlineData(1280, 720, 640, 360, 640, 360)]
    [InlineData(1280, 720, 1280, 720, 1280, 0)]
    [InlineData(1920, 1080, 960, 540, 640, 360)]  // centre stays the centre
    [InlineData(1920, 1080, 0, 1080, 0, 0)]       // bottom left
    [InlineData(1024, 768, 0, 96, 0, 720)]        // top left of the picture, below the top bar
    [InlineData(1024, 768, 1024, 672, 1280, 0)]   // bottom right of the picture, above the bottom bar
    [InlineData(1024, 768, 512, 40, 640, 790)]    // over the top bar: above the screen
    [InlineData(2560, 1080, 320, 1080, 0, 0)]     // bottom left of the picture, right of the left bar
    [InlineData(2560, 1080, 100, 540, -146.667, 360)] // over the left bar: left of the screen
    public void A_window_position_maps_to_screen_pixels_from_the_bottom_left_through_the_same_letterbox(
        int width, int height, float windowX, float windowY, float screenX, float screenY)
    {
        var box = Letterbox.Fit(new Vector2(width, height), Reference);

        var screen = box.WindowToScreen(new Vector2(windowX, windowY));

        Assert.Equal(screenX, screen.X, 2);
        Assert.Equal(screenY, screen.Y, 2);
        var back = box.ScreenToWindow(screen);
        Assert.Equal(windowX, back.X, 2);
        Assert.Equal(windowY, back.Y, 2);
    }

    [Fact]
    public void A_window_of_no_size_maps_every_position_to_the_origin()
    {
        var box = Letterbox.Fit(Vector2.Zero, Reference);

        Assert.Equal(Vector2.Zero, box.WindowToScreen(new Vector2(10, 10)));
    }

    [Theory]
    [InlineData(0, 0, 640, 360)]
    [InlineData(0, 5.4, 640, 0)]        // the top of the view
    [InlineData(0, -5.4, 640, 720)]
    [InlineData(9.6, 0, 1280, 360)]     // 19.2 units across
    [InlineData(-8, -3, 106.667, 560)]  // where the hero stands
    public void The_world_camera_centres_the_origin_and_shows_the_view_height(float x, float y, float pictureX, float pictureY)
    {
        var camera = new WorldCamera(Reference, 10.8f);

        var picture = camera.WorldToPicture(new Vector2(x, y));

        Assert.Equal(pictureX, picture.X, 2);
        Assert.Equal(pictureY, picture.Y, 2);
        Assert.Equal(19.2f, camera.ViewWidth, 3);
        var world = camera.PictureToWorld(picture);
        Assert.Equal(x, world.X, 3);
        Assert.Equal(y, world.Y, 3);
    }

    [Theory]
    [InlineData(0.15f, 0f, "a shake to the right")]
    [InlineData(-0.2f, 0.1f, "to the left and up")]
    [InlineData(0f, -0.3f, "straight down")]
    public void A_shaken_view_is_moved_and_brought_in_so_the_picture_never_shows_past_the_unshaken_views_edges(float x, float y, string reason)
    {
        var still = new WorldCamera(Reference, 10.8f);
        var shaken = still.Shifted(new Vector2(x, y));

        // The world at the picture's corners, seen through the shaken camera, lies inside what the still one shows.
        foreach (var corner in new[] { Vector2.Zero, Reference, new Vector2(Reference.X, 0), new Vector2(0, Reference.Y) })
        {
            var world = shaken.PictureToWorld(corner);
            Assert.True(MathF.Abs(world.X) <= 9.6f + 1e-3f && MathF.Abs(world.Y) <= 5.4f + 1e-3f, $"{reason}: the corner {corner} shows {world}");
        }
        var centre = shaken.WorldToPicture(Vector2.Zero) - still.WorldToPicture(Vector2.Zero);
        Assert.True(centre.Length() > 1, $"{reason}: the view did not move");
        Assert.Equal(still, still.Shifted(Vector2.Zero));
    }

    public static TheoryData<float, Vector2, bool, Vector2, Vector2> Placements => new()
    {
        // rotation, scale, flipX, point of the sprite (0..1 from its bottom left), where it lands relative to the object's position (picture pixels, y down)
        { 0, Vector2.One, false, new Vector2(0.5f, 0), Vector2.Zero },               // the pivot sits on the position
        { 0, Vector2.One, false, new Vector2(0.5f, 1), new Vector2(0, -100) },        // the top is up
        { 0, Vector2.One, false, new Vector2(0, 0), new Vector2(-50, 0) },
        { 90, Vector2.One, false, new Vector2(0.5f, 1), new Vector2(-100, 0) },       // a counter-clockwise quarter turn puts the top on the left
        { -90, Vector2.One, false, new Vector2(0.5f, 1), new Vector2(100, 0) },
        { 0, Vector2.One, true, new Vector2(0, 0), new Vector2(50, 0) },              // mirrored: the left edge lands on the right
        { 0, new Vector2(-1, 1), false, new Vector2(0, 0), new Vector2(50, 0) },      // so does a negative scale
        { 0, new Vector2(-1, 1), true, new Vector2(0, 0), new Vector2(-50, 0) },      // and both undo each other
        { 0, new Vector2(2, 0.5f), false, new Vector2(1, 1), new Vector2(100, -50) }, // scale stretches about the pivot
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_sprite_is_placed_about_its_pivot_with_rotation_counter_clockwise_and_flips_mirroring_it(
        float rotation, Vector2 scale, bool flipX, Vector2 point, Vector2 expectedOffset)
    {
        // 100 pixels per unit; a 1 x 1 unit sprite with its pivot at the bottom centre.
        var camera = new WorldCamera(new Vector2(1000, 1000), 10);
        var position = new Vector2(1, 2);

        var placement = SpritePlacement.Compute(camera, position, rotation, scale, Vector2.One, new Vector2(0.5f, 0), flipX, flipY: false);

        var landed = placement.PointOf(point) - camera.WorldToPicture(position);
        Assert.Equal(expectedOffset.X, landed.X, 2);
        Assert.Equal(expectedOffset.Y, landed.Y, 2);
    }
}
