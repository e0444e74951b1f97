namespace Dodgewing.Platform.Physics;

/// <summary>Finds every pair of boxes that overlap (closed intervals), each pair once, smaller index first.
/// Implementations keep their working storage between calls so that a steady scene allocates nothing.</summary>
internal interface IBroadPhase
{
    void FindPairs(ReadOnlySpan<Aabb> boxes, PairBuffer pairs);
}
