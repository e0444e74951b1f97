using System.Collections.Concurrent;

namespace Dodgewing.Platform;

/// <summary>Hands work from other threads to the game thread; the frame drains it (after the routines, before
/// destroyed objects go). Work posted while the queue drains runs in the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    public int PendingCount => _queue.Count;

    internal void Drain(GameWorld world)
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                world.Dispatch.Report(null, "posted work", e);
            }
        }
    }
}
