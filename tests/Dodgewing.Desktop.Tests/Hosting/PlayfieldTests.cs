using System.Numerics;
using Dodgewing.Desktop.Hosting;

namespace Dodgewing.Desktop.Tests.Hosting;

public sealed class PlayfieldTests
{
    [Theory]
    // window, playfield: x, y, width, height
    [InlineData(540, 960, 0, 0, 540, 960)]        // the default window is the game's own shape
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(500, 1100, 0, 0, 500, 1100)]      // narrower: all playfield (the game widens its view itself)
    [InlineData(1280, 720, 437, 0, 405, 720)]     // landscape: portrait in the middle, bars beside it
    [InlineData(1000, 1000, 219, 0, 562, 1000)]   // square
    [InlineData(541, 960, 0, 0, 540, 960)]        // a pixel too wide: a bar of one pixel
    [InlineData(64, 64, 14, 0, 36, 64)]
    public void A_window_wider_than_the_games_shape_keeps_a_portrait_playfield(int w, int h, int x, int y, int fw, int fh)
    {
        var field = Playfield.Fit(w, h);
        Assert.Equal(new Playfield(x, y, fw, fh), field);
        Assert.True(field.Width <= field.Height * Playfield.WidestAspect + 1, "never wider than the game is made for");
        Assert.Equal(fw < w, field.HasBars(w, h));
    }

    [Theory]
    // window point (top-left origin) in a 1280 x 720 window, and the game's screen point (bottom-left origin)
    [InlineData(437f, 720f, 0f, 0f)]        // the playfield's bottom-left corner
    [InlineData(842f, 0f, 405f, 720f)]      // its top-right corner
    [InlineData(639.5f, 360f, 202.5f, 360f)] // its centre
    [InlineData(100f, 360f, -337f, 360f)]   // over the left bar: off the screen, as beside a phone
    [InlineData(1200f, 10f, 763f, 710f)]    // over the right bar
    public void The_pointer_is_mapped_into_the_playfield_and_back(float wx, float wy, float sx, float sy)
    {
        var field = Playfield.Fit(1280, 720);
        Assert.Equal(new Vector2(sx, sy), field.WindowToScreen(new Vector2(wx, wy)));
        Assert.Equal(new Vector2(wx, wy), field.ScreenToWindow(new Vector2(sx, sy)));
    }
}
