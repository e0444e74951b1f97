namespace Dodgewing.Platform.Adverts;

/// <summary>The desktop's advert service. Like a real one, it is ready only once initialised with a game id,
/// shows one advert at a time, and reports the result on a thread-pool thread. With a presenter the player
/// sees the advert; without one (headless) every show ends with <see cref="HeadlessResult"/>.</summary>
public sealed class StandInAdvertService : IRewardedAdvertService
{
    private readonly object _gate = new();
    private readonly IAdvertPresenter? _presenter;
    private bool _initialized;
    private bool _showing;

    public StandInAdvertService(IAdvertPresenter? presenter = null) => _presenter = presenter;

    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }

    /// <summary>The result of every headless show.</summary>
    public AdvertResult HeadlessResult { get; set; } = AdvertResult.Finished;

    /// <summary>How long a headless advert "plays" before its result comes.</summary>
    public TimeSpan HeadlessDuration { get; set; } = TimeSpan.Zero;

    /// <summary>False makes the service behave as one that has no advert to offer (IsReady false, Show fails).</summary>
    public bool HasFill { get; set; } = true;

    public void Initialize(string gameId, bool testMode)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        lock (_gate)
        {
            GameId = gameId;
            TestMode = testMode;
            // A real service with an empty game id never loads an advert.
            _initialized = gameId.Length > 0;
        }
    }

    public bool IsReady(string placement)
    {
        ArgumentNullException.ThrowIfNull(placement);
        lock (_gate) return _initialized && HasFill && !_showing && placement.Length > 0;
    }

    public void Show(string placement, Action<AdvertResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(placement);
        ArgumentNullException.ThrowIfNull(onResult);
        bool testMode;
        lock (_gate)
        {
            if (!(_initialized && HasFill && !_showing && placement.Length > 0))
            {
                Report(onResult, AdvertResult.Failed, TimeSpan.Zero);
                return;
            }
            _showing = true;
            testMode = TestMode;
        }

        if (_presenter is null)
        {
            Report(Finish(onResult), HeadlessResult, HeadlessDuration);
            return;
        }
        var finished = 0;
        var finish = Finish(onResult);
        _presenter.Present(placement, testMode, result =>
        {
            // A presenter that calls back twice must not pay the reward twice.
            if (Interlocked.Exchange(ref finished, 1) == 0) Report(finish, result, TimeSpan.Zero);
        });
    }

    private Action<AdvertResult> Finish(Action<AdvertResult> onResult) => result =>
    {
        lock (_gate) _showing = false;
        onResult(result);
    };

    private static void Report(Action<AdvertResult> onResult, AdvertResult result, TimeSpan delay)
    {
        // The result comes on a thread-pool thread, as a real service's would: the caller must hand it on.
        _ = Task.Run(async () =>
        {
            if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
            onResult(result);
        });
    }
}
