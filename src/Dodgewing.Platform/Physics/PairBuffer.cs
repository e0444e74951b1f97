namespace Dodgewing.Platform.Physics;

/// <summary>A growable list of index pairs that keeps its storage between steps.</summary>
internal sealed class PairBuffer
{
    private IndexPair[] _items = new IndexPair[64];

    public int Count { get; private set; }

    public IndexPair this[int index] => _items[index];

    public ReadOnlySpan<IndexPair> AsSpan() => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    /// <summary>Adds the pair with the smaller index first.</summary>
    public void Add(int a, int b)
    {
        if (Count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = a < b ? new IndexPair(a, b) : new IndexPair(b, a);
    }
}

internal readonly record struct IndexPair(int A, int B);
