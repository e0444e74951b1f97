using System.Collections.Concurrent;
using Dodgewing.Platform.Adverts;

namespace Dodgewing.Replay;

/// <summary>
/// The live game's advert service as a recorded run sees it: each readiness answer is recorded, and an advert's
/// result, which the service may report on any thread at any moment, is held until the start of the next frame and
/// handed to the game there, in a frame the replay names.
/// </summary>
public sealed class RecordedAdverts(IRewardedAdvertService inner, ReplayRecorder recorder, Action? arrived = null) : IRewardedAdvertService
{
    private readonly ConcurrentQueue<AdvertResult> _arrived = new();
    private Action<AdvertResult>? _onResult;
    private Action<AdvertResult>? _enqueue;

    public void Initialize(string gameId, bool testMode) => inner.Initialize(gameId, testMode);

    public bool IsReady(string placement)
    {
        bool ready = inner.IsReady(placement);
        recorder.External(ReplayEventKind.AdvertReady, ready ? 1 : 0);
        return ready;
    }

    public void Show(string placement, Action<AdvertResult> onResult)
    {
        _onResult = onResult;
        _enqueue ??= Arrive;
        inner.Show(placement, _enqueue);
    }

    // Any thread.
    private void Arrive(AdvertResult result)
    {
        _arrived.Enqueue(result);
        arrived?.Invoke();
    }

    /// <summary>Hands the results that arrived since the last frame to the game (game thread, before a frame).</summary>
    public void Deliver()
    {
        while (_arrived.TryDequeue(out AdvertResult result))
        {
            recorder.External(ReplayEventKind.AdvertResult, (int)result);
            _onResult?.Invoke(result);
        }
    }
}

/// <summary>The advert service of a playback: it shows nothing; it answers readiness as the recorded run was
/// answered, and hands each recorded result to the game in the frame the run got it.</summary>
public sealed class PlaybackAdverts : IRewardedAdvertService
{
    private readonly ReplayEvent[] _events;
    private int _nextReady;
    private int _nextResult;
    private int _awaiting;
    private Action<AdvertResult>? _onResult;

    /// <summary>A recorded result came with no advert shown to answer it: no live run records one (the service
    /// answers each show once), so the playback stops there rather than hand out what an advert would give.</summary>
    public bool UnshownResult { get; private set; }

    public PlaybackAdverts(ReplayEvent[] events)
    {
        _events = events;
        _nextReady = Next(ReplayEventKind.AdvertReady, 0);
        _nextResult = Next(ReplayEventKind.AdvertResult, 0);
    }

    public void Initialize(string gameId, bool testMode) { }

    public bool IsReady(string placement)
    {
        if (_nextReady >= _events.Length) return false;
        bool ready = _events[_nextReady].A != 0;
        _nextReady = Next(ReplayEventKind.AdvertReady, _nextReady + 1);
        return ready;
    }

    public void Show(string placement, Action<AdvertResult> onResult)
    {
        _onResult = onResult;
        _awaiting++;
    }

    /// <summary>Hands the results recorded for <paramref name="frame"/> to the game, before that frame is stepped.</summary>
    public void Deliver(int frame)
    {
        while (!UnshownResult && _nextResult < _events.Length && _events[_nextResult].Frame <= frame)
        {
            var result = (AdvertResult)_events[_nextResult].A;
            _nextResult = Next(ReplayEventKind.AdvertResult, _nextResult + 1);
            if (_awaiting == 0)
            {
                UnshownResult = true;
                return;
            }
            _awaiting--;
            _onResult?.Invoke(result);
        }
    }

    private int Next(ReplayEventKind kind, int from)
    {
        while (from < _events.Length && _events[from].Kind != kind) from++;
        return from;
    }
}
