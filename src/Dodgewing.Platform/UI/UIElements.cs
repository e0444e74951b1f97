using System.Numerics;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;

namespace Dodgewing.Platform.UI;

/// <summary>Root of a user interface: lays out its descendants in canvas points and scales them to the screen
/// (the reference resolution matched to the screen's width or height, whichever keeps it inside).</summary>
public sealed class UICanvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    /// <summary>Screen pixels per canvas point.</summary>
    public float ScaleFactor => throw new NotImplementedException();
    public int SortingOrder { get; set; }
}

public enum Alignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>Placement of a UI element inside its parent: anchor (0..1 of the parent), pivot (0..1 of itself),
/// position of the pivot from the anchor in canvas points, and size in canvas points.</summary>
public sealed class UIRect : Component
{
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>The rectangle in screen pixels (origin bottom-left) as laid out for the current screen.</summary>
    public (Vector2 Min, Vector2 Max) ScreenRect => throw new NotImplementedException();
    /// <summary>Places the pivot at a screen point (pixels), for labels that follow world objects.</summary>
    public void SetScreenPosition(Vector2 screenPoint) => throw new NotImplementedException();
    /// <summary>False: the element and its children do not take the pointer.</summary>
    public bool BlocksPointer { get; set; } = true;
}

public sealed class UIText : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 40;
    public Color Color { get; set; } = Color.White;
    public Alignment Alignment { get; set; } = Alignment.Center;
}

public sealed class UIImage : Component
{
    public string SpriteId { get; set; } = "ui/panel";
    public Color Color { get; set; } = Color.White;
}

public sealed class UIButton : Component
{
    public bool Interactable { get; set; } = true;
    /// <summary>Raised on the game thread when the pointer is pressed and released over the button.</summary>
    public event Action? Clicked;
    /// <summary>The text of the first text element among the children, if any.</summary>
    public UIText? Label => throw new NotImplementedException();
    public void Click() => throw new NotImplementedException();
}

public sealed class UIToggle : Component
{
    public bool Interactable { get; set; } = true;
    public bool IsOn { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    public void SetIsOnWithoutNotify(bool on) => throw new NotImplementedException();
    public event Action<bool>? ValueChanged;
}

public sealed class UISlider : Component
{
    public bool Interactable { get; set; } = true;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    public float Value { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    public void SetValueWithoutNotify(float value) => throw new NotImplementedException();
    public event Action<float>? ValueChanged;
}

/// <summary>A one-line text entry: focused by a click, typed text inserted at the caret, Enter or a click elsewhere ends the edit.</summary>
public sealed class UIInputField : Component
{
    public bool Interactable { get; set; } = true;
    public string Text { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    public int CharacterLimit { get; set; }
    public int CaretPosition => throw new NotImplementedException();
    public bool IsFocused => throw new NotImplementedException();
    public string Placeholder { get; set; } = "";
    public event Action<string>? ValueChanged;
    public event Action<string>? EditEnded;
}

/// <summary>A vertical list of rows (children of <see cref="Content"/>) clipped to this element and scrolled by drag or wheel.</summary>
public sealed class UIScrollList : Component
{
    public Transform? Content { get; set; }
    public float ScrollOffset { get; set; }
    public float RowSpacing { get; set; }
}
