using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.UI;

/// <summary>An on/off control that flips on a click.</summary>
public sealed class UIToggle : Component
{
    public UIToggle() : base(shapesLayout: true) { }

    private bool _isOn;

    public bool Interactable { get; set; } = true;

    /// <summary>Setting a different value calls <see cref="OnValueChanged"/>, then raises <see cref="ValueChanged"/>.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            OnValueChanged.Invoke(value);
            ValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool on) => _isOn = on;

    /// <summary>The scene's wiring of a change (operations taking the new state, or nothing); copies keep it.</summary>
    public ControlEvent<bool> OnValueChanged { get; } = new();

    /// <summary>For the host's own uses: a copy of the toggle does not keep its handlers.</summary>
    public event Action<bool>? ValueChanged;

    /// <summary>What a click does: flips the value when interactable.</summary>
    public void Click()
    {
        if (Interactable) IsOn = !IsOn;
    }
}
