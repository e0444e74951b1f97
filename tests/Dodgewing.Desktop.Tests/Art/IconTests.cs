using System.Numerics;
using Dodgewing.Desktop.Art;
using Dodgewing.Desktop.Hosting;
using Dodgewing.Desktop.Tests.Support;

namespace Dodgewing.Desktop.Tests.Art;

public sealed class IconTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dodgewing-icon-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_canvas_written_as_png_reads_back_as_straight_alpha()
    {
        // Premultiplied on the canvas: half-covered red must come back as full red at half alpha, and a clear
        // pixel as clear black, or launchers show dark fringes around the icon.
        var canvas = new Canvas(3, 2);
        canvas.Pixels[0] = new Vector4(0.5f, 0f, 0f, 0.5f);
        canvas.Pixels[1] = new Vector4(0f, 0f, 1f, 1f);
        canvas.Pixels[4] = new Vector4(0.2f, 0.4f, 0.6f, 1f);
        string path = Path.Combine(_dir, "tiny.png");
        PngWriter.Save(canvas, path);

        var image = PngReader.Read(path);
        Assert.Equal((3, 2), (image.Width, image.Height));
        Assert.Equal(new uint[] { 0xFF000080, 0x0000FFFF, 0, 0, 0x3366_99FF, 0 }, image.Rgba);
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void Art_drawn_scaled_matches_the_same_art_drawn_at_that_size()
    {
        // Drawing at 2x must sample the distance field at the target's pixels (crisp edges, scaled outline and
        // softness), which is what drawing the doubled shapes directly gives.
        var direct = new Canvas(40, 40);
        direct.FillOutlined(Shape.Circle(20, 22, 12), new Vector4(1, 0, 0, 1), Palette.Outline, 4f);
        direct.Fill(Shape.Circle(14, 14, 6), new Vector4(1, 1, 1, 0.6f), softness: 8f);
        var scaled = new Canvas(40, 40);
        scaled.DrawScaled(2f, Vector2.Zero, c =>
        {
            c.FillOutlined(Shape.Circle(10, 11, 6), new Vector4(1, 0, 0, 1), Palette.Outline, 2f);
            c.Fill(Shape.Circle(7, 7, 3), new Vector4(1, 1, 1, 0.6f), softness: 4f);
        });
        for (int i = 0; i < direct.Pixels.Length; i++)
            Assert.True(Vector4.Distance(direct.Pixels[i], scaled.Pixels[i]) < 1e-4f, $"pixel {i}: {direct.Pixels[i]} drawn directly, {scaled.Pixels[i]} scaled");
    }

    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(256)]
    public void The_icon_is_a_rounded_tile_with_clear_corners_and_the_plane_in_its_middle(int size)
    {
        string path = Path.Combine(_dir, $"icon-{size}.png");
        Assert.Equal(HostOptions.Parse(new[] { "--write-icon", path, "--icon-size", size.ToString(System.Globalization.CultureInfo.InvariantCulture) }),
            new HostOptions { IconPath = path, IconSize = size });
        PngWriter.Save(IconArt.Render(size), path);

        var image = PngReader.Read(path);
        Assert.Equal((size, size), (image.Width, image.Height));
        uint Alpha(int x, int y) => image.Rgba[y * size + x] & 0xFF;
        Assert.All(new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) }, p => Assert.Equal(0u, Alpha(p.Item1, p.Item2)));
        Assert.Equal(255u, Alpha(size / 2, size / 2));
        // The plane's red body runs down the middle: the icon is the game's art, not an empty tile.
        uint centre = image.Rgba[size / 2 * size + size / 2];
        Assert.True((centre >> 24) > 2 * ((centre >> 8) & 0xFF), $"the centre {centre:X8} is not the plane's red");
        Assert.True(ImageStats.Of(image).Distinct > size, "the icon is nearly flat");
    }

    [Theory]
    [InlineData("--icon-size", "8")]
    [InlineData("--icon-size", "2048")]
    [InlineData("--icon-size", "big")]
    [InlineData("--write-icon", " ")]
    [InlineData("--write-icon")]
    public void Bad_icon_options_are_refused_naming_the_option(params string[] args)
    {
        var e = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(args));
        Assert.Contains(args[0], e.Message);
    }
}
