using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.UI;

/// <summary>A horizontal slider: pressing or dragging the pointer over it sets the value from the pointer's x.</summary>
public sealed class UISlider : Component
{
    public UISlider() : base(shapesLayout: true) { }

    private float _value;

    public bool Interactable { get; set; } = true;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;

    /// <summary>Kept within [MinValue, MaxValue]; setting a different value calls <see cref="OnValueChanged"/>, then
    /// raises <see cref="ValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set
        {
            var v = Clamp(value);
            if (v == _value) return;
            _value = v;
            OnValueChanged.Invoke(v);
            ValueChanged?.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float value) => _value = Clamp(value);

    /// <summary>Where the value stands between the bounds, 0..1 (for drawing the fill).</summary>
    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    /// <summary>The scene's wiring of a change (operations taking the new value, or nothing); copies keep it.</summary>
    public ControlEvent<float> OnValueChanged { get; } = new();

    /// <summary>For the host's own uses: a copy of the slider does not keep its handlers.</summary>
    public event Action<float>? ValueChanged;

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) throw new ArgumentException("A slider value must be a number.", nameof(v));
        var lo = MathF.Min(MinValue, MaxValue);
        var hi = MathF.Max(MinValue, MaxValue);
        return Math.Clamp(v, lo, hi);
    }
}
