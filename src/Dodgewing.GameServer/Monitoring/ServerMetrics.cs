using System.Diagnostics;
using Dodgewing.GameServer.Storage;
using Prometheus;

namespace Dodgewing.GameServer.Monitoring;

/// How one request ended, as the operators count it. Each has a fixed (outcome, reason) pair of label values.
public enum RequestOutcome
{
    Accepted,
    NicknameRefusedByRule,
    NicknameTaken,
    CheckFailed,
    NotPlausible,
    SeedRace,
    PlayerVanished,
    OverPlayerQuota,
    OverAddressQuota,
    Malformed,
    WrongContentType,
    TooLarge,
    TooSlow,
    ServerError,
    ProofRefused,
    QueueFull,
}

public enum StoreOperation { GetPlayer, SetPendingSeed, ConfirmSeed, ReportScore, GetRank, GetTop, SetNickname, StoreReport }

/// The server's metrics in a registry of its own (so that several servers in one process, as in tests, count
/// apart). Every label value comes from a fixed list: the mode from the table of modes (anything
/// else is "none"), the outcome and reason from <see cref="RequestOutcome"/>, the store operation from
/// <see cref="StoreOperation"/>. No uid, nickname, seed or key can become a label. The children of every label set
/// are looked up once and kept, so counting a request costs a few interlocked adds and no allocation.
public sealed class ServerMetrics
{
    /// The mode labels: the table of modes, then "none" for a request whose mode is not known.
    public static readonly string[] Modes = [.. Protocol.RequestModes.Names, "none"];
    public static readonly int NoMode = Protocol.RequestModes.Names.Length;

    private static readonly (string Outcome, string Reason)[] OutcomeLabels =
    [
        ("accepted", "none"),
        ("accepted", "nickname_rule"),
        ("accepted", "nickname_taken"),
        ("refused", "check_failed"),
        ("refused", "not_plausible"),
        ("refused", "seed_race"),
        ("refused", "player_vanished"),
        ("over_quota", "per_player"),
        ("over_quota", "per_address"),
        ("malformed", "bad_request"),
        ("malformed", "content_type"),
        ("malformed", "too_large"),
        ("malformed", "too_slow"),
        ("failed", "server_error"),
        ("refused", "proof_refused"),
        ("over_quota", "queue_full"),
    ];

    private static readonly string[] OperationLabels =
        ["get_player", "set_pending_seed", "confirm_seed", "report_score", "get_rank", "get_top", "set_nickname", "store_report"];


    private readonly Counter.Child?[] _requests = new Counter.Child?[Modes.Length * OutcomeLabels.Length];
    private readonly Histogram.Child[] _requestDuration;
    private readonly Histogram.Child[] _storeDuration;
    private readonly Counter _requestCounter;
    private readonly Gauge _players, _ranked, _reports, _storeUp;
    private readonly SemaphoreSlim _queueGate = new(1, 1);
    private readonly Gauge _proofQueue, _proofWorkers, _proofWorkersBusy;
    private readonly Histogram _proofCheckSeconds;
    private readonly Counter _proofVerdicts;
    private readonly Counter.Child[] _writeFailures;

    public ServerMetrics()
    {
        Registry = Metrics.NewCustomRegistry();
        var factory = Metrics.WithCustomRegistry(Registry);
        // By default every observation would also take the request's trace ids as an exemplar: strings made per
        // request, for a tracing system this server does not feed.
        factory.ExemplarBehavior = new ExemplarBehavior { DefaultExemplarProvider = static (_, _) => Exemplar.None };
        _requestCounter = factory.CreateCounter("dodgewing_requests_total",
            "Protocol requests answered, by mode and by how they ended (outcome, and reason).",
            ["mode", "outcome", "reason"]);
        var requestDuration = factory.CreateHistogram("dodgewing_request_duration_seconds",
            "Time from a protocol request's start to its answer being ready, by mode.",
            ["mode"], new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.0005, 2, 15) });
        var storeDuration = factory.CreateHistogram("dodgewing_store_operation_duration_seconds",
            "Time of one store operation, by operation.",
            ["operation"], new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.0001, 2, 16) });
        _players = factory.CreateGauge("dodgewing_players", "Players known to the store (every uid that was handed a seed).");
        _ranked = factory.CreateGauge("dodgewing_players_on_board", "Players on the board: a score reported and not removed by an operator.");
        _reports = factory.CreateGauge("dodgewing_reports_stored", "Game data reports stored.");
        _storeUp = factory.CreateGauge("dodgewing_store_up",
            "1 while the store answers and can take writes; 0 while it does not answer, its file is lost or its disk is full.");
        var writeFailures = factory.CreateCounter("dodgewing_store_write_failures_total",
            "Store writes that failed, by reason (disk_full, file_removed, file_replaced, timeout, read_only, io_error, store_error).",
            ["reason"]);
        _writeFailures = StoreHealth.WriteFailureReasons.Select(reason => writeFailures.WithLabels(reason)).ToArray();

        _proofQueue = factory.CreateGauge("dodgewing_proof_queue_length", "Proofs waiting for their check or being checked, in the whole store.");
        _proofWorkers = factory.CreateGauge("dodgewing_proof_workers", "Checking threads of this instance (Proofs:Workers).");
        _proofWorkersBusy = factory.CreateGauge("dodgewing_proof_workers_busy", "Checks running now in this instance.");
        _proofCheckSeconds = factory.CreateHistogram("dodgewing_proof_check_seconds", "Time of one proof's check, from its start to its verdict.",
            new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.005, 2, 16) });
        _proofVerdicts = factory.CreateCounter("dodgewing_proof_verdicts_total",
            "Verdicts stored by this instance, by verdict and by the kind of reason (replay: the checker's own finding).",
            ["verdict", "reason"]);
        foreach (var verdict in VerdictLabels)
            _proofVerdicts.WithLabels(verdict.Label, "none");

        _requestDuration = Modes.Select(mode => requestDuration.WithLabels(mode)).ToArray();
        _storeDuration = OperationLabels.Select(operation => storeDuration.WithLabels(operation)).ToArray();
        // The usual outcomes exist from the start, so that rates over them are defined before the first of each.
        for (var mode = 0; mode < NoMode; mode++)
            Requests(mode, RequestOutcome.Accepted);
        DotNetStats.Register(Registry);
    }

    public CollectorRegistry Registry { get; }

    /// The index of a mode in <see cref="Modes"/>; a mode not in the table is <see cref="NoMode"/>.
    public static int ModeIndex(string? mode) => Protocol.RequestModes.IndexOf(mode) is var index and >= 0 ? index : NoMode;

    private static readonly (string Verdict, string Label)[] VerdictLabels =
        [(ProofVerdicts.Proved, "proved"), (ProofVerdicts.OtherVersion, "other_version"), (ProofVerdicts.Failed, "check_failed")];

    /// One verdict stored; the labels come from the fixed lists above, never from the proof.
    public void ProofChecked(string verdict, Proofs.CheckReason reason, double seconds)
    {
        var label = Array.Find(VerdictLabels, v => v.Verdict == verdict).Label ?? "check_failed";
        _proofVerdicts.WithLabels(label, Proofs.ProofChecker.Describe(reason)).Inc();
        _proofCheckSeconds.Observe(seconds);
    }

    /// The pool's size and how many of its workers are checking, read at each scrape.
    public void WatchProofWorkers(Func<int> busy, int workers)
    {
        _proofWorkers.Set(workers);
        Registry.AddBeforeCollectCallback(() => _proofWorkersBusy.Set(busy()));
    }

    /// The queue's length for a scrape: read off the scrape, within a bound, one read at a time, so that a scrape
    /// never waits on the store; it shows the last value read, which a store that does not answer leaves as it was.
    public void CountQueueFrom(IProofStore store, ILogger log) => Registry.AddBeforeCollectCallback(() =>
    {
        if (!_queueGate.Wait(0))
            return;
        _ = Task.Run(async () =>
        {
            try
            {
                using var bounded = new CancellationTokenSource(QueueReadTimeout);
                _proofQueue.Set(await store.GetQueueLengthAsync(bounded.Token));
            }
            catch (Exception e) when (e is OperationCanceledException or System.Data.Common.DbException or TimeoutException or InvalidOperationException or IOException)
            {
                log.LogDebug("The store did not answer the length of the proof queue for the metrics: {Error}", e.GetType().Name);
            }
            finally
            {
                _queueGate.Release();
            }
        });
    });

    private static readonly TimeSpan QueueReadTimeout = TimeSpan.FromSeconds(2);

    public void Request(int mode, RequestOutcome outcome, long startedTimestamp)
    {
        Requests(mode, outcome).Inc();
        _requestDuration[mode].Observe(Stopwatch.GetElapsedTime(startedTimestamp).TotalSeconds);
    }

    /// A request refused before its body was read (quota per address, content type): counted, not timed.
    public void Unread(RequestOutcome outcome) => Requests(NoMode, outcome).Inc();

    public void StoreOperationTook(StoreOperation operation, long startedTimestamp) =>
        _storeDuration[(int)operation].Observe(Stopwatch.GetElapsedTime(startedTimestamp).TotalSeconds);

    private Counter.Child Requests(int mode, RequestOutcome outcome)
    {
        var index = mode * OutcomeLabels.Length + (int)outcome;
        var child = _requests[index];
        if (child is null)
        {
            var (name, reason) = OutcomeLabels[(int)outcome];
            // Two threads may both look it up: the registry hands both the same child.
            _requests[index] = child = _requestCounter.WithLabels(Modes[mode], name, reason);
        }
        return child;
    }

    /// The store's counts, as the health probe last read them (a scrape never waits on the store).
    public void SetCounts(StoreCounts counts)
    {
        _players.Set(counts.Players);
        _ranked.Set(counts.Ranked);
        _reports.Set(counts.Reports);
    }

    public void SetStoreUp(bool up) => _storeUp.Set(up ? 1 : 0);

    /// A store write that failed, by the index of its reason in <see cref="StoreHealth.WriteFailureReasons"/>.
    public void StoreWriteFailed(int reason) => _writeFailures[reason].Inc();
}
