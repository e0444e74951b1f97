using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.UI;

/// <summary>A control clicked by pressing and releasing the pointer over it.</summary>
public sealed class UIButton : Component
{
    public UIButton() : base(shapesLayout: true) { }

    public bool Interactable { get; set; } = true;

    /// <summary>Drawn as unusable while it stays clickable: for a control that would do nothing now (nothing to
    /// afford, nothing left to continue with) but whose press keeps its behaviour. Changes only the look and the
    /// press feedback; <see cref="Interactable"/> is what refuses a click.</summary>
    public bool Dimmed { get; set; }

    /// <summary>Whether the button closes what it sits on (a popup's close or "no"): the back key presses the topmost
    /// reachable one (<see cref="FocusNavigator.PressCancel"/>).</summary>
    public bool IsCancel { get; set; }

    /// <summary>The scene's wiring of a click: target components and operations, kept by copies of the button.</summary>
    public ControlEvent OnClick { get; } = new();

    /// <summary>Raised on the game thread when the pointer is pressed and released over the button, after
    /// <see cref="OnClick"/>. For the host's own uses: a copy of the button does not keep its handlers.</summary>
    public event Action? Clicked;

    /// <summary>The first text element of the button itself or its children, active or not.</summary>
    public UIText? Label => SceneObject.GetComponentInChildren<UIText>(includeInactive: true);

    /// <summary>Clicks the button as the pointer would: nothing happens while it is not interactable.</summary>
    public void Click()
    {
        if (!Interactable) return;
        // Before the action, which may unload the scene this button belongs to.
        World.UI.OnButtonClicked(this);
        OnClick.Invoke();
        Clicked?.Invoke();
    }
}
