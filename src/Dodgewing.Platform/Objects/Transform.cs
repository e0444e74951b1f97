using System.Numerics;

namespace Dodgewing.Platform.Objects;

/// <summary>Placement of a scene object: world position and rotation, local scale, parent and ordered children.</summary>
public sealed class Transform
{
    internal Transform(SceneObject owner) => throw new NotImplementedException();

    public SceneObject SceneObject => throw new NotImplementedException();
    public string Name => SceneObject.Name;

    public Vector3 Position { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    public Vector3 LocalPosition { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    public Quaternion Rotation { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    public Vector3 LocalScale { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }

    public Transform? Parent => throw new NotImplementedException();
    /// <summary>Attaches to a new parent (null: the scene root). With <paramref name="keepWorldPlacement"/> the world position stays.</summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true) => throw new NotImplementedException();
    public int ChildCount => throw new NotImplementedException();
    public Transform GetChild(int index) => throw new NotImplementedException();
    /// <summary>Finds a direct child by name, active or not; a path "a/b" descends.</summary>
    public Transform? Find(string name) => throw new NotImplementedException();
    public void Translate(Vector3 offset) => throw new NotImplementedException();
}
