/*
 * Describes outlines as functions that give the signed distance from any point to the edge, so one
 * number tells inside from outside and how far away the edge is. The static methods on Shape build
 * the basic forms, and Grow, Minus and Or wrap existing shapes in new ones that compute their
 * result from the inner distances. Each shape also reports a box that encloses it. Shapes do not
 * change after construction, so one can be used in several combinations.
 */
using System.Numerics;

namespace Dodgewing.Desktop.Art;

/// <summary>A signed distance field in pixels: negative inside, positive outside.</summary>
internal abstract class Shape
{
    public abstract float Distance(Vector2 p);
    public abstract (Vector2 Min, Vector2 Max) Bounds { get; }

    /// <summary>
    /// Moves the edge outward by this many pixels; subtracting the original from the grown shape
    /// gives a rim, as the item boxes do.
    /// </summary>
    public Shape Grow(float by) => new GrownShape(this, by);
    public Shape Minus(Shape hole) => new DifferenceShape(this, hole);
    public Shape Or(Shape other) => new UnionShape(this, other);

    public static Shape Circle(float cx, float cy, float r) => new EllipseShape(new Vector2(cx, cy), new Vector2(r, r));
    public static Shape Ellipse(float cx, float cy, float rx, float ry) => new EllipseShape(new Vector2(cx, cy), new Vector2(rx, ry));
    public static Shape Rect(float x, float y, float w, float h, float radius = 0f) => new RoundedRectShape(new Vector2(x, y), new Vector2(x + w, y + h), radius);
    public static Shape Capsule(float ax, float ay, float bx, float by, float r) => new CapsuleShape(new Vector2(ax, ay), new Vector2(bx, by), r);
    public static Shape Polygon(params Vector2[] points) => new PolygonShape(points);
    /// <summary>A polygon from x, y pairs.</summary>
    public static Shape Poly(params float[] xy)
    {
        // The division rounds down, so a trailing x without its y is ignored.
        var points = new Vector2[xy.Length / 2];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(xy[i * 2], xy[i * 2 + 1]);
        return new PolygonShape(points);
    }
    /// <summary>A polygon and its mirror image about the vertical line x = <paramref name="axis"/>; pass the right half, top to bottom.</summary>
    public static Shape Mirrored(float axis, params float[] rightHalfXy)
    {
        int n = rightHalfXy.Length / 2;
        var points = new Vector2[n * 2];
        for (int i = 0; i < n; i++)
        {
            points[i] = new Vector2(rightHalfXy[i * 2], rightHalfXy[i * 2 + 1]);
            // Fills from the far end so that the left half runs back up and the outline stays in
            // order. With axis 64 and 4 points, point 1 at (118, 64) gives point 6 at (10, 64). If
            // the half does not start and end on the axis, straight edges join the two sides.
            points[2 * n - 1 - i] = new Vector2(2 * axis - rightHalfXy[i * 2], rightHalfXy[i * 2 + 1]);
        }
        return new PolygonShape(points);
    }
    /// <summary>A regular star or polygon (inner = outer gives a polygon).</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int tips, float rotation = -MathF.PI / 2f)
    {
        // At least 2 tips are needed, since 1 gives two points and PolygonShape throws.
        var points = new Vector2[tips * 2];
        for (int i = 0; i < points.Length; i++)
        {
            // Tips and valleys alternate every half step. As y grows downward, the default
            // rotation of minus a quarter turn puts the first tip straight up.
            float angle = rotation + i * MathF.PI / tips;
            float r = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(cx + MathF.Cos(angle) * r, cy + MathF.Sin(angle) * r);
        }
        return new PolygonShape(points);
    }
}

internal sealed class EllipseShape(Vector2 centre, Vector2 radii) : Shape
{
    public override float Distance(Vector2 p)
    {
        // First-order ellipse distance: exact for circles and within a fraction of a pixel at the edge, which is all anti-aliasing needs.
        var d = p - centre;
        // Equals 1 on the edge, less inside and more outside. For a circle of radius 10 and a
        // point 5 from its centre, k0 is 0.5 and k1 is 0.05, so the result is 0.5 * -0.5 / 0.05 =
        // -5.
        float k0 = (d / radii).Length();
        float k1 = (d / (radii * radii)).Length();
        // At the exact centre k1 is 0 and the quotient undefined, so the distance to the nearest
        // edge is returned directly. Both radii must be non-zero.
        return k1 > 0f ? k0 * (k0 - 1f) / k1 : -MathF.Min(radii.X, radii.Y);
    }
    public override (Vector2 Min, Vector2 Max) Bounds => (centre - radii, centre + radii);
}

internal sealed class RoundedRectShape(Vector2 min, Vector2 max, float radius) : Shape
{
    public override float Distance(Vector2 p)
    {
        var centre = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        // Limits the radius to half the shorter side, so an oversized one gives round ends and not
        // a broken shape.
        float r = MathF.Min(radius, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(p - centre) - half + new Vector2(r);
        // The first term measures outside the inner box and the second inside it. For a 68-pixel
        // square with radius 8, the centre gives q = -26 and a distance of -26 - 8 = -34.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }
    public override (Vector2 Min, Vector2 Max) Bounds => (min, max);
}

internal sealed class CapsuleShape(Vector2 a, Vector2 b, float r) : Shape
{
    public override float Distance(Vector2 p)
    {
        var pa = p - a;
        var ba = b - a;
        // Finds the nearest place on the segment, 0 at a and 1 at b. When both ends coincide it
        // stays 0, which avoids dividing by zero and yields a circle.
        float h = ba.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(pa, ba) / ba.LengthSquared(), 0f, 1f) : 0f;
        return (pa - ba * h).Length() - r;
    }
    public override (Vector2 Min, Vector2 Max) Bounds => (Vector2.Min(a, b) - new Vector2(r), Vector2.Max(a, b) + new Vector2(r));
}

internal sealed class PolygonShape : Shape
{
    private readonly Vector2[] _points;
    private readonly Vector2 _min, _max;

    public PolygonShape(Vector2[] points)
    {
        // Mirrored halves repeat their points on the axis; a zero-length edge would poison the distance with NaN.
        var kept = new List<Vector2>(points.Length);
        // Compares neighbours only, within 0.001 pixel (squared, 1e-6); the loop after it removes
        // points at the end that repeat the first.
        foreach (var p in points)
            if (kept.Count == 0 || Vector2.DistanceSquared(kept[^1], p) > 1e-6f) kept.Add(p);
        while (kept.Count > 1 && Vector2.DistanceSquared(kept[0], kept[^1]) <= 1e-6f) kept.RemoveAt(kept.Count - 1);
        if (kept.Count < 3) throw new ArgumentException("a polygon needs at least three distinct points", nameof(points));
        _points = kept.ToArray();
        // The bounds below are then taken from the kept points, the same ones Distance uses.
        points = _points;
        _min = points[0];
        _max = points[0];
        foreach (var p in points)
        {
            _min = Vector2.Min(_min, p);
            _max = Vector2.Max(_max, p);
        }
    }

    public override float Distance(Vector2 p)
    {
        float best = float.MaxValue;
        bool inside = false;
        // Starting j at the last point includes the edge that closes the outline.
        for (int i = 0, j = _points.Length - 1; i < _points.Length; j = i++)
        {
            var a = _points[j];
            var b = _points[i];
            var e = b - a;
            var w = p - a;
            // The constructor has removed zero-length edges, so the divisor is positive.
            float t = Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
            // Squared lengths are enough to find the nearest edge, which leaves a single square
            // root for after the loop.
            best = MathF.Min(best, (w - e * t).LengthSquared());
            // Even-odd crossing test for the sign.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) * e.X / e.Y) inside = !inside;
        }
        float d = MathF.Sqrt(best);
        // An odd number of edge crossings to the right of p means inside. Where an outline
        // overlaps itself, an area crossed twice therefore counts as outside.
        return inside ? -d : d;
    }

    public override (Vector2 Min, Vector2 Max) Bounds => (_min, _max);
}

internal sealed class GrownShape(Shape inner, float by) : Shape
{
    public override float Distance(Vector2 p) => inner.Distance(p) - by;
    public override (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var (min, max) = inner.Bounds;
            // A negative amount shrinks the box along with the shape.
            return (min - new Vector2(by), max + new Vector2(by));
        }
    }
}

internal sealed class DifferenceShape(Shape body, Shape hole) : Shape
{
    /// <summary>
    /// A point is inside only if it is in the body and outside the hole, whose sign is flipped for
    /// that test.
    /// </summary>
    public override float Distance(Vector2 p) => MathF.Max(body.Distance(p), -hole.Distance(p));
    /// <summary>
    /// Cutting can only remove area, so the body's box still encloses the result.
    /// </summary>
    public override (Vector2 Min, Vector2 Max) Bounds => body.Bounds;
}

internal sealed class UnionShape(Shape a, Shape b) : Shape
{
    /// <summary>
    /// The nearer of the two wins, so a point inside either shape is inside the union.
    /// </summary>
    public override float Distance(Vector2 p) => MathF.Min(a.Distance(p), b.Distance(p));
    public override (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var (aMin, aMax) = a.Bounds;
            var (bMin, bMax) = b.Bounds;
            return (Vector2.Min(aMin, bMin), Vector2.Max(aMax, bMax));
        }
    }
}
