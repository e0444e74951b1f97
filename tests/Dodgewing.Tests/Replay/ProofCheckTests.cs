/*
 * Tests the verdicts of ProofCheck on one honest run and on forgeries of it. The run is recorded
 * once, on first use, together with the best score it reached and the adverts it watched. Forge
 * reads it, changes a value in the file, in the claim or in both, and writes the file with a fresh
 * check sum; Check then gives the verdict to compare. Further tests cover checks running side by
 * side, cancelling, and the budget of fixed steps that ends a playback running past its claimed
 * length.
 */
using System.IO.Compression;
using Dodgewing.Replay;
using Dodgewing.SaveData;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Replay;

/// <summary>
/// The server's check of a proof, on an honest run (a last heart lost, the advert watched, the run going on to a new
/// best) and on files forged from it with the game's own writer: each forgery has a sound check sum and is refused
/// for what it changed.
/// </summary>
public class ProofCheckTests
{
    /// <summary>
    /// Has the form the reader demands, 32 lowercase hexadecimal digits; any other text would be
    /// refused as damage before the proof is judged.
    /// </summary>
    private const string Ticket = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// The run depends on this seed: with one heart and 30 seconds on plane2 it has to lose the
    /// heart, watch an advert and reach a best above zero. The first test fails if another seed or
    /// tuning loses that.
    /// </summary>
    private const int Seed = 22;

    private sealed record Honest(byte[] File, string Best, int Adverts);

    private static readonly Lazy<Honest> Run = new(() =>
    {
        using var play = new RecordedPlay(Seed, "plane2", record: d => d.SetHeart(1), ticket: Ticket);
        var player = new ScriptedPlayer(play);
        player.Play(30);
        // Read before Leave ends the run, from the static game data that the run has been filling.
        string best = GameDataManage.GetInstance()!.gameData.BestScore!;
        return new Honest(play.Leave().File, best, player.Adverts);
    });

    /// <summary>
    /// The defaults claim what the honest run did, so a test names just the part it falsifies.
    /// Leaving out the score makes the claim read Run, which records the run if nothing has yet.
    /// </summary>
    private static ProofClaim Claim(string? score = null, double maxSeconds = 3600, int seed = Seed, string ticket = Ticket) =>
        new(seed, ticket, maxSeconds, score ?? Run.Value.Best);

    private static ProofVerdict Check(byte[] file, in ProofClaim claim) => ProofCheck.Check(file, claim, ShippedSettings.Offline, CancellationToken.None);

    [Fact]
    public void An_honest_run_from_its_ticket_is_proved()
    {
        Honest run = Run.Value;
        ReplayFile file = ReplayFile.Read(run.File, RecordedPlay.Build);

        ProofVerdict verdict = Check(run.File, Claim());

        Assert.True(run.Adverts >= 1, "the run watched an advert");
        Assert.NotEqual("0.00", run.Best);
        Assert.Equal((ProofOutcome.Proved, ProofCheck.ReasonProved), (verdict.Outcome, verdict.Reason));
        Assert.Equal(file.End.Seconds, verdict.RunSeconds);
        Assert.InRange(verdict.StepsRun, 1, verdict.StepBudget);
    }

    [Theory]
    // what is forged, the verdict, the reason (a prefix when it names a place)
    [InlineData("hearts 99", ProofOutcome.Failed, ProofCheck.ReasonHearts)]
    [InlineData("hearts 4", ProofOutcome.Failed, ProofCheck.ReasonHearts)]
    [InlineData("a faster plane", ProofOutcome.Failed, "abilities of plane2 the store cannot give")]
    [InlineData("a harder attack", ProofOutcome.Failed, "abilities of plane2 the store cannot give")]
    [InlineData("more shots", ProofOutcome.Failed, "abilities of plane2 the store cannot give")]
    [InlineData("an upgrade of a plane not owned", ProofOutcome.Failed, "abilities of plane3 the store cannot give")]
    [InlineData("a plane not owned", ProofOutcome.Failed, "a plane the player does not own")]
    [InlineData("a whole upgrade the run did not have", ProofOutcome.Failed, "the replay diverged at second ")]
    [InlineData("a box weight between the store's steps", ProofOutcome.Failed, "box weights the store cannot give")]
    [InlineData("a box weight past the store's cap", ProofOutcome.Failed, "box weights the store cannot give")]
    [InlineData("negative coins", ProofOutcome.Failed, ProofCheck.ReasonCoins)]
    [InlineData("a best past any run", ProofOutcome.Failed, ProofCheck.ReasonBest)]
    [InlineData("an advert result where none was shown", ProofOutcome.Failed, "the replay has an advert result where no advert was shown (frame 11)")]
    [InlineData("another seed", ProofOutcome.Failed, ProofCheck.ReasonNotTicket)]
    [InlineData("another ticket", ProofOutcome.Failed, ProofCheck.ReasonNotTicket)]
    [InlineData("a run longer than the ticket's age", ProofOutcome.Failed, ProofCheck.ReasonTooLong)]
    [InlineData("a score the run does not reach", ProofOutcome.Failed, ProofCheck.ReasonScore)]
    [InlineData("a best carried in from the start", ProofOutcome.Failed, ProofCheck.ReasonScore)]
    [InlineData("another build", ProofOutcome.OtherVersion, ProofCheck.ReasonOtherVersion)]
    [InlineData("truncated", ProofOutcome.Failed, "the replay is truncated")]
    public void A_forged_proof_is_refused_for_what_it_changed(string forgery, ProofOutcome outcome, string reason)
    {
        var (file, claim) = Forge(forgery);

        ProofVerdict verdict = Check(file, claim);

        Assert.Equal(outcome, verdict.Outcome);
        // A prefix is enough because some reasons end in a place, such as the second of a
        // divergence, that moves with the game's tuning.
        Assert.StartsWith(reason, verdict.Reason);
    }

    [Fact]
    public void Checks_on_several_threads_at_once_each_reach_the_verdict_they_reach_alone()
    {
        // A server's workers check side by side: a world's state must never leak into another's check.
        var (forged, claim) = Forge("hearts 4");
        // Unlike the wrong hearts, this start is one the store can give, so the check has to play
        // the run until it diverges. That puts real playbacks side by side on the threads.
        var (longer, longClaim) = Forge("a whole upgrade the run did not have");
        var cases = new (byte[] File, ProofClaim Claim)[] { (Run.Value.File, Claim()), (forged, claim), (longer, longClaim), (Run.Value.File, Claim()) };
        ProofVerdict[] alone = cases.Select(c => Check(c.File, c.Claim)).ToArray();

        ProofVerdict[] together = Task.WhenAll(cases.Select(c => Task.Run(() => Check(c.File, c.Claim)))).GetAwaiter().GetResult();

        Assert.Equal(alone, together);
        // Equal verdicts could still be equally wrong, so the outcomes are named as well. WhenAll
        // returns results in the order of its tasks, whichever finishes first.
        Assert.Equal([ProofOutcome.Proved, ProofOutcome.Failed, ProofOutcome.Failed, ProofOutcome.Proved], together.Select(v => v.Outcome));
    }

    [Fact]
    public void A_cancelled_check_stops()
    {
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => ProofCheck.Check(Run.Value.File, Claim(), ShippedSettings.Offline, cancel.Token));
    }

    [Fact]
    public void A_playback_stops_at_the_work_budget_of_the_length_it_claims()
    {
        // Past the reader, which would refuse a claimed length its frames do not make: a file that claims a tenth of
        // a second gets the fixed steps of a tenth of a second at the highest speed, whatever its frames hold.
        ReplayFile f = ReplayFile.Read(Run.Value.File, RecordedPlay.Build);
        // Put together in memory, so neither the writer nor the reader sees that 0.1 s does not
        // fit the frames, and the budget is left as the thing that stops the playback.
        var claimsLess = new ReplayFile
        {
            Build = f.Build, Start = f.Start, FrameCount = f.FrameCount, Frames = f.Frames, Events = f.Events, Checks = f.Checks,
            End = f.End with { Seconds = 0.1 },
        };
        var replay = new ReplayPlayer(claimsLess, ShippedSettings.Offline);

        replay.PlayToEnd();

        Assert.StartsWith("the replay went over its work budget at second 0", replay.Divergence);
        Assert.Equal(ReplayPlayer.StepBudgetOf(claimsLess), replay.StepBudget);
        // The stop comes after the budget has been passed, not before: at least one step over it,
        // and at most 30.
        Assert.InRange(replay.StepsRun, replay.StepBudget + 1, replay.StepBudget + 30);
    }

    private static (byte[] File, ProofClaim Claim) Forge(string forgery)
    {
        byte[] honest = Run.Value.File;
        ReplayFile f = ReplayFile.Read(honest, null);
        RunStart s = f.Start;
        PlaneStart plane2 = s.Planes[1];
        RunStart Plane(int index, PlaneStart p) => s with { Planes = [.. s.Planes[..index], p, .. s.Planes[(index + 1)..]] };
        // The frames, checks and end stay those of the honest run, whatever start is given. A
        // start that passes as possible but plays differently therefore no longer agrees with the
        // recorded checks.
        byte[] With(RunStart start, ReplayEvent[]? events = null, ReplayBuild? build = null) => Write(f, start, events ?? f.Events, build);
        // Three forgeries keep the honest file and falsify the claim: another seed, a score not
        // reached, and a ticket age of 20 seconds against a run played for 30. The best carried in
        // changes both, so file and claim agree on 9,999,999.99 and the refusal has to come from
        // the run not having reached it. The whole upgrade follows the store's own steps, so it
        // shows only in playback. The other ticket keeps its 32 digits, so it gets past the reader
        // and fails against the claim.
        return forgery switch
        {
            "hearts 99" => (With(s with { Hearts = 99 }), Claim()),
            "hearts 4" => (With(s with { Hearts = 4 }), Claim()),
            "a faster plane" => (With(Plane(1, plane2 with { Speed = plane2.Speed + 0.05f })), Claim()),
            "a harder attack" => (With(Plane(1, plane2 with { Attack = plane2.Attack + 1 })), Claim()),
            "more shots" => (With(Plane(1, plane2 with { ShootNums = plane2.ShootNums + 2 })), Claim()),
            "an upgrade of a plane not owned" => (With(Plane(2, Upgraded(s.Planes[2]) with { BuyYn = "N" })), Claim()),
            "a plane not owned" => (With(s with { CurrentPlane = "plane3" }), Claim()),
            "a whole upgrade the run did not have" => (With(Plane(1, Upgraded(plane2))), Claim()),
            "a box weight between the store's steps" => (With(s with { GoldBoxRand = s.GoldBoxRand + 0.25f }), Claim()),
            "a box weight past the store's cap" => (With(s with { WoodBoxRand = 100.5f }), Claim()),
            "negative coins" => (With(s with { Coins = -1 }), Claim()),
            "a best past any run" => (With(s with { BestScore = "99,999,999.99" }), Claim()),
            "an advert result where none was shown" =>
                (With(s, [new ReplayEvent(ReplayEventKind.AdvertResult, 10, (int)Platform.Adverts.AdvertResult.Finished), .. f.Events]), Claim()),
            "another seed" => (honest, Claim(seed: Seed + 1)),
            "another ticket" => (With(s with { Ticket = "f" + Ticket[1..] }), Claim()),
            "a run longer than the ticket's age" => (honest, Claim(maxSeconds: 20)),
            "a score the run does not reach" => (honest, Claim(score: "9,999,999.99")),
            "a best carried in from the start" => (With(s with { BestScore = "9,999,999.99" }), Claim(score: "9,999,999.99")),
            "another build" => (With(s, build: new ReplayBuild(f.Build.GameVersion, f.Build.ContentDigest, new byte[32])), Claim()),
            "truncated" => (honest[..(honest.Length / 2)], Claim()),
            _ => throw new ArgumentException(forgery),
        };
    }

    /// <summary>One upgrade as the store's button makes it.</summary>
    private static PlaneStart Upgraded(in PlaneStart p) => p with
    {
        Speed = NumberText.ParseFieldFloat(NumberText.FormatFloat(Dodgewing.Frontend.PlaneBuy.NextSpeed(p.Speed))),
        Attack = NumberText.ParseFieldFloat(NumberText.FormatFloat(p.Attack + p.UpgradeStep)),
    };

    private static byte[] Write(ReplayFile f, RunStart start, ReplayEvent[] events, ReplayBuild? build)
    {
        var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(f.Frames);
        return ReplayFile.Write(build ?? f.Build, start, f.FrameCount, f.Frames.Length, output.ToArray(), events, f.Checks, f.End);
    }
}
