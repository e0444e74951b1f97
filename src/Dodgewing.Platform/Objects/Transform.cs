using System.Numerics;

namespace Dodgewing.Platform.Objects;

/// <summary>Placement of a scene object: world position and rotation, local scale, parent and ordered children.
/// World values are composed from the parents on every read (hierarchies are shallow); scale is taken per axis.</summary>
public sealed class Transform
{
    private readonly SceneObject _owner;
    private Transform? _parent;
    internal readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => _owner = owner;

    public SceneObject SceneObject => _owner;
    public string Name => SceneObject.Name;

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set
        {
            CheckFinite(value, nameof(Position));
            _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            CheckFinite(value, nameof(LocalPosition));
            _localPosition = value;
        }
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.Rotation);
        set => _localRotation = _parent is null
            ? Quaternion.Normalize(value)
            : Quaternion.Normalize(Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation)));
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            CheckFinite(value, nameof(LocalScale));
            if (_localScale == value) return;
            _localScale = value;
            // The scale sizes a user-interface element and its children.
            _owner.World.UI.NoteTreeChange(_owner);
        }
    }

    /// <summary>The scale in the world: the product of the local scales up the hierarchy.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>The object's up direction in the world (its local y axis).</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Rotation about the z axis in degrees, the only rotation a 2D game needs.</summary>
    public float RotationZDegrees
    {
        get
        {
            var v = Right;
            return MathF.Atan2(v.Y, v.X) * (180f / MathF.PI);
        }
        set => Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(LossyScale * local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var v = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        var s = LossyScale;
        return new Vector3(SafeDivide(v.X, s.X), SafeDivide(v.Y, s.Y), SafeDivide(v.Z, s.Z));
    }

    public Transform? Parent => _parent;

    /// <summary>The topmost ancestor (itself when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    /// <summary>Attaches to a new parent as its last child (null: the scene root). With <paramref name="keepWorldPlacement"/>
    /// the world position, rotation and scale stay; without it the local values stay.</summary>
    /// <exception cref="InvalidOperationException">The parent is this object or one of its descendants, belongs to
    /// another world, or one of the two is a template and the other is not.</exception>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        _owner.CheckAlive();
        if (parent is not null)
        {
            parent._owner.CheckAlive();
            if (parent._owner.World != _owner.World) throw new InvalidOperationException("A parent must belong to the same world.");
            if (parent._owner.IsTemplate != _owner.IsTemplate)
                throw new InvalidOperationException($"'{Name}' and '{parent.Name}' cannot be parent and child: only one of them is a template.");
            for (var t = parent; t is not null; t = t._parent)
                if (t == this) throw new InvalidOperationException($"'{parent.Name}' is '{Name}' or one of its descendants and cannot become its parent.");
        }
        if (parent == _parent) return;

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        // Leaving a user-interface tree and joining one both change its layout.
        _owner.World.UI.NoteTreeChange(_owner);
        if (_parent is not null) _parent._children.Remove(this);
        else _owner.DetachFromRootList();
        _parent = parent;
        if (parent is not null) parent._children.Add(this);
        else _owner.AttachToRootList();

        if (keepWorldPlacement)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDivide(worldScale.X, ps.X), SafeDivide(worldScale.Y, ps.Y), SafeDivide(worldScale.Z, ps.Z));
        }
        _owner.World.UI.NoteTreeChange(_owner);
        _owner.OnParentChanged();
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {_children.Count} children.");
        return _children[index];
    }

    /// <summary>Finds a direct child by name, active or not; a path "a/b" descends.</summary>
    public Transform? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var current = this;
        var rest = name.AsSpan();
        while (true)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child._owner.IsAlive && part.SequenceEqual(child.Name)) { next = child; break; }
            }
            if (next is null) return null;
            if (slash < 0) return next;
            current = next;
            rest = rest[(slash + 1)..];
        }
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = _parent; t is not null; t = t._parent)
            if (t == ancestor) return true;
        return false;
    }

    public void Translate(Vector3 offset) => Position += offset;

    /// <summary>Copies local placement from another transform (used by copies of templates).</summary>
    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
    }

    /// <summary>Attaches without placement changes or activation handling (used while a copy is assembled).</summary>
    internal void AttachRaw(Transform parent)
    {
        _parent = parent;
        parent._children.Add(this);
        _owner.World.UI.NoteTreeChange(_owner);
    }

    internal void DetachRaw()
    {
        _owner.World.UI.NoteTreeChange(_owner);
        _parent?._children.Remove(this);
        _parent = null;
    }

    private static float SafeDivide(float a, float b) => b == 0f ? 0f : a / b;

    private void CheckFinite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{what} of '{Name}' must be finite, got {v}.", nameof(v));
    }
}
