using Dodgewing.Desktop.Drawing;
using Dodgewing.Desktop.Text;
using Dodgewing.Platform.Device;
using Dodgewing.Scenes;
using Microsoft.Xna.Framework;
using Dodgewing.Shared;

namespace Dodgewing.Desktop.Overlays;

/// <summary>The phone's toasts on the desktop: the display steps run on the host's drawing thread each frame, and
/// each toast shows at the bottom centre for about two seconds, one after another.</summary>
internal sealed class ToastOverlay
{
    private readonly ToastService _service;
    private readonly ToastQueue _queue = new();

    public ToastOverlay(ToastService service)
    {
        _service = service;
        _service.Displayed += (text, length) => _queue.Add(text, length);
    }

    public void Draw(Painter painter, FontLibrary fonts, int width, int height, double deltaSeconds)
    {
        _service.RunPendingSteps();
        if (_queue.Advance(deltaSeconds) is not { } toast) return;
        float unit = Math.Min(width / 540f, height / 960f);
        var font = fonts.Get(22 * unit);
        string text = toast.Text.Length == 0 ? " " : toast.Text;
        var size = font.MeasureString(text);
        float padX = 26 * unit, padY = 16 * unit;
        float w = Math.Min(width * 0.92f, size.X + 2 * padX), h = size.Y + 2 * padY;
        var box = new RectangleF((width - w) / 2f, height - h - 70 * unit, w, h);
        float a = toast.Opacity;
        painter.Draw(painter.Sheet.Get(AssetNames.UI.PanelDark), box, Color.White * (0.95f * a));
        painter.Text(font, text, new Vector2(width / 2f, box.Y + padY - 2 * unit), Color.White * a, new Vector2(size.X / 2f, 0));
    }
}
