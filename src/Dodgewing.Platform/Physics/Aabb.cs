namespace Dodgewing.Platform.Physics;

/// <summary>An axis-aligned box in world units. Intervals are closed: boxes that only touch overlap.</summary>
internal readonly struct Aabb(float minX, float minY, float maxX, float maxY)
{
    public readonly float MinX = minX;
    public readonly float MinY = minY;
    public readonly float MaxX = maxX;
    public readonly float MaxY = maxY;

    public bool Overlaps(in Aabb other) =>
        MinX <= other.MaxX && other.MinX <= MaxX && MinY <= other.MaxY && other.MinY <= MaxY;

    public override string ToString() => $"[{MinX}, {MinY}] - [{MaxX}, {MaxY}]";
}
