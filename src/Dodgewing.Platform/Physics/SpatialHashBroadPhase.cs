using System.Numerics;

namespace Dodgewing.Platform.Physics;

/// <summary>
/// A uniform grid rebuilt every step. Each box goes into every cell it covers, the boxes are counting-sorted by cell
/// so that the members of a cell lie next to each other, and pairs are tested only within a cell.
/// A pair that shares several cells is reported once: by the cell that holds the lower-left corner of the two
/// boxes' intersection (the larger of their first cells on each axis), which both boxes always cover.
/// <para>Cells are numbered one of two ways. When the boxes' cells span a compact rectangle (the usual play area),
/// a cell's number is its place in that rectangle, which keeps the tables small and walked in order. When they are
/// spread wide, cells are found through a hash keyed by the two cell coordinates packed in one <see cref="long"/>.</para>
/// Boxes that would cover more than <see cref="MaxCellsPerBox"/> cells are tested against all boxes instead,
/// so one huge box cannot flood the grid.
/// </summary>
internal sealed class SpatialHashBroadPhase : IBroadPhase
{
    public const int MaxCellsPerBox = 64;
    /// <summary>A compact rectangle may hold this many cells per entry (plus a floor) before hashing takes over.</summary>
    private const int DenseCellsPerEntry = 4;
    private const int DenseFloor = 4096;

    private readonly float _inverseCellSize;

    // Per box: its range of cells, and whether it is too large for the grid.
    private CellRange[] _ranges = new CellRange[64];
    private int[] _oversized = new int[16];
    private int _oversizedCount;

    // The cell number of every (box, covered cell) entry, in box order.
    private int[] _entryCell = new int[64];
    private int _entryCount;

    // Counting sort by cell number: how many boxes each cell holds, where its run starts in _sorted. The sorted
    // entries carry what the pair test reads, so that scanning a cell walks memory in order.
    private int[] _cellCount = new int[64];
    private int[] _cellStart = new int[64];
    private Member[] _sorted = new Member[64];

    // The hashed numbering: an open-addressed table of packed cell keys; a slot is in use when its stamp is current.
    private long[] _slotKeys = new long[64];
    private int[] _slotStamps = new int[64];
    private int _slotShift = 64 - 6;
    private int _generation;
    private int[] _usedSlots = new int[64];
    private int _usedCount;

    public SpatialHashBroadPhase(float cellSize)
    {
        if (!float.IsFinite(cellSize) || cellSize <= 0f)
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "The cell size must be a positive, finite number of world units.");
        CellSize = cellSize;
        _inverseCellSize = 1f / cellSize;
    }

    public float CellSize { get; }

    /// <summary>Whether the last call numbered cells by their place in a compact rectangle rather than by hashing.</summary>
    internal bool LastUsedCompactGrid { get; private set; }

    public void FindPairs(ReadOnlySpan<Aabb> boxes, PairBuffer pairs)
    {
        pairs.Clear();
        var bounds = PrepareRanges(boxes, out int entryTotal);
        if (_entryCell.Length < entryTotal)
            _entryCell = new int[GrowTo(entryTotal)];
        if (_sorted.Length < entryTotal)
            _sorted = new Member[GrowTo(entryTotal)];

        long width = (long)bounds.X1 - bounds.X0 + 1, height = (long)bounds.Y1 - bounds.Y0 + 1;
        long compactCells = entryTotal == 0 ? 0 : width * height;
        LastUsedCompactGrid = compactCells <= Math.Max(DenseFloor, (long)entryTotal * DenseCellsPerEntry);
        if (LastUsedCompactGrid)
        {
            int cellCount = (int)compactCells;
            NumberCompact(boxes.Length, bounds.X0, bounds.Y0, (int)width, cellCount);
            SortByCell(boxes, cellCount);
            ReportCompactCells(boxes, bounds.X0, bounds.Y0, (int)width, (int)height, pairs);
        }
        else
        {
            int slotCount = NumberHashed(boxes.Length, entryTotal);
            SortByCell(boxes, slotCount);
            ReportHashedCells(boxes, pairs);
        }
        ReportOversizedPairs(boxes, pairs);
    }

    private CellRange PrepareRanges(ReadOnlySpan<Aabb> boxes, out int entryTotal)
    {
        if (_ranges.Length < boxes.Length)
            _ranges = new CellRange[GrowTo(boxes.Length)];
        _oversizedCount = 0;
        int entries = 0;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        for (int i = 0; i < boxes.Length; i++)
        {
            ref readonly var box = ref boxes[i];
            var range = new CellRange(Cell(box.MinX), Cell(box.MinY), Cell(box.MaxX), Cell(box.MaxY));
            long cells = ((long)range.X1 - range.X0 + 1) * ((long)range.Y1 - range.Y0 + 1);
            if (cells > MaxCellsPerBox)
            {
                range.IsOversized = true;
                if (_oversizedCount == _oversized.Length)
                    Array.Resize(ref _oversized, _oversized.Length * 2);
                _oversized[_oversizedCount++] = i;
            }
            else
            {
                entries += (int)cells;
                minX = Math.Min(minX, range.X0);
                minY = Math.Min(minY, range.Y0);
                maxX = Math.Max(maxX, range.X1);
                maxY = Math.Max(maxY, range.Y1);
            }
            _ranges[i] = range;
        }
        entryTotal = entries;
        return entries == 0 ? default : new CellRange(minX, minY, maxX, maxY);
    }

    private void NumberCompact(int boxCount, int originX, int originY, int width, int cellCount)
    {
        EnsureCellTables(cellCount);
        Array.Clear(_cellCount, 0, cellCount);
        var counts = _cellCount;
        var entryCell = _entryCell;
        int e = 0;
        for (int i = 0; i < boxCount; i++)
        {
            var range = _ranges[i];
            if (range.IsOversized)
                continue;
            int rowStart = (range.Y0 - originY) * width + (range.X0 - originX);
            int columns = range.X1 - range.X0;
            for (int y = range.Y0; y <= range.Y1; y++, rowStart += width)
            {
                for (int dx = 0; dx <= columns; dx++)
                {
                    int cell = rowStart + dx;
                    entryCell[e++] = cell;
                    counts[cell]++;
                }
            }
        }
        _entryCount = e;
    }

    /// <summary>Numbers cells by their slot in the hash table; returns the table's size.</summary>
    private int NumberHashed(int boxCount, int entryTotal)
    {
        // At most one cell per entry; keep the table at most half full.
        int wanted = (int)Math.Min(1 << 30, BitOperations.RoundUpToPowerOf2((uint)Math.Max(32, entryTotal) * 2));
        if (_slotKeys.Length < wanted)
        {
            _slotKeys = new long[wanted];
            _slotStamps = new int[wanted];
            _usedSlots = new int[wanted];
            _slotShift = 64 - BitOperations.Log2((uint)wanted);
            _generation = 0;
        }
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_slotStamps);
            _generation = 1;
        }
        _usedCount = 0;
        int slotCount = _slotKeys.Length;
        EnsureCellTables(slotCount);
        Array.Clear(_cellCount, 0, slotCount);

        int mask = slotCount - 1;
        int e = 0;
        for (int i = 0; i < boxCount; i++)
        {
            var range = _ranges[i];
            if (range.IsOversized)
                continue;
            // Offsets rather than coordinates: a range clamped at int.MaxValue must not wrap the loop.
            int columns = range.X1 - range.X0, rows = range.Y1 - range.Y0;
            for (int dy = 0; dy <= rows; dy++)
            {
                for (int dx = 0; dx <= columns; dx++)
                {
                    long key = Pack(range.X0 + dx, range.Y0 + dy);
                    int slot = HashSlot(key, _slotShift);
                    while (_slotStamps[slot] == _generation && _slotKeys[slot] != key)
                        slot = (slot + 1) & mask;
                    if (_slotStamps[slot] != _generation)
                    {
                        _slotStamps[slot] = _generation;
                        _slotKeys[slot] = key;
                        _usedSlots[_usedCount++] = slot;
                    }
                    _entryCell[e++] = slot;
                    _cellCount[slot]++;
                }
            }
        }
        _entryCount = e;
        return slotCount;
    }

    /// <summary>Counting sort of the boxes by cell: afterwards cell c holds _sorted[_cellStart[c] .. + _cellCount[c]].</summary>
    private void SortByCell(ReadOnlySpan<Aabb> boxes, int cellCount)
    {
        var counts = _cellCount;
        var starts = _cellStart;
        int running = 0;
        for (int c = 0; c < cellCount; c++)
        {
            running += counts[c];
            starts[c] = running;
        }
        // Filled from the back, so that each start ends at its run's first place.
        var entryCell = _entryCell;
        var sorted = _sorted;
        int e = 0;
        for (int i = 0; i < boxes.Length; i++)
        {
            var range = _ranges[i];
            if (range.IsOversized)
                continue;
            var member = new Member(i, range.X0, range.Y0, boxes[i]);
            int covered = (range.X1 - range.X0 + 1) * (range.Y1 - range.Y0 + 1);
            for (int k = 0; k < covered; k++)
                sorted[--starts[entryCell[e++]]] = member;
        }
    }

    private void ReportCompactCells(ReadOnlySpan<Aabb> boxes, int originX, int originY, int width, int height, PairBuffer pairs)
    {
        int cell = 0;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++, cell++)
            {
                if (_cellCount[cell] >= 2)
                    ReportCell(boxes, cell, originX + x, originY + y, pairs);
            }
        }
    }

    private void ReportHashedCells(ReadOnlySpan<Aabb> boxes, PairBuffer pairs)
    {
        for (int u = 0; u < _usedCount; u++)
        {
            int slot = _usedSlots[u];
            if (_cellCount[slot] < 2)
                continue;
            long key = _slotKeys[slot];
            ReportCell(boxes, slot, (int)(key >> 32), (int)key, pairs);
        }
    }

    private void ReportCell(ReadOnlySpan<Aabb> boxes, int cell, int cellX, int cellY, PairBuffer pairs)
    {
        int start = _cellStart[cell], count = _cellCount[cell], end = start + count;
        var sorted = _sorted;
        // Room for every pair of the cell, so that the test below can write without a branch.
        var output = pairs.Reserve(count * (count - 1) / 2);
        int written = 0;
        for (int a = start; a < end; a++)
        {
            ref readonly var p = ref sorted[a];
            for (int b = a + 1; b < end; b++)
            {
                ref readonly var q = ref sorted[b];
                // Only the cell of the intersection's lower-left corner reports the pair.
                bool report = (Math.Max(p.X0, q.X0) == cellX) & (Math.Max(p.Y0, q.Y0) == cellY)
                    & (p.Bounds.MinX <= q.Bounds.MaxX) & (q.Bounds.MinX <= p.Bounds.MaxX)
                    & (p.Bounds.MinY <= q.Bounds.MaxY) & (q.Bounds.MinY <= p.Bounds.MaxY);
                output[written] = p.Box < q.Box ? new IndexPair(p.Box, q.Box) : new IndexPair(q.Box, p.Box);
                written += report ? 1 : 0;
            }
        }
        pairs.Commit(written);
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

    private void EnsureCellTables(int cellCount)
    {
        if (_cellCount.Length < cellCount)
        {
            _cellCount = new int[GrowTo(cellCount)];
            _cellStart = new int[_cellCount.Length];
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

    /// <summary>Fibonacci hashing: the top bits of the product, which every bit of the key reaches.</summary>
    internal static int HashSlot(long key, int shift) => (int)((ulong)key * 0x9E3779B97F4A7C15UL >> shift);

    internal static long Pack(int x, int y) => ((long)x << 32) | (uint)y;

    private static int GrowTo(int needed) => (int)Math.Min(Array.MaxLength, BitOperations.RoundUpToPowerOf2((uint)needed));

    private readonly struct Member(int box, int x0, int y0, Aabb bounds)
    {
        public readonly Aabb Bounds = bounds;
        public readonly int Box = box;
        public readonly int X0 = x0, Y0 = y0;
    }

    private struct CellRange(int x0, int y0, int x1, int y1)
    {
        public readonly int X0 = x0, Y0 = y0, X1 = x1, Y1 = y1;
        public bool IsOversized;
    }
}
