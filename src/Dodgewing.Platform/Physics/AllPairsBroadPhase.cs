namespace Dodgewing.Platform.Physics;

/// <summary>The reference answer: every box tested against every other. Quadratic; used to check the grid and to measure it.</summary>
internal sealed class AllPairsBroadPhase : IBroadPhase
{
    public void FindPairs(ReadOnlySpan<Aabb> boxes, PairBuffer pairs)
    {
        pairs.Clear();
        for (int i = 0; i < boxes.Length; i++)
        {
            var a = boxes[i];
            for (int j = i + 1; j < boxes.Length; j++)
            {
                if (a.Overlaps(boxes[j]))
                    pairs.Add(i, j);
            }
        }
    }
}
