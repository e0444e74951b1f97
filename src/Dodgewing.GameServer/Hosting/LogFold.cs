namespace Dodgewing.GameServer.Hosting;

/// Lets at most a few lines of one cause through per window and counts the rest, so that a fault repeated ten
/// thousand times a second costs a line now and then, not ten thousand; the first line let through after some were
/// held back carries how many. Thread-safe; its clock is the world's.
public sealed class LogFold(TimeProvider clock, int linesPerWindow, TimeSpan window)
{
    private readonly Lock _gate = new();
    private long _windowStart;
    private int _inWindow;
    private long _held;

    /// Whether this line is written; held is how many like it were not since the last one that was.
    public bool TryPass(out long held)
    {
        lock (_gate)
        {
            var now = clock.GetTimestamp();
            if (_windowStart == 0 || clock.GetElapsedTime(_windowStart, now) >= window)
            {
                _windowStart = now;
                _inWindow = 0;
            }
            if (_inWindow < linesPerWindow)
            {
                _inWindow++;
                held = _held;
                _held = 0;
                return true;
            }
            _held++;
            held = 0;
            return false;
        }
    }
}
