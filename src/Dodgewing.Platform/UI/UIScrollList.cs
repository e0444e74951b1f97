using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.UI;

/// <summary>A vertical list of rows (the children of <see cref="Content"/>, stacked from its top in child order with
/// <see cref="RowSpacing"/> points between them), clipped to this element and scrolled by drag or wheel.</summary>
public sealed class UIScrollList : Component
{
    public UIScrollList() : base(shapesLayout: true) { }

    private float _scrollOffset;
    private Transform? _content;
    private float _rowSpacing;

    public Transform? Content
    {
        get => _content;
        set
        {
            if (_content == value) return;
            _content = value;
            _owner?.World.UI.MarkLayoutDirty();
        }
    }

    /// <summary>Points the rows are moved up by; kept between 0 and the rows' height beyond the view.</summary>
    public float ScrollOffset
    {
        get => _scrollOffset;
        set
        {
            var offset = float.IsFinite(value) ? Math.Max(0, value) : 0;
            if (offset == _scrollOffset) return;
            _scrollOffset = offset;
            _owner?.World.UI.MarkLayoutDirty();
        }
    }

    public float RowSpacing
    {
        get => _rowSpacing;
        set
        {
            if (_rowSpacing == value) return;
            _rowSpacing = value;
            _owner?.World.UI.MarkLayoutDirty();
        }
    }

    /// <summary>Points one wheel notch scrolls.</summary>
    public float WheelStep { get; set; } = 120;

    /// <summary>Height of all rows with their spacing, in points, as of the last layout.</summary>
    public float ContentHeight { get; internal set; }

    internal void ClampOffset(float viewHeight) =>
        _scrollOffset = Math.Clamp(_scrollOffset, 0, Math.Max(0, ContentHeight - viewHeight));
}
