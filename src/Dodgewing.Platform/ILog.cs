namespace Dodgewing.Platform;

/// <summary>The engine's log.</summary>
public interface ILog
{
    void Write(string message);
}

/// <summary>A log that keeps its lines (tests read them; the host may also echo them).</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = new();
    public IReadOnlyList<string> Lines => _lines;
    public event Action<string>? Written;
    public void Write(string message)
    {
        lock (_lines) _lines.Add(message);
        Written?.Invoke(message);
    }
}
