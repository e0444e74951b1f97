using System.Numerics;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.Rendering;

/// <summary>An orthographic camera looking down the z axis from its transform's position (its rotation is ignored).
/// Screen points are pixels from the bottom-left corner with the depth from the camera as z; viewport points run
/// 0..1 across the view, with the same z.</summary>
public sealed class Camera : Component
{
    internal override void AttachToWorld() => World.Rendering.Register(this);
    internal override void DetachFromWorld() => World.Rendering.Unregister(this);

    /// <summary>The tag of the scene's main camera (<see cref="GameWorld.MainCamera"/>).</summary>
    public const string MainCameraTag = "MainCamera";

    private float _orthographicSize = 5f;

    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The orthographic size must be a positive number.");
            _orthographicSize = value;
        }
    }

    /// <summary>Width / height of the screen.</summary>
    public float Aspect
    {
        get
        {
            var (width, height) = World.Screen.Size;
            return (float)width / height;
        }
    }
    public Color Background { get; set; } = Color.Black;

    /// <summary>Half the view's width in world units.</summary>
    public float HalfWidth => _orthographicSize * Aspect;

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Transform.Position;
        return new Vector3(
            (world.X - c.X) / (2f * HalfWidth) + 0.5f,
            (world.Y - c.Y) / (2f * _orthographicSize) + 0.5f,
            world.Z - c.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var c = Transform.Position;
        return new Vector3(
            c.X + (viewport.X - 0.5f) * 2f * HalfWidth,
            c.Y + (viewport.Y - 0.5f) * 2f * _orthographicSize,
            c.Z + viewport.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var (width, height) = World.Screen.Size;
        return new Vector3(v.X * width, v.Y * height, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (width, height) = World.Screen.Size;
        return ViewportToWorldPoint(new Vector3(screen.X / width, screen.Y / height, screen.Z));
    }

    /// <summary>The world rectangle the camera sees.</summary>
    public (Vector2 Min, Vector2 Max) ViewBounds
    {
        get
        {
            var c = Transform.Position;
            var half = new Vector2(HalfWidth, _orthographicSize);
            return (new Vector2(c.X, c.Y) - half, new Vector2(c.X, c.Y) + half);
        }
    }
}
