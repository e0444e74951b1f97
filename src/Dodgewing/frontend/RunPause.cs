using Dodgewing.Gameplay;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;
using Dodgewing.Shared;

namespace Dodgewing.Frontend;

/// <summary>
/// The run's pause from the keyboard, the gamepad and the window: P, Pause, Escape and the gamepad's Start press the
/// in-game pause switch, and a window that loses the focus during a run switches it on, so every pause is the same
/// state as a click on the switch and is shown by it. While the plane is dying or the result panel is open the
/// keys do nothing; paused, the gamepad's B resumes as well, and Escape or B close the run's settings first. In play, the keyboard's and the pad's focus is suspended. The dimmed "PAUSED" cover over the playfield shows exactly while the play speed is paused.
/// </summary>
public sealed class RunPause : Component
{
    public const Keys PauseKeys = Keys.P | Keys.Pause | Keys.Escape;
    public const PadButtons PausePad = PadButtons.Start;
    /// <summary>Goes back on the pause menu: closes the run's settings when they are open, else resumes.</summary>
    public const PadButtons BackPad = PadButtons.B;

    public UIToggle? pauseToggle;
    public SceneObject? overlay;
    /// <summary>The run's settings popup, opened from the pause menu; it closes when the run resumes.</summary>
    public SceneObject? settingsPopup;
    /// <summary>The cover's line of the keys that resume, written with the keys as bound.</summary>
    public UIText? resumeHint;

    private PlaySpeed _speed = null!;
    private Action<Change<PlayState>>? _onChanged;
    private PlayState _state;

    protected override void OnCreated()
    {
        _speed = PlaySpeed.Of(World);
        _onChanged = change => OnSpeedChanged(change.New);
        _state = _speed.Observe(_onChanged);
    }

    protected override void OnStarted()
    {
        pauseToggle ??= World.Find(ObjectNames.Canvas)?.Transform.Find(ObjectNames.Toggle)?.SceneObject.GetComponent<UIToggle>();
        if (resumeHint is not null) resumeHint.Text = ResumeText(World.Services.Controls.Rows);
        OnSpeedChanged(_state);
    }

    protected override void OnDestroyed()
    {
        _speed.Changed -= _onChanged;
        World.UI.Focus.DirectionsNavigate = true;
        World.UI.Focus.Suspended = false;
    }

    protected override void OnFrame()
    {
        if (pauseToggle is null || !IsLive(pauseToggle) || !_speed.CanPause) return;
        InputState input = World.Input;
        // Switching windows is no reason to lose a run; coming back leaves the pause to the player.
        if (input.FocusLostThisFrame)
        {
            if (!pauseToggle.IsOn) pauseToggle.Click();
            return;
        }
        bool back = input.WasReleased(Keys.Escape) || input.WasReleased(BackPad);
        if (pauseToggle.IsOn && back && settingsPopup is { ActiveSelf: true })
        {
            // The popup's close control knows what closing keeps (the sound settings).
            if (!World.UI.Focus.PressCancel()) settingsPopup.SetActive(false);
            return;
        }
        if ((input.KeysReleased & PauseKeys) != 0 || input.WasReleased(PausePad) || (pauseToggle.IsOn && input.WasReleased(BackPad)))
            pauseToggle.Click();
    }

    /// <summary>"P, Esc, Start or B to resume", with the keys and buttons as bound.</summary>
    public static string ResumeText(IReadOnlyList<BindingRow> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        static string Slot(IReadOnlyList<BindingRow> rows, int row, string fallback) =>
            rows.Count > row && rows[row].Slots.Count > 0 ? rows[row].Slots[0] : fallback;
        return $"{Slot(rows, 4, "P")}, Esc, {Slot(rows, 5, "Start")} or {Slot(rows, 6, "B")} to resume";
    }

    /// <summary>The pause menu's Resume: as a press of the pause switch while it is on.</summary>
    public void Resume()
    {
        if (pauseToggle is not null && IsLive(pauseToggle) && pauseToggle.IsOn && _speed.CanPause) pauseToggle.Click();
    }

    private void OnSpeedChanged(PlayState state)
    {
        _state = state;
        ShowOverlay();
        // The arrows steer the plane in play; paused or on the result panel they move the focus.
        World.UI.Focus.DirectionsNavigate = state.Phase != PlayPhase.Running;
        // In play no control of the playfield holds the focus, so Enter and Space press none of the switches; the
        // panels that open on a pause or a death put it on their own main action.
        World.UI.Focus.Suspended = state.Phase is PlayPhase.Running or PlayPhase.Dying;
    }

    private void ShowOverlay()
    {
        bool paused = _state.Phase == PlayPhase.Paused;
        if (!paused && settingsPopup is { IsAlive: true, ActiveSelf: true }) settingsPopup.SetActive(false);
        if (overlay is null || !overlay.IsAlive) return;
        if (overlay.ActiveSelf != paused) overlay.SetActive(paused);
    }
}
