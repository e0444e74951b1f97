using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;

namespace Dodgewing.Frontend;

/// <summary>
/// The settings' Controls page: every binding of play and pause with its keys or pad button, each a button that
/// asks the host to bind it again (the next key or button pressed), the host's answer on a line below, and
/// "Restore defaults". The labels are redrawn only when the host's bindings changed.
/// </summary>
public sealed class ControlsPage : Component
{
    /// <summary>A slot's button is bound to row * this + slot.</summary>
    public const int SlotsPerRow = 10;
    public const string WaitingText = "Press a key…";
    public const string WaitingPadText = "Press a button…";

    /// <summary>The slot buttons' labels, row by row (row * <see cref="SlotsPerRow"/> + slot), null where a row has
    /// fewer slots.</summary>
    public readonly List<UIText?> slotLabels = new();
    public UIText? status;

    private IControlBindings _bindings = null!;
    private long _shownVersion = -1;

    protected override void OnCreated() => _bindings = World.Services.Controls;

    protected override void OnActivated()
    {
        _shownVersion = -1;
        Refresh();
    }

    // A page left while it waits for a key gives the slot up: a key pressed elsewhere must not bind it unseen.
    protected override void OnDeactivated() => _bindings.CancelRebind();

    protected override void OnFrame() => Refresh();

    /// <summary>A slot button's operation.</summary>
    public void Rebind(int code)
    {
        if (!_bindings.CanRebind) return;
        _bindings.BeginRebind(code / SlotsPerRow, code % SlotsPerRow);
        Refresh();
    }

    public void RestoreDefaults()
    {
        _bindings.RestoreDefaults();
        Refresh();
    }

    private void Refresh()
    {
        if (_bindings.Version == _shownVersion) return;
        _shownVersion = _bindings.Version;
        IReadOnlyList<BindingRow> rows = _bindings.Rows;
        (int Row, int Slot)? waiting = _bindings.Waiting;
        for (int i = 0; i < slotLabels.Count; i++)
        {
            if (slotLabels[i] is not { } label) continue;
            int row = i / SlotsPerRow, slot = i % SlotsPerRow;
            if (row >= rows.Count || slot >= rows[row].Slots.Count) continue;
            label.Text = waiting == (row, slot) ? (rows[row].Pad ? WaitingPadText : WaitingText) : rows[row].Slots[slot];
        }
        if (status is not null) status.Text = _bindings.Status;
    }
}
