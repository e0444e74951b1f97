using Dodgewing.Platform.Device;

namespace Dodgewing.Desktop.Overlays;

/// <summary>Toasts waiting to be shown, one after another, each for its own time; pure timing, so it is testable without a window.</summary>
internal sealed class ToastQueue
{
    public const double ShortSeconds = 2.0;
    public const double LongSeconds = 3.5;
    public const double FadeSeconds = 0.25;

    private readonly Queue<(string Text, double Seconds)> _waiting = new();
    private (string Text, double Seconds)? _current;
    private double _shownFor;

    public void Add(string text, ToastLength length) => _waiting.Enqueue((text, length == ToastLength.Long ? LongSeconds : ShortSeconds));

    public int Waiting => _waiting.Count;

    /// <summary>Advances by real time; returns the toast on screen and its opacity, or null when none shows.</summary>
    public (string Text, float Opacity)? Advance(double seconds)
    {
        if (_current is { } shown)
        {
            _shownFor += seconds;
            if (_shownFor >= shown.Seconds)
            {
                _current = null;
            }
        }
        if (_current is null && _waiting.Count > 0)
        {
            _current = _waiting.Dequeue();
            _shownFor = 0;
        }
        if (_current is not { } toast) return null;
        double fadeIn = _shownFor / FadeSeconds, fadeOut = (toast.Seconds - _shownFor) / FadeSeconds;
        return (toast.Text, (float)Math.Clamp(Math.Min(fadeIn, fadeOut), 0, 1));
    }
}
