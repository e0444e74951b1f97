namespace Dodgewing.Platform.Physics;

/// <summary>What the physics world keeps of a body or collider: its place in the world's list.</summary>
internal interface IPhysicsMember
{
    /// <summary>The place in the list, or -1 when not in it.</summary>
    int PhysicsIndex { get; set; }
}

/// <summary>An unordered list that knows each member's place, so that adding, removing and testing are constant time.
/// A copied component may carry its original's place; membership is checked by identity, never by the place alone.</summary>
internal sealed class PhysicsMemberList<T> where T : class, IPhysicsMember
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public bool Contains(T item)
    {
        int index = item.PhysicsIndex;
        return (uint)index < (uint)_items.Count && ReferenceEquals(_items[index], item);
    }

    /// <summary>Adds the member; false when it was already there.</summary>
    public bool Add(T item)
    {
        if (Contains(item))
            return false;
        item.PhysicsIndex = _items.Count;
        _items.Add(item);
        return true;
    }

    /// <summary>Removes the member by moving the last one into its place; false when it was not there.</summary>
    public bool Remove(T item)
    {
        if (!Contains(item))
            return false;
        int index = item.PhysicsIndex;
        int last = _items.Count - 1;
        var moved = _items[last];
        _items[index] = moved;
        moved.PhysicsIndex = index;
        _items.RemoveAt(last);
        item.PhysicsIndex = -1;
        return true;
    }
}
