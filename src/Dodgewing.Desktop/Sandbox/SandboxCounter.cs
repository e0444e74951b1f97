using System.Globalization;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;

namespace Dodgewing.Desktop.Sandbox;

/// <summary>Shows the bodies, frames per second and milliseconds per fixed step; refreshed a few times a second so the
/// text is readable. The figures are written as characters into the labels: the window's allocation figure is read
/// in this scene, so its own counter must cost none.</summary>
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
        Span<char> buffer = stackalloc char[160];
        // Each number formats itself into the span: an interpolated string would box its numbers until the
        // runtime has optimised the handler, which shows up as allocation in the first seconds of play.
        var text = new Chars(buffer);
        text.Add(rain.ActiveCount);
        text.Add(" bodies   ");
        text.Add(meter?.FramesPerSecond ?? 0, "F0");
        text.Add(" fps   ");
        text.Add(meter?.MillisecondsPerFixedStep ?? 0, "F2");
        text.Add(" ms/step");
        label.SetText(text.Written);
        if (detail is null) return;
        text = new Chars(buffer);
        text.Add(pilot is null || pilot.Text.Length == 0 ? "pilot" : pilot.Text);
        text.Add(": ");
        text.Add(rain.Vanished);
        text.Add(" bodies vanished in contacts");
        detail.SetText(text.Written);
    }

    /// <summary>Characters written into a fixed buffer; what does not fit is left out.</summary>
    private ref struct Chars(Span<char> buffer)
    {
        private readonly Span<char> _buffer = buffer;
        private int _length;

        public readonly ReadOnlySpan<char> Written => _buffer[.._length];

        public void Add(ReadOnlySpan<char> s)
        {
            int n = Math.Min(s.Length, _buffer.Length - _length);
            s[..n].CopyTo(_buffer[_length..]);
            _length += n;
        }

        public void Add(long value)
        {
            if (value.TryFormat(_buffer[_length..], out int n, default, CultureInfo.InvariantCulture)) _length += n;
        }

        public void Add(double value, string format)
        {
            if (value.TryFormat(_buffer[_length..], out int n, format, CultureInfo.InvariantCulture)) _length += n;
        }
    }
}
