/*
 * Checks the grid search for overlapping boxes against the all-pairs search, which serves as the
 * reference. LayoutGenerator makes the boxes from a layout name and a seed, so a failing case can
 * be repeated. FindPairs runs either search into a fresh buffer and sorts the result, so the order
 * in which pairs are reported does not matter. The layouts also state which of the grid's two cell
 * numberings has to be used.
 */
using Dodgewing.Platform.Physics;

namespace Dodgewing.Platform.Tests.Physics;

public class BroadPhaseTests
{
    // Layouts, and whether their cells span a compact rectangle (numbered in place) or are hashed.
    public static TheoryData<string, bool> Layouts => new()
    {
        { "sparse", false }, { "dense", true }, { "clustered", false }, { "cell borders", true }, { "touching edges", true },
        { "spanning cells", true }, { "oversized", true }, { "far away", false }, { "points", true }, { "wide strip", false },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void GridFindsExactlyTheAllPairsAnswer(string layout, bool compact)
    {
        for (int seed = 1; seed <= 5; seed++)
        {
            var boxes = LayoutGenerator.Make(layout, 400, seed);
            var expected = FindPairs(new AllPairsBroadPhase(), boxes);
            var grid = new SpatialHashBroadPhase(1f);
            var actual = FindPairs(grid, boxes);

            Assert.Equal(compact, grid.LastUsedCompactGrid);
            // Counts are compared before Distinct is applied below, since removing duplicates
            // first would hide a pair reported twice.
            Assert.Equal(expected.Count, actual.Count);
            Assert.Equal(expected, Sorted(actual.Distinct()));
            Assert.All(actual, p => Assert.True(p.A < p.B));
        }
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(3f)]
    public void OtherCellSizesGiveTheSameAnswer(float cellSize)
    {
        // A box 1 wide spans at least four cells of 0.25, while a cell of 3 can take in many
        // boxes, so both extremes are covered.
        var boxes = LayoutGenerator.Make("clustered", 300, 7);
        Assert.Equal(FindPairs(new AllPairsBroadPhase(), boxes), FindPairs(new SpatialHashBroadPhase(cellSize), boxes));
    }

    [Fact]
    public void BoxAcrossManyCellsIsReportedOncePerPartner()
    {
        // A 5 x 5 cell box and a smaller one that shares 4 of its cells, plus one only touching its corner.
        Aabb[] boxes = [new(0, 0, 5, 5), new(1.5f, 1.5f, 2.5f, 2.5f), new(5, 5, 6, 6), new(7, 7, 8, 8)];
        var pairs = FindPairs(new SpatialHashBroadPhase(1f), boxes);
        // Boxes 0 and 2 share only the point (5, 5), and touching counts as overlap. Box 3 starts
        // at 7, beyond the end of box 2 at 6, so it has no partner.
        Assert.Equal([new IndexPair(0, 1), new IndexPair(0, 2)], pairs);
    }

    [Fact]
    public void RejectsCellSizesThatCannotMakeAGrid()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new SpatialHashBroadPhase(0f));
        // NaN makes every ordered comparison false, so a plain "less than or equal to zero" test
        // would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => new SpatialHashBroadPhase(float.NaN));
    }

    internal static List<IndexPair> Sorted(IEnumerable<IndexPair> pairs) => [.. pairs.OrderBy(p => p.A).ThenBy(p => p.B)];

    internal static List<IndexPair> FindPairs(IBroadPhase broadPhase, Aabb[] boxes)
    {
        var buffer = new PairBuffer();
        broadPhase.FindPairs(boxes, buffer);
        // The span is copied to an array because a span cannot be passed as an IEnumerable.
        return Sorted(buffer.AsSpan().ToArray());
    }
}

/// <summary>Seeded layouts of boxes that stress the grid where it can go wrong.</summary>
internal static class LayoutGenerator
{
    /// <summary>
    /// The same arguments give the same boxes, as all draws come from one seeded Random in index
    /// order. Changing the number of draws for one box therefore shifts all later ones. An unknown
    /// layout name throws at the first box.
    /// </summary>
    public static Aabb[] Make(string layout, int count, int seed)
    {
        var random = new Random(seed);
        var boxes = new Aabb[count];
        for (int i = 0; i < count; i++)
            boxes[i] = layout switch
            {
                "sparse" => Square(random, 100f, 0.1f, 1f),
                "dense" => Square(random, 8f, 0.2f, 1.2f),
                "clustered" => Clustered(random, i),
                // Edges on whole cells, so boxes meet exactly on cell borders.
                "cell borders" => Grid(random, 12, 1f, 1f + random.Next(2)),
                // Unit boxes placed on a half-unit lattice: many pairs only touch along an edge or a corner.
                "touching edges" => Grid(random, 20, 0.5f, 0.5f * (1 + random.Next(3))),
                "spanning cells" => Square(random, 20f, 0.5f, 4.5f),
                "oversized" => i % 25 == 0 ? Square(random, 30f, 9f, 15f) : Square(random, 30f, 0.3f, 1f),
                "far away" => Offset(Square(random, 20f, 0.2f, 2f), -1e9f + (i % 2) * 2e9f, 0f),
                "points" => Square(random, 6f, 0f, 0f),
                // Wide but thin: too many empty cells for the compact numbering.
                "wide strip" => Offset(Square(random, 3f, 0.2f, 1f), (i % 40) * 300f, 0f),
                _ => throw new ArgumentOutOfRangeException(nameof(layout), layout, null),
            };
        return boxes;
    }

    /// <summary>
    /// Width and height are drawn separately, so boxes are seldom square. The extent bounds the
    /// lower corner only: with 100 it lies between -50 and 50, and the box may reach beyond.
    /// </summary>
    private static Aabb Square(Random random, float extent, float minSize, float maxSize)
    {
        float x = (float)random.NextDouble() * extent - extent / 2;
        float y = (float)random.NextDouble() * extent - extent / 2;
        float w = minSize + (float)random.NextDouble() * (maxSize - minSize);
        float h = minSize + (float)random.NextDouble() * (maxSize - minSize);
        return new Aabb(x, y, x + w, y + h);
    }

    private static Aabb Clustered(Random random, int index)
    {
        // Five tight clusters, some far apart and one straddling the origin's cell borders.
        float[] centers = [0f, 0f, 40f, 40f, -35f, 12f, 0.5f, -60f, 200f, -200f];
        // The centres are stored as x, y pairs. Index 6 gives cluster 1 and reads entries 2 and 3,
        // the centre (40, 40), whose narrow spread keeps corners within 0.3 of it.
        int c = index % 5;
        float spread = c == 1 ? 0.6f : 3f;
        float x = centers[2 * c] + (float)(random.NextDouble() - 0.5) * spread;
        float y = centers[2 * c + 1] + (float)(random.NextDouble() - 0.5) * spread;
        float size = 0.1f + (float)random.NextDouble();
        return new Aabb(x, y, x + size, y + size);
    }

    private static Aabb Grid(Random random, int lattice, float step, float size)
    {
        // The upper bound of Next is exclusive, so a lattice of 12 gives -12 to 11. Steps of 1 and
        // 0.5 are exact in binary, which makes edges meet exactly.
        float x = random.Next(-lattice, lattice) * step;
        float y = random.Next(-lattice, lattice) * step;
        return new Aabb(x, y, x + size, y + size);
    }

    /// <summary>
    /// Large shifts round. Floats near 1e9 are 64 apart, so in the "far away" layout both x edges
    /// land on the same value and only y separates the boxes on each side.
    /// </summary>
    private static Aabb Offset(Aabb box, float dx, float dy) => new(box.MinX + dx, box.MinY + dy, box.MaxX + dx, box.MaxY + dy);
}
