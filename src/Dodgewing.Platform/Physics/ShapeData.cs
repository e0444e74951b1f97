namespace Dodgewing.Platform.Physics;

/// <summary>A trigger shape in world space as the contact step sees it: a box by its centre and half extents,
/// or a circle by its centre and radius.</summary>
internal readonly struct ShapeData
{
    public readonly float X;
    public readonly float Y;
    /// <summary>Half width of a box, radius of a circle.</summary>
    public readonly float A;
    /// <summary>Half height of a box; unused for a circle.</summary>
    public readonly float B;
    public readonly bool IsCircle;

    private ShapeData(float x, float y, float a, float b, bool isCircle)
    {
        X = x; Y = y; A = a; B = b; IsCircle = isCircle;
    }

    public static ShapeData Box(float centerX, float centerY, float halfWidth, float halfHeight) =>
        new(centerX, centerY, MathF.Abs(halfWidth), MathF.Abs(halfHeight), false);

    public static ShapeData Circle(float centerX, float centerY, float radius) =>
        new(centerX, centerY, MathF.Abs(radius), MathF.Abs(radius), true);

    public bool IsFinite => float.IsFinite(X) && float.IsFinite(Y) && float.IsFinite(A) && float.IsFinite(B);

    public Aabb Bounds => new(X - A, Y - B, X + A, Y + B);

    /// <summary>Exact overlap of two shapes. Touching counts as overlapping, so that things stacked edge to edge meet.</summary>
    public static bool Overlap(in ShapeData p, in ShapeData q)
    {
        if (p.IsCircle && q.IsCircle)
        {
            float dx = p.X - q.X, dy = p.Y - q.Y, r = p.A + q.A;
            return dx * dx + dy * dy <= r * r;
        }
        if (!p.IsCircle && !q.IsCircle)
            return MathF.Abs(p.X - q.X) <= p.A + q.A && MathF.Abs(p.Y - q.Y) <= p.B + q.B;
        return p.IsCircle ? CircleBox(p, q) : CircleBox(q, p);
    }

    private static bool CircleBox(in ShapeData circle, in ShapeData box)
    {
        // Distance from the centre to the nearest point of the box.
        float dx = MathF.Max(MathF.Abs(circle.X - box.X) - box.A, 0f);
        float dy = MathF.Max(MathF.Abs(circle.Y - box.Y) - box.B, 0f);
        return dx * dx + dy * dy <= circle.A * circle.A;
    }
}
