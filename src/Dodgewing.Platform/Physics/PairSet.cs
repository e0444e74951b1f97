/*
 * Stores long keys in an array whose length is a power of two, with 0 marking an empty slot.
 * Adding and looking up both start at the slot hashed from the key and step forward, wrapping at
 * the end, until they meet the key or an empty slot. At least half the slots stay empty, so every
 * probe ends.
 */
namespace Dodgewing.Platform.Physics;

/// <summary>An open-addressed set of non-zero pair keys that keeps its storage when cleared.</summary>
internal sealed class PairSet
{
    private long[] _slots = new long[64];

    public int Count { get; private set; }

    public void Clear()
    {
        if (Count == 0)
            return;
        Array.Clear(_slots);
        Count = 0;
    }

    public bool Contains(long key)
    {
        int mask = _slots.Length - 1;
        for (int slot = Slot(key, mask); ; slot = (slot + 1) & mask)
        {
            long held = _slots[slot];
            if (held == key) return true;
            if (held == 0) return false;
        }
    }

    /// <summary>Adds the key; false when it was already there.</summary>
    public bool Add(long key)
    {
        if (key == 0)
            throw new ArgumentOutOfRangeException(nameof(key), "Pair key 0 is reserved for empty slots.");
        // With 64 slots, the 33rd key doubles the array to 128. This runs before the duplicate
        // test, so a repeated key can also trigger growth.
        if ((Count + 1) * 2 > _slots.Length)
            Grow();
        if (!Insert(_slots, key))
            return false;
        Count++;
        return true;
    }

    /// <summary>Copies the keys in no particular order; <paramref name="destination"/> must hold <see cref="Count"/> keys.</summary>
    public void CopyTo(Span<long> destination)
    {
        int n = 0;
        foreach (long key in _slots)
        {
            if (key != 0)
                destination[n++] = key;
        }
    }

    private void Grow()
    {
        var bigger = new long[_slots.Length * 2];
        // A key's slot depends on the array length, so keys are hashed again, not copied in place.
        foreach (long key in _slots)
        {
            if (key != 0)
                Insert(bigger, key);
        }
        _slots = bigger;
    }

    private static bool Insert(long[] slots, long key)
    {
        int mask = slots.Length - 1;
        for (int slot = Slot(key, mask); ; slot = (slot + 1) & mask)
        {
            long held = slots[slot];
            if (held == key) return false;
            if (held == 0)
            {
                slots[slot] = key;
                return true;
            }
        }
    }

    /// <summary>
    /// For 64 slots the mask is 63 and the second argument is 64 - 6 = 58.
    /// </summary>
    private static int Slot(long key, int mask) => SpatialHashBroadPhase.HashSlot(key, 64 - System.Numerics.BitOperations.Log2((uint)mask + 1));
}
