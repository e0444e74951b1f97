namespace Dodgewing.Platform.Physics;

/// <summary>
/// A uniform grid rebuilt every step: each box goes into every cell it covers, cells are found through a hash
/// keyed by the two cell coordinates packed in one <see cref="long"/>, and pairs are tested only within a cell.
/// A pair that shares several cells is reported once: by the cell that holds the lower-left corner of the two
/// boxes' intersection (the larger of their first cells on each axis), which both boxes always cover.
/// Boxes that would cover more than <see cref="MaxCellsPerBox"/> cells are tested against all boxes instead,
/// so one huge box cannot flood the grid.
/// </summary>
internal sealed class SpatialHashBroadPhase : IBroadPhase
{
    public const int MaxCellsPerBox = 64;
    private const int EmptyChain = -1;

    private readonly float _inverseCellSize;

    // Open-addressed cell table; a slot is in use when its stamp equals the current generation.
    private long[] _cellKeys = new long[64];
    private int[] _cellHeads = new int[64];
    private int[] _cellStamps = new int[64];
    private int _generation;
    private int[] _usedSlots = new int[64];
    private int _usedCount;

    // Entries: one per (box, covered cell), chained per cell.
    private int[] _entryBox = new int[64];
    private int[] _entryNext = new int[64];
    private int _entryCount;

    // Per box: its range of cells, and whether it is too large for the grid.
    private CellRange[] _ranges = new CellRange[64];
    private int[] _oversized = new int[16];
    private int _oversizedCount;

    private int[] _cellMembers = new int[32];

    public SpatialHashBroadPhase(float cellSize)
    {
        if (!float.IsFinite(cellSize) || cellSize <= 0f)
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "The cell size must be a positive, finite number of world units.");
        CellSize = cellSize;
        _inverseCellSize = 1f / cellSize;
    }

    public float CellSize { get; }

    public void FindPairs(ReadOnlySpan<Aabb> boxes, PairBuffer pairs)
    {
        pairs.Clear();
        int entryTotal = PrepareRanges(boxes);
        PrepareTables(entryTotal);
        InsertAll(boxes.Length);
        ReportCellPairs(boxes, pairs);
        ReportOversizedPairs(boxes, pairs);
    }

    private int PrepareRanges(ReadOnlySpan<Aabb> boxes)
    {
        if (_ranges.Length < boxes.Length)
            _ranges = new CellRange[GrowTo(boxes.Length)];
        _oversizedCount = 0;
        int entries = 0;
        for (int i = 0; i < boxes.Length; i++)
        {
            ref readonly var box = ref boxes[i];
            var range = new CellRange(Cell(box.MinX), Cell(box.MinY), Cell(box.MaxX), Cell(box.MaxY));
            long cells = ((long)range.X1 - range.X0 + 1) * ((long)range.Y1 - range.Y0 + 1);
            if (cells > MaxCellsPerBox)
            {
                range = range.AsOversized();
                if (_oversizedCount == _oversized.Length)
                    Array.Resize(ref _oversized, _oversized.Length * 2);
                _oversized[_oversizedCount++] = i;
            }
            else
            {
                entries += (int)cells;
            }
            _ranges[i] = range;
        }
        return entries;
    }

    private void PrepareTables(int entryTotal)
    {
        if (_entryBox.Length < entryTotal)
        {
            int size = GrowTo(entryTotal);
            _entryBox = new int[size];
            _entryNext = new int[size];
        }
        _entryCount = 0;

        // At most one cell per entry; keep the table at most half full.
        int wanted = Math.Max(64, (int)Math.Min(1 << 30, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, entryTotal) * 2)));
        if (_cellKeys.Length < wanted)
        {
            _cellKeys = new long[wanted];
            _cellHeads = new int[wanted];
            _cellStamps = new int[wanted];
            _usedSlots = new int[wanted];
            _generation = 0;
        }
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_cellStamps);
            _generation = 1;
        }
        _usedCount = 0;
    }

    private void InsertAll(int boxCount)
    {
        for (int i = 0; i < boxCount; i++)
        {
            var range = _ranges[i];
            if (range.IsOversized)
                continue;
            // Offsets rather than coordinates: a range clamped at int.MaxValue must not wrap the loop.
            int width = range.X1 - range.X0, height = range.Y1 - range.Y0;
            for (int dy = 0; dy <= height; dy++)
            {
                for (int dx = 0; dx <= width; dx++)
                {
                    int slot = FindOrAddSlot(Pack(range.X0 + dx, range.Y0 + dy));
                    int entry = _entryCount++;
                    _entryBox[entry] = i;
                    _entryNext[entry] = _cellHeads[slot];
                    _cellHeads[slot] = entry;
                }
            }
        }
    }

    private int FindOrAddSlot(long key)
    {
        int mask = _cellKeys.Length - 1;
        int slot = (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 32) & mask;
        while (true)
        {
            if (_cellStamps[slot] != _generation)
            {
                _cellStamps[slot] = _generation;
                _cellKeys[slot] = key;
                _cellHeads[slot] = EmptyChain;
                _usedSlots[_usedCount++] = slot;
                return slot;
            }
            if (_cellKeys[slot] == key)
                return slot;
            slot = (slot + 1) & mask;
        }
    }

    private void ReportCellPairs(ReadOnlySpan<Aabb> boxes, PairBuffer pairs)
    {
        for (int u = 0; u < _usedCount; u++)
        {
            int slot = _usedSlots[u];
            long key = _cellKeys[slot];
            int cellX = (int)(key >> 32);
            int cellY = (int)key;

            int count = 0;
            for (int e = _cellHeads[slot]; e != EmptyChain; e = _entryNext[e])
            {
                if (count == _cellMembers.Length)
                    Array.Resize(ref _cellMembers, count * 2);
                _cellMembers[count++] = _entryBox[e];
            }
            if (count < 2)
                continue;

            for (int m = 0; m < count; m++)
            {
                int i = _cellMembers[m];
                var ri = _ranges[i];
                ref readonly var bi = ref boxes[i];
                for (int n = m + 1; n < count; n++)
                {
                    int j = _cellMembers[n];
                    var rj = _ranges[j];
                    // Only the cell of the intersection's lower-left corner reports the pair.
                    if (Math.Max(ri.X0, rj.X0) != cellX || Math.Max(ri.Y0, rj.Y0) != cellY)
                        continue;
                    if (bi.Overlaps(boxes[j]))
                        pairs.Add(i, j);
                }
            }
        }
    }

    private void ReportOversizedPairs(ReadOnlySpan<Aabb> boxes, PairBuffer pairs)
    {
        for (int k = 0; k < _oversizedCount; k++)
        {
            int i = _oversized[k];
            ref readonly var bi = ref boxes[i];
            for (int j = 0; j < boxes.Length; j++)
            {
                // Two oversized boxes meet once, from the lower index.
                if (j == i || (_ranges[j].IsOversized && j < i))
                    continue;
                if (bi.Overlaps(boxes[j]))
                    pairs.Add(i, j);
            }
        }
    }

    /// <summary>The cell coordinate of a world coordinate, clamped so that far-away boxes still pack into one long.</summary>
    private int Cell(float coordinate)
    {
        float c = MathF.Floor(coordinate * _inverseCellSize);
        if (c >= int.MaxValue) return int.MaxValue;
        if (c <= int.MinValue) return int.MinValue;
        return (int)c;
    }

    internal static long Pack(int x, int y) => ((long)x << 32) | (uint)y;

    private static int GrowTo(int needed) => (int)Math.Min(Array.MaxLength, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)needed));

    private readonly struct CellRange(int x0, int y0, int x1, int y1, bool oversized = false)
    {
        public readonly int X0 = x0, Y0 = y0, X1 = x1, Y1 = y1;
        public readonly bool IsOversized = oversized;
        public CellRange AsOversized() => new(X0, Y0, X1, Y1, true);
    }
}
