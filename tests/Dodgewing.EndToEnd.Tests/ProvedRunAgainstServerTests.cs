using System.Diagnostics;
using Dodgewing.Client;
using Dodgewing.EndToEnd.Tests.Support;
using Dodgewing.Frontend;
using Dodgewing.Platform;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.UI;
using Dodgewing.Replay;
using Dodgewing.Shared;

namespace Dodgewing.EndToEnd.Tests;

/// <summary>
/// A best run proved end to end: the real game, recorded as the desktop host records it, against the real game server
/// process. The menu fetches a run ticket in the background, a run plays from its seed to the plane's fall and sets a
/// new best, its replay goes to the server as the proof, and the board, once the server has checked it, marks the
/// player's row and says the best is proved.
/// </summary>
public sealed class ProvedRunAgainstServerTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [SkippableFact]
    public async Task A_run_from_a_ticket_sets_a_best_whose_proof_the_server_checks_and_the_board_marks()
    {
        var server = new GameServerProcess();
        await server.InitializeAsync();
        try
        {
            using var player = new MenuPlayer(server.Url, server.AuthorityPem);
            GameWorld world = player.Game.World;
            GameContext game = GameContext.Of(world);
            var proofs = new RunProofs(static () => 17);
            RecordedRun? kept = null;
            ProofOfBest? proof = null;
            var recording = new RunRecording(() => ReplayBuilds.Current(world.Settings), () => proofs.ChooseSeed(world), run =>
            {
                kept = run;
                proof = proofs.Finished(world, run);
            });
            void Frame()
            {
                world.MakeCurrent();
                recording.BeforeStep(world, GameStart.FrameSeconds, InputSnapshot.None);
                world.Step(GameStart.FrameSeconds, InputSnapshot.None);
                recording.AfterStep(world);
            }
            void FramesUntil(Func<bool> done, string what)
            {
                var clock = Stopwatch.StartNew();
                while (!done())
                {
                    if (clock.Elapsed > Patience) throw new TimeoutException($"Not reached within {Patience.TotalSeconds} s: {what}.");
                    Frame();
                    Thread.Sleep(1);
                }
            }

            // The menu fetches a spare ticket in the background.
            TicketShelf shelf = game.State<TicketShelf>();
            FramesUntil(() => world.Time.RealTime > ProofCourier.FirstErrandSeconds + 0.1 && !shelf.IsAsking, "the ticket's answer");
            Skip.If(shelf.Spare is null, "The game server of this build issues no run tickets (its TICKET and PROOF modes are not in it yet).");
            RunTicket ticket = shelf.Spare!.Value;
            var sinceIssue = Stopwatch.StartNew();

            // A run from it, to the plane's fall, and home.
            world.MakeCurrent();
            player.Menu.StartGame();
            FramesUntil(() => world.Find(ObjectNames.HomeButton) is { ActiveInHierarchy: true }, "the result panel");
            world.Find(ObjectNames.HomeButton)!.GetComponent<UIButton>()!.Click();
            FramesUntil(() => kept is not null, "the run's end");

            Assert.True(kept!.NewBest);
            Assert.NotNull(proof);
            Assert.Equal(ticket.Id, proof!.Ticket);
            Assert.Null(shelf.Spare); // spent by the run
            Assert.Equal(player.Record.BestScore, proof.BestScore);
            byte[] file = kept.File;
            Assert.Equal(ticket.Seed, ReplayFile.Read(file, null).Start.Seed);
            // Headless frames pass faster than the clock, and no run can outlast its ticket's age: the proof goes once
            // as much real time has passed as the run recorded, as it always has for a run played in the window.
            TimeSpan recorded = TimeSpan.FromSeconds(kept.End.Seconds + 1);
            if (sinceIssue.Elapsed < recorded) await Task.Delay(recorded - sinceIssue.Elapsed);
            Assert.True(await Task.Run(() => proof.Submit(file)));

            // The menu sends it; the server takes it and checks it.
            ProofOutbox outbox = game.State<ProofOutbox>();
            FramesUntil(() => outbox.Count == 0, "the proof's answer");
            string nickname = player.Record.GetUserNick()!;
            var checking = Stopwatch.StartNew();
            while (true)
            {
                player.OpenBoard();
                if (player.Board.MyProof!.Text == ProofStanding.ProvedText || checking.Elapsed > Patience) break;
                player.CloseBoard();
                for (int i = 0; i < 60; i++) Frame();
            }

            Assert.Equal(ProofStanding.ProvedText, player.Board.MyProof!.Text);
            RankObject mine = Assert.Single(player.Rows(), r => r.UserNick!.Text == nickname);
            Assert.Equal((player.Record.BestScore, RankList.ProvedMark), (mine.Score!.Text, mine.Proof!.Text));
            Assert.Empty(world.Errors);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
