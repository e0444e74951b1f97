/*
 * Plays short headless runs through ReplayKeeper and follows what becomes of a new best. The
 * nested Host joins a world, a keeper and a proof outbox stored in a temporary folder; its Load
 * and Frames drive the keeper and the world in step. PlayBestRun goes from the menu into the game
 * and back, and returns the replay file the keeper wrote. The two tests differ only in whether a
 * ticket is in the preferences before that run starts.
 */
using Dodgewing.Client;
using Dodgewing.Desktop.Replay;
using Dodgewing.Desktop.Tests.Support;
using Dodgewing.EndToEnd.Tests.Support;
using Dodgewing.Platform;
using Dodgewing.Platform.Input;
using Dodgewing.Replay;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Desktop.Tests.Replay;

/// <summary>The host's part in proving runs: each run's seed is the spare ticket's when the game holds one (spent by
/// that run), the host's own otherwise; a new best from a ticket reaches the proof outbox and its folder.</summary>
public sealed class ReplayKeeperProofTests
{
    private const string Ticket = "feedfacefeedfacefeedfacefeedface";
    private const int TicketSeed = 987654;

    private sealed class Host : IDisposable
    {
        private readonly TempFolder _data = new();

        public Host()
        {
            World = HeadlessWorld.Create();
            GameScenes.Register(World.Scenes);
            Keeper = new ReplayKeeper(_data.Path, World.Settings, line => Lines.Add(line));
            // The outbox gets its folder before any run is played, so that a proof queued by a run
            // can be looked up on disk through Folder.
            GameContext.Of(World).State<ProofOutbox>().UseStore(Folder = new ProofFolder(_data.Path));
            Load(SceneNames.Menu);
        }

        public GameWorld World { get; }
        public ReplayKeeper Keeper { get; }
        public ProofFolder Folder { get; }
        public List<string> Lines { get; } = new();
        public GameData Record => World.Singletons.Get<GameDataManage>()!.gameData;

        public void Load(string scene)
        {
            World.MakeCurrent();
            World.Scenes.Load(scene);
            // The keeper sees the world only in Frames, so a scene change needs frames after it to
            // be noticed.
            Frames(2);
        }

        public void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                // The keeper is called on both sides of each step, with the same time and input
                // the world is stepped with: what it records has to be what the world got.
                Keeper.BeforeStep(World, 1 / 60.0, InputSnapshot.None);
                World.Step(1 / 60.0, InputSnapshot.None);
                Keeper.AfterStep(World);
            }
        }

        /// <summary>A run that sets a new best, back to the menu; its file is written before this returns.</summary>
        public ReplayFile PlayBestRun(string best)
        {
            Load(SceneNames.Game);
            Frames(30);
            // The best score is set directly instead of being earned. It must change between
            // entering the game and returning to the menu, so that it belongs to the run being
            // recorded.
            Record.BestScore = best;
            Load(SceneNames.Menu);
            Keeper.Dispose(); // waits for the writer
            return ReplayFile.Read(File.ReadAllBytes(Keeper.BestRunPath), null);
        }

        public void Dispose()
        {
            World.Close();
            _data.Dispose();
        }
    }

    [Fact]
    public void A_run_from_the_spare_ticket_takes_its_seed_spends_it_and_its_new_best_goes_to_the_outbox()
    {
        using var host = new Host();
        // Stored before the game scene loads, since the run takes its seed at its start. The
        // expiry is in Unix seconds, an hour ahead, so the ticket is still valid when the run asks
        // for it.
        host.World.Preferences.SetString(TicketShelf.StoreKey,
            "{\"ticket\":\"" + Ticket + "\",\"ticketSeed\":\"" + TicketSeed + "\",\"ticketExpires\":\"" + (DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 3600) + "\"}");

        ReplayFile run = host.PlayBestRun("123.45");

        Assert.Equal(TicketSeed, run.Start.Seed);
        // Spent in both places: a ticket left in the preferences would come back at the next start
        // and seed a second run.
        Assert.Null(GameContext.Of(host.World).State<TicketShelf>().Spare);
        Assert.Null(host.World.Preferences.GetString(TicketShelf.StoreKey));
        ProofOutbox outbox = GameContext.Of(host.World).State<ProofOutbox>();
        Assert.Equal(1, outbox.Count);
        Assert.Equal(new[] { Ticket }, host.Folder.Names());
        Assert.Equal(ProofStanding.UnsentText, GameContext.Of(host.World).State<ProofStanding>().Describe(ProofStanding.ServerNone, "123.45"));
    }

    [Fact]
    public void A_run_without_a_ticket_is_seeded_by_the_host_and_its_best_can_prove_nothing()
    {
        using var host = new Host();

        ReplayFile run = host.PlayBestRun("88.00");

        // The host's own seed is not known here, so the test can only tell it from the ticket's.
        Assert.NotEqual(TicketSeed, run.Start.Seed);
        Assert.Empty(host.Folder.Names());
        Assert.Equal("Not proved: played offline", GameContext.Of(host.World).State<ProofStanding>().Describe(ProofStanding.ServerNone, "88.00"));
    }
}
