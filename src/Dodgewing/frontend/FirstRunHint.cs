using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;

namespace Dodgewing.Frontend;

/// <summary>
/// The first run's hint over the playfield: how to steer and how to pause, with the keys as they are bound. It shows
/// in the player's very first run only, for a few seconds of real time or until the first input, whichever comes
/// first. It takes no input itself, so the run plays the same with it or without it.
/// </summary>
public sealed class FirstRunHint : Component
{
    /// <summary>The preference that says the hint was shown once.</summary>
    public const string ShownKey = "hint.firstRun";
    public const double ShowSeconds = 6.0;
    public const string DefaultSteerKeys = "arrows or WASD";

    public const string PointerLine = "Steer: hold the mouse button,";

    public UIText? pointerLine;
    public UIText? steerLine;
    public UIText? pauseLine;

    private double _endsAt;

    protected override void OnStarted()
    {
        var preferences = World.Services.Preferences;
        if (preferences.HasKey(ShownKey))
        {
            SceneObject.SetActive(false);
            return;
        }
        preferences.SetString(ShownKey, "1");
        if (pointerLine is not null) pointerLine.Text = PointerLine;
        if (steerLine is not null) steerLine.Text = SteerText(World.Services.Controls.Rows);
        if (pauseLine is not null) pauseLine.Text = PauseText(World.Services.Controls.Rows);
        _endsAt = World.Time.RealTime + ShowSeconds;
    }

    protected override void OnFrame()
    {
        InputState input = World.Input;
        bool acted = input.PointerHeld || input.KeysHeld != Keys.None || input.KeysReleased != Keys.None
            || input.PadHeld != PadButtons.None || input.Steer != System.Numerics.Vector2.Zero;
        if (acted || World.Time.RealTime >= _endsAt) SceneObject.SetActive(false);
    }

    /// <summary>The steering keys after the pointer's line ("arrows or WASD, or the stick"), as bound now.</summary>
    public static string SteerText(IReadOnlyList<BindingRow> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        bool defaults = rows.Count >= 4;
        for (int i = 0; i < 4 && defaults; i++) defaults = rows[i].Slots.SequenceEqual(FixedControlBindings.Defaults[i].Slots);
        string keys = defaults || rows.Count < 4
            ? DefaultSteerKeys
            : string.Join(" ", rows[0].Slots[0], rows[2].Slots[0], rows[1].Slots[0], rows[3].Slots[0]);
        return $"{keys}, or the stick";
    }

    /// <summary>"Pause: P, Esc or Start", with the keys bound now.</summary>
    public static string PauseText(IReadOnlyList<BindingRow> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        string key = rows.Count > 4 && rows[4].Slots.Count > 0 ? rows[4].Slots[0] : "P";
        string pad = rows.Count > 5 && rows[5].Slots.Count > 0 ? rows[5].Slots[0] : "Start";
        return $"Pause: {key}, Esc or {pad}";
    }
}
