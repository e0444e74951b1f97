using Dodgewing.Client;
using Dodgewing.Platform;
using Dodgewing.SaveData;
using Dodgewing.Shared;

namespace Dodgewing.Replay;

/// <summary>
/// A host's part in proving runs, on the game thread: each run starts from the spare run ticket when the world holds
/// one (the server's seed, the ticket spent) or from the host's own seed, and a run that set a new best says so to the
/// board's standing and, when it had a ticket, yields the proof to hand to the outbox once its file is made (off the
/// game thread: <see cref="ProofOfBest.Submit"/>). Nothing here waits for the server.
/// </summary>
public sealed class RunProofs(Func<int> hostSeed)
{
    /// <summary>Why a best run's proof was never sent: its replay is over what the server takes.</summary>
    public const string TooLongReason = "run too long to send";

    // What the run in progress started from: a run ends before the next one is seeded.
    private RunSeed _runSeed = RunSeed.Local(0);

    /// <summary>The seed of the run about to start in <paramref name="world"/>.</summary>
    public RunSeed ChooseSeed(GameWorld? world)
    {
        RunTicket? ticket = world is null ? null : GameContext.Of(world).State<TicketShelf>().Take();
        _runSeed = ticket is { } t ? new RunSeed(t.Seed, t.Id) : RunSeed.Local(hostSeed());
        return _runSeed;
    }

    /// <summary>A run finished while its scene still stands: null unless it set a new best from a ticket.</summary>
    public ProofOfBest? Finished(GameWorld world, RecordedRun run)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(run);
        if (!run.NewBest || world.Singletons.Get<GameDataManage>()?.gameData.BestScore is not { } best) return null;
        GameContext game = GameContext.Of(world);
        game.State<ProofStanding>().BestRunPlayed(best, _runSeed.Ticket);
        if (!_runSeed.HasTicket) return null;
        return new ProofOfBest(game.State<ProofOutbox>(), game.State<ProofStanding>(), world.MainThread, _runSeed.Ticket, best,
            new DateTimeOffset(world.Time.LocalNow()).ToUnixTimeSeconds());
    }
}

/// <summary>The proof of one best run, on its way from the game thread to the writer's.</summary>
public sealed class ProofOfBest(ProofOutbox outbox, ProofStanding standing, MainThreadQueue gameThread, string ticket, string bestScore, long atUnixSeconds)
{
    public string Ticket => ticket;
    public string BestScore => bestScore;

    /// <summary>Keeps the run's file in the outbox (off the game thread; it writes the entry). False when no server
    /// would take it; the board then says why.</summary>
    public bool Submit(byte[] replayFile)
    {
        if (outbox.Submit(ticket, bestScore, replayFile, atUnixSeconds)) return true;
        gameThread.Post(() => standing.Answered(ticket, ProofAnswer.Refused, RunProofs.TooLongReason));
        return false;
    }
}
