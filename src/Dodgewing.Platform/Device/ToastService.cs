using System.Collections.Concurrent;

namespace Dodgewing.Platform.Device;

public enum ToastLength { Short, Long }

/// <summary>Toasts: a request captures its text at once; the display step runs later on the host's UI thread.</summary>
public sealed class ToastService
{
    private readonly ConcurrentQueue<(string Text, ToastLength Length)> _pending = new();
    private readonly List<string> _history = new();

    /// <summary>Queues a UI-thread step that shows <paramref name="text"/>; safe from any thread. Each step keeps
    /// the text of its own request, so requests made before a step runs never show each other's text.</summary>
    public void Show(string text, ToastLength length = ToastLength.Short)
    {
        ArgumentNullException.ThrowIfNull(text);
        _pending.Enqueue((text, length));
    }

    /// <summary>Run by the host's UI thread: performs the queued display steps, in order. Steps queued while
    /// this runs (by a handler of <see cref="Displayed"/>) wait for the next call.</summary>
    public void RunPendingSteps()
    {
        var count = _pending.Count;
        for (var i = 0; i < count && _pending.TryDequeue(out var step); i++)
        {
            lock (_history) _history.Add(step.Text);
            Displayed?.Invoke(step.Text, step.Length);
        }
    }

    /// <summary>Raised by a display step with its captured text (the host draws it).</summary>
    public event Action<string, ToastLength>? Displayed;

    /// <summary>Every text displayed so far, in order (a copy).</summary>
    public IReadOnlyList<string> History
    {
        get
        {
            lock (_history) return _history.ToArray();
        }
    }
}
