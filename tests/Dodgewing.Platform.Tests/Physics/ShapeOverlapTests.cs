using Dodgewing.Platform.Physics;

namespace Dodgewing.Platform.Tests.Physics;

public class ShapeOverlapTests
{
    // Shapes: "box x y halfWidth halfHeight" or "circle x y radius". Touching counts as overlapping.
    [Theory]
    [InlineData("box 0 0 0.5 0.5", "box 1 0 0.5 0.5", true)]            // edges touch
    [InlineData("box 0 0 0.5 0.5", "box 1 1 0.5 0.5", true)]            // corners touch
    [InlineData("box 0 0 0.5 0.5", "box 1.001 0 0.5 0.5", false)]
    [InlineData("box 0 0 2 2", "box 0.5 0.5 0.1 0.1", true)]            // one inside the other
    [InlineData("box 0 0 0.5 3", "box 0.9 -2.9 0.5 0.5", true)]
    [InlineData("box 0 0 0.5 3", "box 0 3.6 0.5 0.5", false)]
    [InlineData("circle 0 0 1", "circle 2 0 1", true)]                  // touching
    [InlineData("circle 0 0 1", "circle 2.001 0 1", false)]
    [InlineData("circle 0 0 3", "circle 3 4 2", true)]                  // 3-4-5: centres exactly 5 apart
    [InlineData("circle 0 0 1", "circle 1.5 1.5 1", false)]             // boxes around them overlap, circles do not
    [InlineData("circle 0 0 1", "circle 0.1 0 0.1", true)]              // inside
    [InlineData("box 0 0 0.5 0.5", "circle 1.5 0 1", true)]             // circle touches a side
    [InlineData("box 0 0 0.5 0.5", "circle 3.5 4.5 5", true)]           // circle reaches the corner exactly
    [InlineData("box 0 0 0.5 0.5", "circle 1.3 1.3 1", false)]          // near the corner, bounding boxes overlap
    [InlineData("box 0 0 0.5 0.5", "circle 1.2 1.2 1", true)]
    [InlineData("box 0 0 3 3", "circle 0 0 0.5", true)]                 // circle inside the box
    [InlineData("box 0 0 0 0", "box 0 0 0 0", true)]                    // two points at one place
    [InlineData("box 0 0 0 0", "circle 0 1 1", true)]                   // a point on the circle's edge
    public void ExactShapesMeetWhenTheyTouchOrOverlap(string first, string second, bool expected)
    {
        var p = Parse(first);
        var q = Parse(second);
        Assert.Equal(expected, ShapeData.Overlap(p, q));
        Assert.Equal(expected, ShapeData.Overlap(q, p));
        // Whatever meets must also pass the box test that the broad phase makes first.
        if (expected)
            Assert.True(p.Bounds.Overlaps(q.Bounds));
    }

    internal static ShapeData Parse(string text)
    {
        var parts = text.Split(' ');
        float F(int i) => float.Parse(parts[i], System.Globalization.CultureInfo.InvariantCulture);
        return parts[0] == "circle" ? ShapeData.Circle(F(1), F(2), F(3)) : ShapeData.Box(F(1), F(2), F(3), F(4));
    }
}
