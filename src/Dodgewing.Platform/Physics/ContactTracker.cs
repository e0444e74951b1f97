namespace Dodgewing.Platform.Physics;

/// <summary>
/// Finds the pairs of shapes that overlap this step and those among them that did not overlap at the previous one.
/// Works on plain data: one entry per shape with a stable id (for remembering pairs across steps) and an owner
/// (shapes of one owner never pair). Two pair sets, this step's and the last step's, are kept as sorted lists of pair
/// keys and swapped each update: a merge of the two finds the pairs that began, walking memory in order however
/// many contacts there are. A shape missing from a step (gone, inactive) so drops its pairs and meets its partners
/// anew when it returns.
/// </summary>
internal sealed class ContactTracker
{
    private const int RadixBits = 8;
    private const int RadixBins = 1 << RadixBits;
    /// <summary>Below this many pairs a comparison sort is quicker than the radix passes.</summary>
    private const int RadixThreshold = 256;

    private readonly PairBuffer _candidates = new();
    private readonly int[] _histograms = new int[8 * RadixBins];

    // This step's pairs: keys and the shapes' indices, sorted by key.
    private long[] _keys = new long[64];
    private IndexPair[] _pairs = new IndexPair[64];
    private long[] _scratchKeys = new long[64];
    private IndexPair[] _scratchPairs = new IndexPair[64];
    // The last step's keys, sorted, without repeats.
    private long[] _previous = new long[64];
    private int _previousCount;
    private IndexPair[] _began = new IndexPair[16];

    public ContactTracker(IBroadPhase broadPhase) => BroadPhase = broadPhase;

    public IBroadPhase BroadPhase { get; set; }

    /// <summary>Pairs that began to overlap in the last update, ordered by their pair key (so by the two ids),
    /// each with the shape of the smaller id first.</summary>
    public ReadOnlySpan<IndexPair> Began => _began.AsSpan(0, BeganCount);

    public int BeganCount { get; private set; }

    /// <summary>Pairs overlapping as of the last update.</summary>
    public int ContactCount => _previousCount;

    public bool IsTouching(int idA, int idB) => _previous.AsSpan(0, _previousCount).BinarySearch(PairKey(idA, idB)) >= 0;

    /// <summary>Copies the pair keys of the last update's contacts, in ascending order.</summary>
    public void CopyContacts(Span<long> destination) => _previous.AsSpan(0, _previousCount).CopyTo(destination);

    /// <summary>Runs one step. <paramref name="ids"/> must be unique and positive; entries of the same owner never pair.</summary>
    public void Update(ReadOnlySpan<Aabb> boxes, ReadOnlySpan<ShapeData> shapes, ReadOnlySpan<int> ids, ReadOnlySpan<object> owners)
    {
        BroadPhase.FindPairs(boxes, _candidates);
        int count = CollectOverlaps(shapes, ids, owners);
        Sort(count);
        count = DropRepeats(count);
        FindBegan(count);
        (_previous, _keys) = (_keys, _previous);
        _previousCount = count;
    }

    /// <summary>Both ids in one key, the smaller in the high half; positive ids never give 0.</summary>
    public static long PairKey(int idA, int idB) =>
        idA < idB ? ((long)idA << 32) | (uint)idB : ((long)idB << 32) | (uint)idA;

    private int CollectOverlaps(ReadOnlySpan<ShapeData> shapes, ReadOnlySpan<int> ids, ReadOnlySpan<object> owners)
    {
        var candidates = _candidates.AsSpan();
        EnsureCapacity(candidates.Length);
        var keys = _keys;
        var pairs = _pairs;
        int count = 0;
        foreach (var pair in candidates)
        {
            if (ReferenceEquals(owners[pair.A], owners[pair.B]))
                continue;
            if (!ShapeData.Overlap(shapes[pair.A], shapes[pair.B]))
                continue;
            int idA = ids[pair.A], idB = ids[pair.B];
            keys[count] = PairKey(idA, idB);
            pairs[count] = idA < idB ? pair : new IndexPair(pair.B, pair.A);
            count++;
        }
        return count;
    }

    /// <summary>Grows the working arrays together, keeping the last step's keys.</summary>
    private void EnsureCapacity(int count)
    {
        if (_keys.Length >= count)
            return;
        int size = (int)Math.Min(Array.MaxLength, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count));
        _keys = new long[size];
        _pairs = new IndexPair[size];
        _scratchKeys = new long[size];
        _scratchPairs = new IndexPair[size];
        var previous = new long[size];
        _previous.AsSpan(0, _previousCount).CopyTo(previous);
        _previous = previous;
    }

    private void Sort(int count)
    {
        if (count < RadixThreshold)
        {
            Array.Sort(_keys, _pairs, 0, count);
            return;
        }

        // Least significant digit first; digits on which every key agrees are skipped (ids are small).
        var histograms = _histograms;
        Array.Clear(histograms);
        var keys = _keys;
        for (int i = 0; i < count; i++)
        {
            ulong key = (ulong)keys[i];
            for (int d = 0; d < 8; d++)
                histograms[d * RadixBins + (int)((key >> (d * RadixBits)) & (RadixBins - 1))]++;
        }

        for (int d = 0; d < 8; d++)
        {
            var histogram = histograms.AsSpan(d * RadixBins, RadixBins);
            int shift = d * RadixBits;
            int first = (int)(((ulong)keys[0] >> shift) & (RadixBins - 1));
            if (histogram[first] == count)
                continue;
            int running = 0;
            for (int b = 0; b < RadixBins; b++)
            {
                int n = histogram[b];
                histogram[b] = running;
                running += n;
            }
            var fromKeys = _keys;
            var fromPairs = _pairs;
            var toKeys = _scratchKeys;
            var toPairs = _scratchPairs;
            for (int i = 0; i < count; i++)
            {
                long key = fromKeys[i];
                int at = histogram[(int)(((ulong)key >> shift) & (RadixBins - 1))]++;
                toKeys[at] = key;
                toPairs[at] = fromPairs[i];
            }
            (_keys, _scratchKeys) = (_scratchKeys, _keys);
            (_pairs, _scratchPairs) = (_scratchPairs, _pairs);
            keys = _keys;
        }
    }

    /// <summary>A broad phase that repeated a pair must not make it count, or begin, twice.</summary>
    private int DropRepeats(int count)
    {
        if (count == 0)
            return 0;
        var keys = _keys;
        var pairs = _pairs;
        int kept = 1;
        for (int i = 1; i < count; i++)
        {
            if (keys[i] == keys[kept - 1])
                continue;
            keys[kept] = keys[i];
            pairs[kept] = pairs[i];
            kept++;
        }
        return kept;
    }

    /// <summary>Both lists are sorted: one walk finds the keys of this step that the last step did not have.</summary>
    private void FindBegan(int count)
    {
        BeganCount = 0;
        var keys = _keys;
        var previous = _previous;
        int p = 0;
        for (int i = 0; i < count; i++)
        {
            long key = keys[i];
            while (p < _previousCount && previous[p] < key)
                p++;
            if (p < _previousCount && previous[p] == key)
                continue;
            if (BeganCount == _began.Length)
                Array.Resize(ref _began, _began.Length * 2);
            _began[BeganCount++] = _pairs[i];
        }
    }
}
