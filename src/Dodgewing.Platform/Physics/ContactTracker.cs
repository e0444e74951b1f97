namespace Dodgewing.Platform.Physics;

/// <summary>
/// Finds the pairs of shapes that overlap this step and those among them that did not overlap at the previous one.
/// Works on plain data: one entry per shape with a stable id (for remembering pairs across steps) and an owner
/// (shapes of one owner never pair). Two pair sets, this step's and the last step's, are swapped each update,
/// so a shape missing from a step (gone, inactive) drops its pairs and meets its partners anew when it returns.
/// </summary>
internal sealed class ContactTracker
{
    private readonly PairBuffer _candidates = new();
    private PairSet _current = new();
    private PairSet _previous = new();
    private long[] _beganKeys = new long[16];
    private IndexPair[] _began = new IndexPair[16];

    public ContactTracker(IBroadPhase broadPhase) => BroadPhase = broadPhase;

    public IBroadPhase BroadPhase { get; set; }

    /// <summary>Pairs that began to overlap in the last update, ordered by their pair key (so by the two ids).</summary>
    public ReadOnlySpan<IndexPair> Began => _began.AsSpan(0, BeganCount);

    public int BeganCount { get; private set; }

    /// <summary>Pairs overlapping as of the last update.</summary>
    public int ContactCount => _previous.Count;

    public bool IsTouching(int idA, int idB) => _previous.Contains(PairKey(idA, idB));

    public void CopyContacts(Span<long> destination) => _previous.CopyTo(destination);

    /// <summary>Runs one step. <paramref name="ids"/> must be unique and positive; entries of the same owner never pair.</summary>
    public void Update(ReadOnlySpan<Aabb> boxes, ReadOnlySpan<ShapeData> shapes, ReadOnlySpan<int> ids, ReadOnlySpan<object> owners)
    {
        BroadPhase.FindPairs(boxes, _candidates);
        _current.Clear();
        BeganCount = 0;

        foreach (var pair in _candidates.AsSpan())
        {
            if (ReferenceEquals(owners[pair.A], owners[pair.B]))
                continue;
            if (!ShapeData.Overlap(shapes[pair.A], shapes[pair.B]))
                continue;
            long key = PairKey(ids[pair.A], ids[pair.B]);
            // A broad phase that repeated a pair must not make it begin twice.
            if (_current.Add(key) && !_previous.Contains(key))
                AddBegan(key, ids[pair.A] < ids[pair.B] ? pair : new IndexPair(pair.B, pair.A));
        }

        (_previous, _current) = (_current, _previous);
        // Report in id order whatever order the broad phase found the pairs in, so a run replays the same way.
        Array.Sort(_beganKeys, _began, 0, BeganCount);
    }

    /// <summary>Both ids in one key, the smaller in the high half; never 0 for positive ids.</summary>
    public static long PairKey(int idA, int idB) =>
        idA < idB ? ((long)idA << 32) | (uint)idB : ((long)idB << 32) | (uint)idA;

    private void AddBegan(long key, IndexPair pair)
    {
        if (BeganCount == _began.Length)
        {
            Array.Resize(ref _began, _began.Length * 2);
            Array.Resize(ref _beganKeys, _began.Length);
        }
        _beganKeys[BeganCount] = key;
        _began[BeganCount++] = pair;
    }
}
