namespace Dodgewing.Platform.Physics;

/// <summary>A growable list of index pairs that keeps its storage between steps.</summary>
internal sealed class PairBuffer
{
    private IndexPair[] _items = new IndexPair[64];

    public int Count { get; private set; }

    public IndexPair this[int index] => _items[index];

    public ReadOnlySpan<IndexPair> AsSpan() => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    /// <summary>Room for <paramref name="extra"/> pairs after the last; keep those written with <see cref="Commit"/>.</summary>
    public Span<IndexPair> Reserve(int extra)
    {
        if (Count + extra > _items.Length)
            Array.Resize(ref _items, (int)Math.Min(Array.MaxLength, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(Count + extra))));
        return _items.AsSpan(Count, extra);
    }

    /// <summary>Keeps the first <paramref name="written"/> pairs of the last <see cref="Reserve"/>, each with the smaller index first.</summary>
    public void Commit(int written) => Count += written;

    /// <summary>Adds the pair with the smaller index first.</summary>
    public void Add(int a, int b)
    {
        if (Count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = a < b ? new IndexPair(a, b) : new IndexPair(b, a);
    }
}

internal readonly record struct IndexPair(int A, int B);
