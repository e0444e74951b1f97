using System.Numerics;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.Rendering;

/// <summary>An orthographic camera looking down the z axis from its transform's position.
/// Screen points are pixels from the bottom-left corner with the camera's depth as z; viewport points run 0..1 across the view.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Width / height of the screen.</summary>
    public float Aspect => throw new NotImplementedException();
    public Color Background { get; set; } = Color.Black;
    public Vector3 WorldToScreenPoint(Vector3 world) => throw new NotImplementedException();
    public Vector3 ScreenToWorldPoint(Vector3 screen) => throw new NotImplementedException();
    public Vector3 WorldToViewportPoint(Vector3 world) => throw new NotImplementedException();
    public Vector3 ViewportToWorldPoint(Vector3 viewport) => throw new NotImplementedException();
}
