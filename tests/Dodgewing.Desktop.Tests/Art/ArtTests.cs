/*
 * Checks the generated art and the atlas packer without opening a window. The sprite tests render
 * entries of the art catalogue to a canvas and judge the pixels: visible content, soft borders,
 * and edges that join when repeated. The pixels are premultiplied and stored row by row, so pixel
 * (x, y) is at y * Width + x. Two theories take their cases from the catalogue or the scene name
 * constants, so a new sprite is tested without adding a case here. The packer tests work on plain
 * sizes and need no art.
 */
using System.Reflection;
using Dodgewing.Desktop.Art;
using Dodgewing.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Desktop.Tests.Art;

public sealed class ArtTests
{
    /// <summary>
    /// Reads the names by reflection. GetRawConstantValue works only on const fields, so a public
    /// static property is ignored, but a public static readonly field would throw here and leave
    /// the theory without cases.
    /// </summary>
    private static string[] SpriteNames() =>
        new[] { typeof(AssetNames.Sprites), typeof(AssetNames.UI) }
            .SelectMany(type => type.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Select(field => (string)field.GetRawConstantValue()!)
            .ToArray();

    public static TheoryData<string> EveryNamedSprite() => new(SpriteNames());

    [Theory]
    [MemberData(nameof(EveryNamedSprite))]
    public void Every_sprite_the_scenes_name_is_drawn_with_visible_content(string id)
    {
        // SingleOrDefault gives null for a name that is not drawn, which the next line reports,
        // and throws if two entries share the id.
        var art = ArtCatalog.AtlasSprites.Concat(ArtCatalog.RepeatingSprites).SingleOrDefault(a => a.Id == id);
        Assert.NotNull(art);
        var pixels = art.Render().Pixels;
        // Shadows and the cloud layer are see-through by design, so "visible" is a quarter of full cover.
        int visible = pixels.Count(p => p.W > 0.25f);
        // The division is whole-number: a 64 x 64 sprite has 4096 pixels, 4096 / 50 is 81, so at
        // least 82 must be visible.
        Assert.True(visible > pixels.Length / 50, $"{id} has almost nothing visible ({visible} of {pixels.Length} pixels)");
        // One NaN or infinite channel makes the sum non-finite, so a single test covers four
        // channels. Premultiplied red cannot exceed alpha beyond rounding.
        Assert.All(pixels, p => Assert.True(float.IsFinite(p.X + p.Y + p.Z + p.W) && p.W <= 1.0001f && p.X <= p.W + 1e-4f, $"{id} has a broken pixel {p}"));
        // Packs each channel into 5 bits (0 to 31) of one integer, so shades closer than about
        // 1/31 may count as the same: 0.50 and 0.51 both give 15.
        int distinct = pixels.Select(p => (int)(p.X * 31) << 15 | (int)(p.Y * 31) << 10 | (int)(p.Z * 31) << 5 | (int)(p.W * 31)).Distinct().Count();
        if (id != AssetNames.UI.White) Assert.True(distinct >= 2, $"{id} is a single flat colour");
    }

    /// <summary>
    /// Sprites with a slice are left out, as are the white sprite and the placeholder, so the
    /// border rule does not apply to them.
    /// </summary>
    public static TheoryData<string> FreeStandingSprites() => new(ArtCatalog.AtlasSprites
        .Where(a => a.Slice.IsEmpty && a.Id != AssetNames.UI.White && a.Id != ArtCatalog.PlaceholderId)
        .Select(a => a.Id));

    [Theory]
    [MemberData(nameof(FreeStandingSprites))]
    public void Free_standing_sprites_fade_out_before_their_border(string id)
    {
        // A shape or glow cut by the canvas edge shows as a hard box around the sprite in the game.
        var c = ArtCatalog.AtlasSprites.Single(a => a.Id == id).Render();
        float worst = 0;
        // Takes the highest alpha on the top and bottom rows; the next loop adds the left and
        // right columns.
        for (int x = 0; x < c.Width; x++) worst = Math.Max(worst, Math.Max(c.Pixels[x].W, c.Pixels[(c.Height - 1) * c.Width + x].W));
        for (int y = 0; y < c.Height; y++) worst = Math.Max(worst, Math.Max(c.Pixels[y * c.Width].W, c.Pixels[y * c.Width + c.Width - 1].W));
        Assert.True(worst < 0.1f, $"{id} reaches its border with alpha {worst:F2}");
    }

    [Fact]
    public void Sprite_ids_are_unique_and_the_placeholder_is_not_a_scene_name()
    {
        var ids = ArtCatalog.AtlasSprites.Concat(ArtCatalog.RepeatingSprites).Select(a => a.Id).ToArray();
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.DoesNotContain(ArtCatalog.PlaceholderId, SpriteNames());
    }

    [Fact]
    public void Repeating_backgrounds_join_seamlessly_at_their_edges()
    {
        foreach (var art in ArtCatalog.RepeatingSprites)
        {
            var c = art.Render();
            // The step across the seam must be an ordinary step of the picture: a cut shape or non-repeating noise
            // shows as a jump larger than nearly every step between neighbouring rows inside.
            double seam = RowDifference(c, c.Height - 1, 0);
            // Height - 1 inner steps are measured, leaving out the wrap from last row to first,
            // which is the seam itself. The small constant added below keeps a flat picture, whose
            // usual step is 0, from failing on rounding.
            double usual = Percentile(Enumerable.Range(0, c.Height - 1).Select(y => RowDifference(c, y, y + 1)), 0.99);
            double seamX = ColumnDifference(c, c.Width - 1, 0);
            double usualX = Percentile(Enumerable.Range(0, c.Width - 1).Select(x => ColumnDifference(c, x, x + 1)), 0.99);
            Assert.True(seam <= usual * 1.5 + 0.002, $"{art.Id}: vertical seam {seam:F4} against {usual:F4} inside");
            Assert.True(seamX <= usualX * 1.5 + 0.002, $"{art.Id}: horizontal seam {seamX:F4} against {usualX:F4} inside");
        }
    }

    [Fact]
    public void Outlines_surround_the_shape_and_edges_are_anti_aliased()
    {
        var c = new Canvas(40, 40);
        c.FillOutlined(Shape.Circle(20, 20, 10), new System.Numerics.Vector4(1, 0, 0, 1), new System.Numerics.Vector4(0, 0, 0, 1), 3f);
        Assert.Equal(new System.Numerics.Vector4(1, 0, 0, 1), c.Pixels[20 * 40 + 20]);
        // The circle's radius is 10 and its outline 3 wide, so 11 pixels right of the centre lies
        // in the outline, and 16 lies outside both.
        var ring = c.Pixels[20 * 40 + 20 + 11];
        Assert.True(ring.W > 0.99f && ring.X < 0.01f, $"expected the black outline 11 px from the centre, got {ring}");
        Assert.Equal(0f, c.Pixels[20 * 40 + 20 + 16].W);
        Assert.Contains(c.Pixels, p => p.W is > 0.05f and < 0.95f);
    }

    [Theory]
    [InlineData(new[] { 128, 128, 96, 96, 80, 80 }, 256)]
    [InlineData(new[] { 256, 192, 8, 8, 20, 48, 64, 64, 64, 32, 1000, 10 }, 1024)]
    [InlineData(new[] { 30, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30, 30 }, 64)]
    public void The_packer_keeps_every_sprite_inside_the_atlas_and_apart(int[] flatSizes, int atlasWidth)
    {
        // Attribute arguments cannot hold tuples, so the sizes come flat and are paired here: 128,
        // 128, 96, 96 becomes (128, 128), (96, 96).
        var sizes = flatSizes.Chunk(2).Select(s => (s[0], s[1])).ToArray();
        var (width, height, slots) = AtlasPacker.Pack(sizes, atlasWidth);
        // A power of two shares no bit with the number below it: 256 & 255 is 0, while 384 & 383
        // is 256.
        Assert.True((height & (height - 1)) == 0, "the atlas height is a power of two");
        for (int i = 0; i < slots.Length; i++)
        {
            // Slot i must belong to size i: the packer may place sprites in whatever order suits
            // it, but returns them in the caller's order.
            Assert.Equal(sizes[i], (slots[i].Width, slots[i].Height));
            Assert.True(slots[i].X >= AtlasPacker.Gap && slots[i].Y >= AtlasPacker.Gap && slots[i].X + slots[i].Width + AtlasPacker.Gap <= width && slots[i].Y + slots[i].Height + AtlasPacker.Gap <= height);
            for (int j = i + 1; j < slots.Length; j++)
            {
                var a = slots[i];
                var b = slots[j];
                // Being a full gap apart on one axis is enough. A slot at X 10 that is 30 wide
                // clears another whose X is at least 40 plus the gap, whatever their rows.
                bool apart = a.X + a.Width + AtlasPacker.Gap <= b.X || b.X + b.Width + AtlasPacker.Gap <= a.X
                    || a.Y + a.Height + AtlasPacker.Gap <= b.Y || b.Y + b.Height + AtlasPacker.Gap <= a.Y;
                Assert.True(apart, $"slots {i} {a} and {j} {b} touch or overlap");
            }
        }
    }

    [Fact]
    public void A_sprite_wider_than_the_atlas_is_refused_with_a_clear_error()
    {
        var e = Assert.Throws<ArgumentException>(() => AtlasPacker.Pack(new[] { (2000, 10) }, 1024));
        Assert.Contains("2000", e.Message);
    }

    private static double Percentile(IEnumerable<double> values, double q)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        // Rounds the rank down without interpolating: of 100 values at 0.99 it takes index 98, the
        // second largest. An empty sequence throws, so the canvases need at least two rows and
        // columns.
        return sorted[(int)((sorted.Length - 1) * q)];
    }

    private static double RowDifference(Canvas c, int a, int b)
    {
        // Averages the four-channel distance between the pixels of two rows, so a change in alpha
        // counts like one in colour.
        double sum = 0;
        for (int x = 0; x < c.Width; x++) sum += (c.Pixels[a * c.Width + x] - c.Pixels[b * c.Width + x]).Length();
        return sum / c.Width;
    }

    private static double ColumnDifference(Canvas c, int a, int b)
    {
        double sum = 0;
        for (int y = 0; y < c.Height; y++) sum += (c.Pixels[y * c.Width + a] - c.Pixels[y * c.Width + b]).Length();
        return sum / c.Height;
    }
}
