using System.Numerics;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.UI;

/// <summary>Root of a user interface: covers the whole screen, lays out its descendants in canvas points and scales
/// them to the screen (the reference resolution matched to the screen's width or height, whichever keeps it inside).
/// Canvases draw in <see cref="SortingOrder"/> (higher on top; equal orders in the order they were made).</summary>
public sealed class UICanvas : Component
{
    public UICanvas() : base(shapesLayout: true) { }

    internal override void AttachToWorld() => World.UI.Register(this);
    internal override void DetachFromWorld() => World.UI.Unregister(this);

    internal long Serial;

    private Vector2 _referenceResolution = new(1080, 1920);
    private int _sortingOrder;

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (_referenceResolution == value) return;
            _referenceResolution = value;
            _owner?.World.UI.MarkLayoutDirty();
        }
    }

    /// <summary>Screen pixels per canvas point.</summary>
    public float ScaleFactor => ScaleFor(World.Screen.Size);

    internal float ScaleFor((int Width, int Height) screen)
    {
        var r = _referenceResolution;
        if (r.X <= 0 || r.Y <= 0) return 1f;
        return MathF.Min(screen.Width / r.X, screen.Height / r.Y);
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            _owner?.World.UI.MarkLayoutDirty();
        }
    }
}
