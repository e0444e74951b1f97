using System.Numerics;
using System.Runtime.InteropServices;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;

namespace Dodgewing.Platform.Rendering;

/// <summary>
/// What the host draws after each frame, gathered without allocating:
/// <list type="number">
/// <item><see cref="CollectSprites(Camera)"/>: the sprites to draw with the main camera, back to front;</item>
/// <item><see cref="CollectUI"/>: the user interface over them (see <see cref="UISystem.CollectDrawItems"/>).</item>
/// </list>
/// The spans point into lists that the next call refills: draw from them at once, on the game thread.
/// </summary>
public sealed class RenderLists
{
    private readonly GameWorld _world;
    private readonly List<SpriteRenderer> _all = new();
    private readonly List<SpriteRenderer> _visible = new();
    private readonly List<Camera> _cameras = new();
    private long _nextSerial;
    private bool _dirty;

    internal RenderLists(GameWorld world) => _world = world;

    /// <summary>Sprites on objects active in the hierarchy with <see cref="SpriteRenderer.Visible"/> set, ordered by
    /// <see cref="SpriteRenderer.SortingOrder"/> and, within one order, by the order they were made.</summary>
    public ReadOnlySpan<SpriteRenderer> CollectSprites()
    {
        _visible.Clear();
        foreach (var s in _all)
            if (!s.IsDestroyed && s.Visible && s.SceneObject.ActiveInHierarchy) _visible.Add(s);
        // A cached comparison: sorting through an IComparer would allocate a delegate per call.
        _visible.Sort(DrawOrder);
        return CollectionsMarshal.AsSpan(_visible);
    }

    /// <summary>The sprites of <see cref="CollectSprites()"/> that can show in the camera's view, in the same order.
    /// The cull comes first and is cheap (a circle around the object's position that holds the sprite at any turn,
    /// against the view), so that only what may be seen is sorted and placed: in a late game most pooled objects are
    /// off screen. It never drops a sprite that reaches into the view.</summary>
    public ReadOnlySpan<SpriteRenderer> CollectSprites(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var (min, max) = camera.ViewBounds;
        _visible.Clear();
        foreach (var s in _all)
            if (!s.IsDestroyed && s.Visible && s.SceneObject.ActiveInHierarchy && MayShow(s, min, max)) _visible.Add(s);
        _visible.Sort(DrawOrder);
        return CollectionsMarshal.AsSpan(_visible);
    }

    /// <summary>False only when the sprite lies wholly outside the rectangle, whatever its turn.</summary>
    internal static bool MayShow(SpriteRenderer sprite, Vector2 min, Vector2 max)
    {
        var t = sprite.Transform;
        var p = t.Position;
        var scale = t.LossyScale;
        var pivot = sprite.Pivot;
        var size = sprite.Size;
        // The farthest corner from the pivot, whatever the rotation: the pivot sits on the position.
        float x = MathF.Abs(size.X * scale.X) * MathF.Max(MathF.Abs(pivot.X), MathF.Abs(1f - pivot.X));
        float y = MathF.Abs(size.Y * scale.Y) * MathF.Max(MathF.Abs(pivot.Y), MathF.Abs(1f - pivot.Y));
        float reach = MathF.Sqrt(x * x + y * y);
        return p.X + reach >= min.X && p.X - reach <= max.X && p.Y + reach >= min.Y && p.Y - reach <= max.Y;
    }

    /// <summary>The user interface to draw over the sprites, back to front.</summary>
    public ReadOnlySpan<UIDrawItem> CollectUI() => _world.UI.CollectDrawItems();

    /// <summary>The active camera of an object tagged <see cref="Camera.MainCameraTag"/>, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy && c.SceneObject.CompareTag(Camera.MainCameraTag)) return c;
            return null;
        }
    }

    internal void Register(SpriteRenderer sprite)
    {
        sprite.Serial = ++_nextSerial;
        _all.Add(sprite);
    }

    internal void Register(Camera camera) => _cameras.Add(camera);

    /// <summary>Destroyed sprites and cameras are squeezed out at the frame's end (<see cref="Compact"/>).</summary>
    internal void Unregister(Component destroyed) => _dirty = true;

    internal void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        _all.RemoveAll(static s => s.IsDestroyed);
        _cameras.RemoveAll(static c => c.IsDestroyed);
    }

    private static readonly Comparison<SpriteRenderer> DrawOrder = static (x, y) =>
    {
        var c = x.SortingOrder.CompareTo(y.SortingOrder);
        return c != 0 ? c : x.Serial.CompareTo(y.Serial);
    };
}
