using System.Numerics;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.UI;

/// <summary>Root of a user interface: covers the whole screen, lays out its descendants in canvas points and scales
/// them to the screen (the reference resolution matched to the screen's width or height, whichever keeps it inside).
/// Canvases draw in <see cref="SortingOrder"/> (higher on top; equal orders in the order they were made).</summary>
public sealed class UICanvas : Component
{
    internal override void AttachToWorld() => World.UI.Register(this);
    internal override void DetachFromWorld() => World.UI.Unregister(this);

    internal long Serial;

    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>Screen pixels per canvas point.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = World.Screen;
            var r = ReferenceResolution;
            if (r.X <= 0 || r.Y <= 0) return 1f;
            return MathF.Min(screen.Width / r.X, screen.Height / r.Y);
        }
    }

    public int SortingOrder { get; set; }
}
