using System.Globalization;
using Dodgewing.Platform.Device;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;

namespace Dodgewing.Frontend;

/// <summary>
/// The settings' Display page: fullscreen and vertical sync switches, and the window sizes that keep the portrait
/// shape (those the screen fits), the window's own size marked. Shown from the host's options, redrawn when they
/// changed (F11 switches fullscreen too).
/// </summary>
public sealed class DisplayPage : Component
{
    public const string Unavailable = "No window to change here";

    public UIToggle? fullscreen;
    public UIToggle? vsync;
    /// <summary>The size buttons in the order of the host's sizes; those beyond its count stay hidden.</summary>
    public readonly List<UIButton> sizeButtons = new();
    public readonly List<UIText> sizeLabels = new();
    public UIText? status;

    private IDisplayOptions _display = null!;
    private long _shownVersion = -1;

    protected override void OnCreated() => _display = World.Services.Display;

    protected override void OnActivated()
    {
        _shownVersion = -1;
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    public void SetFullscreen(UIToggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (toggle.IsOn != _display.Fullscreen) _display.SetFullscreen(toggle.IsOn);
    }

    public void SetVSync(UIToggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (toggle.IsOn != _display.VSync) _display.SetVSync(toggle.IsOn);
    }

    /// <summary>A size button's operation: the index of the host's size.</summary>
    public void ChooseSize(int index)
    {
        IReadOnlyList<(int Width, int Height)> sizes = _display.Sizes;
        if (index < 0 || index >= sizes.Count) return;
        _display.SetSize(sizes[index].Width, sizes[index].Height);
    }

    private void Refresh()
    {
        if (_display.Version == _shownVersion) return;
        _shownVersion = _display.Version;
        fullscreen?.SetIsOnWithoutNotify(_display.Fullscreen);
        vsync?.SetIsOnWithoutNotify(_display.VSync);
        if (fullscreen is not null) fullscreen.Interactable = _display.Available;
        if (vsync is not null) vsync.Interactable = _display.Available;
        IReadOnlyList<(int Width, int Height)> sizes = _display.Sizes;
        for (int i = 0; i < sizeButtons.Count; i++)
        {
            bool offered = i < sizes.Count;
            if (sizeButtons[i].SceneObject.ActiveSelf != offered) sizeButtons[i].SceneObject.SetActive(offered);
            if (!offered || i >= sizeLabels.Count) continue;
            bool current = !_display.Fullscreen && sizes[i] == _display.Size;
            sizeLabels[i].Text = string.Create(CultureInfo.InvariantCulture, $"{(current ? "• " : "")}{sizes[i].Width} x {sizes[i].Height}");
        }
        if (status is not null) status.Text = _display.Available ? "" : Unavailable;
    }
}
