using System.Globalization;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;

namespace Dodgewing.Desktop.Sandbox;

/// <summary>Shows the bodies, frames per second and milliseconds per fixed step; refreshed a few times a second so the
/// text is readable and the frame does not build a string every time.</summary>
public sealed class SandboxCounter : Component
{
    public UIText? label;
    public UIText? detail;
    public BodyRain? rain;
    public UIInputField? pilot;
    internal IHostMeter? meter;
    private int _frames;

    protected override void OnFrame()
    {
        if (++_frames % 15 != 1 || label is null || rain is null) return;
        double fps = meter?.FramesPerSecond ?? 0;
        double ms = meter?.MillisecondsPerFixedStep ?? 0;
        // Written as characters into the labels: the counter's own figures cost no allocation.
        Span<char> chars = stackalloc char[160];
        if (chars.TryWrite(CultureInfo.InvariantCulture, $"{rain.ActiveCount} bodies   {fps:F0} fps   {ms:F2} ms/step", out int written))
            label.SetText(chars[..written]);
        if (detail is not null)
        {
            string name = pilot is null || pilot.Text.Length == 0 ? "pilot" : pilot.Text;
            if (chars.TryWrite(CultureInfo.InvariantCulture, $"{name}: {rain.Vanished} bodies vanished in contacts", out written))
                detail.SetText(chars[..written]);
            else
                detail.Text = string.Create(CultureInfo.InvariantCulture, $"{name}: {rain.Vanished} bodies vanished in contacts"); // a very long name
        }
    }
}
