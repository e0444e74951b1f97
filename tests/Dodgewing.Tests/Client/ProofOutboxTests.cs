/*
 * Follows a run's proof from request body to store, sending, retry and removal. Most tests use
 * Menu, which gives the outbox a store and a scripted answer and then steps past the first errand,
 * so a submitted proof goes out in the frames that follow. Steps advance the game's clock, but
 * requests reach the server in real time: StepUntil waits for something to arrive, and a short
 * sleep comes before a check that nothing more did. The server's list of received requests and the
 * store's names are the evidence that the tests compare.
 */
using System.Text;
using System.Text.Json;
using Dodgewing.Client;
using Dodgewing.Frontend;
using Dodgewing.SaveData;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Client;

public class ProofOutboxTests
{
    /// <summary>
    /// Thirty-two lower-case hex digits, the shape that ProofRequest.Build takes for a uid.
    /// </summary>
    private const string Uid = "00112233445566778899aabbccddeeff";

    /// <summary>
    /// Pads n to 32 lower-case hex digits: Ticket(9) is 31 zeros and a 9, and Ticket(10) ends in
    /// "a".
    /// </summary>
    private static string Ticket(int n) => n.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The length must be at least 1, because the first byte is set to 1 whatever the fill; tests
    /// of an empty replay make their own array instead.
    /// </summary>
    private static byte[] Replay(int length, byte fill = 7)
    {
        var bytes = new byte[length];
        Array.Fill(bytes, fill);
        bytes[0] = 1;
        return bytes;
    }

    [Fact]
    public void The_body_holds_five_string_members_in_order_with_the_score_enciphered_and_the_replay_whole()
    {
        string key = ShippedSettings.Value.MessageKey;
        byte[] replay = Replay(70_000);
        // A byte above 0x7F shows that the replay travels as binary. Its 70,000 bytes become
        // 93,336 base64 characters, and all must come back.
        replay[5] = 0xFF;

        var (bytes, headers) = ProofRequest.Build(key, ServedMenu.Seed, Uid, Ticket(9), "1,234.50", replay);

        string body = Encoding.UTF8.GetString(bytes);
        using JsonDocument doc = JsonDocument.Parse(bytes);
        // The names are compared as a sequence, so a member added, dropped or moved fails here.
        Assert.Equal(new[] { "mode", "uid", "ticket", "score", "replay" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
        string Field(string name) => doc.RootElement.GetProperty(name).GetString()!;
        Assert.Equal(("PROOF", Uid, Ticket(9)), (Field("mode"), Field("uid"), Field("ticket")));
        // Only the score is enciphered inside the body; deciphering it with the same key and seed
        // must give the formatted text back, comma included.
        Assert.Equal("1,234.50", Crypto.DecryptUnder(key, Field("score"), ServedMenu.Seed));
        Assert.Equal(replay, Convert.FromBase64String(Field("replay")));
        Assert.Equal("application/json", headers["Content-Type"]);
        // The digest is taken over the cipher text of the entire body, so it is recomputed from
        // the very bytes that Build returned; any later change to the body would break the match.
        Assert.Equal(StoreCipher.MakeHash(Crypto.EncryptUnder(key, body, ServedMenu.Seed)), headers["xx-plane-hash"]);
    }

    /// <summary>
    /// Each row spoils one argument and leaves the others good: a uid of the wrong shape, a "G"
    /// that is no hex digit, an empty replay, and a replay one byte over the limit.
    /// </summary>
    [Theory]
    // uid, ticket, replay length: none of these may be sent
    [InlineData("not a uid", "00000000000000000000000000000009", 10)]
    [InlineData(Uid, "0000000000000000000000000000000G", 10)]
    [InlineData(Uid, "00000000000000000000000000000009", 0)]
    [InlineData(Uid, "00000000000000000000000000000009", ProofRequest.MaxReplayBytes + 1)]
    public void A_proof_out_of_shape_or_over_the_servers_limit_is_never_built(string uid, string ticket, int length)
    {
        // Assert.Throws takes the exact type only, so an exception derived from ArgumentException
        // would fail this test too.
        Assert.Throws<ArgumentException>(() => ProofRequest.Build(ShippedSettings.Value.MessageKey, ServedMenu.Seed, uid, ticket, "1.00", new byte[length]));
    }

    [Fact]
    public void The_largest_replay_taken_stays_within_the_servers_body_limit()
    {
        var (bytes, _) = ProofRequest.Build(ShippedSettings.Value.MessageKey, ServedMenu.Seed, Uid, Ticket(1), "9,999,999.99", Replay(ProofRequest.MaxReplayBytes));
        // The upper bound is the server's limit. The lower one keeps MaxReplayBytes from being set
        // far below what the body could carry: at most 8192 bytes may stay unused.
        Assert.InRange(bytes.Length, ProofRequest.MaxBodyBytes - 8192, ProofRequest.MaxBodyBytes);
    }

    /// <summary>A menu whose outbox holds the proofs of <paramref name="store"/>; its first errand is due.</summary>
    private static ServedMenu Menu(IProofStore store, Func<ScriptedServer.Received, (int, string)> proof, Platform.Storage.PreferenceStore? preferences = null)
    {
        var s = new ServedMenu(preferences) { Proof = proof };
        // The store is put in before any time is stepped here, so the first errand already works
        // on it.
        s.Test.World.State<ProofOutbox>().UseStore(store);
        s.Test.StepSeconds(ProofCourier.FirstErrandSeconds + 0.1);
        return s;
    }

    /// <summary>
    /// Names the same score in the record and in the standing and ties it to the ticket, so that
    /// the answer to this ticket's proof changes what Describe says of that best.
    /// </summary>
    private static void StandingOf(ServedMenu s, string ticket, string best)
    {
        s.Menu.Data.BestScore = best;
        s.Test.World.State<ProofStanding>().BestRunPlayed(best, ticket);
    }

    /// <summary>
    /// Only "queued" and "proofRefused" end a proof; a 200 with any other content keeps it, just as
    /// an error status does. In the long reason the markup is 8 characters, the direction mark and
    /// the line break become one replacement character each, and 29 letters follow: 39 characters,
    /// then the ellipsis as the fortieth.
    /// </summary>
    public static TheoryData<int, string, int, string> Answers => new()
    {
        // status, answer, proofs left after it, the line the board shows of the best
        { 200, "{\"proof\":\"queued\"}", 0, ProofStanding.WaitingText },
        { 200, "{\"errorMsg\":\"proofRefused\",\"reason\":\"ticket used\"}", 0, "Not proved: ticket used" },
        { 200, "{\"errorMsg\":\"proofRefused\",\"reason\":\"<b>x</b>\\u202E\\n" + "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa\"}", 0, "Not proved: <b>x</b>\uFFFD\uFFFD" + new string('a', 29) + "…" },
        { 200, "{\"errorMsg\":\"proofRefused\"}", 0, "Not proved: refused" },
        { 200, "{\"errorMsg\":\"corruptedUser\"}", 1, ProofStanding.UnsentText },
        { 429, "{\"errorMsg\":\"slow down\"}", 1, ProofStanding.UnsentText },
        { 503, "{\"errorMsg\":\"queue full\"}", 1, ProofStanding.UnsentText },
        { 400, "{\"errorMsg\":\"unknown mode\"}", 1, ProofStanding.UnsentText },
        { 200, "{}", 1, ProofStanding.UnsentText },
        { 200, "{\"proof\":\"later\"}", 1, ProofStanding.UnsentText },
        { 200, "no json", 1, ProofStanding.UnsentText },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_an_answer_for_good_ends_a_proof_and_the_board_says_what_became_of_it(int status, string answer, int left, string shown)
    {
        var store = new MemoryProofStore();
        using ServedMenu s = Menu(store, _ => (status, answer));
        StandingOf(s, Ticket(3), "321.00");
        ProofOutbox outbox = s.Test.World.State<ProofOutbox>();
        byte[] replay = Replay(5000);

        Assert.True(outbox.Submit(Ticket(3), "321.00", replay, 1000));
        s.StepUntil(() => s.Sent(SendData.ModeProof).Length == 1);
        // With one proof left the count already fits before the answer is in, so the steps after
        // this line give the answer time to be handled. With none left, the store must be empty as
        // well.
        s.StepUntil(() => outbox.Count == left && (left == 1 || store.Names().Count == 0));
        s.Test.StepSeconds(0.2);

        // What went out is the replay as kept, under the player's identity.
        using (JsonDocument body = JsonDocument.Parse(s.Sent(SendData.ModeProof)[0].Body))
        {
            Assert.Equal(replay, Convert.FromBase64String(body.RootElement.GetProperty("replay").GetString()!));
            Assert.Equal(s.Menu.Data.Uid, body.RootElement.GetProperty("uid").GetString());
        }
        Assert.Equal(left, store.Names().Count);
        Assert.Equal(shown, s.Test.World.State<ProofStanding>().Describe(ProofStanding.ServerNone, "321.00"));
        // Nothing is sent again before the wait after a failure; a proof that ended is never sent again.
        s.Test.StepSeconds(ProofOutbox.FirstWaitSeconds - 1);
        // Real time for a request that was wrongly sent to reach the server before the count is
        // checked.
        Thread.Sleep(50);
        Assert.Single(s.Sent(SendData.ModeProof));
        s.Test.StepSeconds(1.5);
        if (left == 1) s.StepUntil(() => s.Sent(SendData.ModeProof).Length == 2);
        Thread.Sleep(50);
        // An ended proof was sent once (0 + 1); a kept one was sent again after its wait (1 + 1).
        Assert.Equal(left + 1, s.Sent(SendData.ModeProof).Length);
    }

    /// <summary>
    /// Every answer is a 503, so the proof stays and the gaps before the second, third and fourth
    /// sending are one, two and four times FirstWaitSeconds.
    /// </summary>
    [Fact]
    public void The_wait_after_each_failure_doubles()
    {
        using ServedMenu s = Menu(new MemoryProofStore(), _ => (503, "{}"));
        s.Test.World.State<ProofOutbox>().Submit(Ticket(1), "5.00", Replay(100), 1);
        s.StepUntil(() => s.Sent(SendData.ModeProof).Length == 1);
        double wait = ProofOutbox.FirstWaitSeconds;
        for (int sent = 2; sent <= 4; sent++, wait *= 2)
        {
            s.Test.StepSeconds(0.2); // the answer comes back
            // Together with the 0.2 s above this stops about 0.8 s short of the next sending; the
            // further second below passes it. A wait that failed to double would send too early
            // and break the count in between.
            s.Test.StepSeconds(wait - 1);
            Thread.Sleep(30);
            s.Test.Step();
            Assert.Equal(sent - 1, s.Sent(SendData.ModeProof).Length);
            s.Test.StepSeconds(1);
            s.StepUntil(() => s.Sent(SendData.ModeProof).Length == sent);
        }
    }

    [Fact]
    public void A_proof_kept_by_an_earlier_start_is_sent_by_the_next_and_a_damaged_one_is_removed()
    {
        var store = new MemoryProofStore();
        // The 503 leaves the proof in the store when this menu is disposed, and the next menu is
        // given the same store.
        using (ServedMenu first = Menu(store, _ => (503, "{}")))
        {
            first.Test.World.State<ProofOutbox>().Submit(Ticket(4), "44.00", Replay(300), 1);
            first.StepUntil(() => first.Sent(SendData.ModeProof).Length == 1);
        }
        // A good ticket name over unreadable content, then a name that is no ticket: two separate
        // grounds for removal.
        store.Write(Ticket(5), Encoding.ASCII.GetBytes("DWPROOF1 but then nothing of the shape"));
        store.Write("not-a-ticket", Replay(40));

        using ServedMenu next = Menu(store, _ => (200, "{\"proof\":\"queued\"}"));
        ProofOutbox outbox = next.Test.World.State<ProofOutbox>();
        next.StepUntil(() => next.Sent(SendData.ModeProof).Length == 1);
        // Three entries have to go: one by being sent, two by being removed unsent.
        next.StepUntil(() => store.Names().Count == 0);

        using JsonDocument body = JsonDocument.Parse(next.Sent(SendData.ModeProof)[0].Body);
        Assert.Equal(Ticket(4), body.RootElement.GetProperty("ticket").GetString());
        Assert.Equal(0, outbox.Count);
    }

    [Fact]
    public void One_proof_per_ticket_and_at_most_eight_kept_the_oldest_going_first()
    {
        var store = new MemoryProofStore();
        // No seed yet: nothing goes out while the test fills the outbox.
        using ServedMenu s = Menu(store, _ => (200, "{\"proof\":\"queued\"}"));
        string seed = s.Menu.Data.Seed!;
        s.Menu.Data.Seed = null;
        ProofOutbox outbox = s.Test.World.State<ProofOutbox>();
        s.Test.Step();

        Assert.True(outbox.Submit(Ticket(1), "1.00", Replay(10, 1), 100));
        Assert.True(outbox.Submit(Ticket(1), "2.00", Replay(10, 2), 101)); // the same ticket: the newer stands
        // With a limit of eight, i runs from 2 to 10. Tickets 1 to 10 have then been submitted,
        // and 1 and 2, which carry the lowest times, have made room for 9 and 10.
        for (int i = 2; i <= ProofOutbox.MaxPending + 2; i++) Assert.True(outbox.Submit(Ticket(i), "3.00", Replay(10), 100 + i));

        Assert.Equal(ProofOutbox.MaxPending, outbox.Count);
        // Both sides are sorted because the order in which the store lists its names does not
        // matter here.
        Assert.Equal(Enumerable.Range(3, ProofOutbox.MaxPending).Select(Ticket).Order(), store.Names().Order());

        // The ones kept go, one after another, once a seed is there.
        s.Menu.Data.Seed = seed;
        s.StepUntil(() => s.Sent(SendData.ModeProof).Length == ProofOutbox.MaxPending && outbox.Count == 0);
    }

    /// <summary>
    /// Submit refuses these by returning false, where ProofRequest.Build throws. The score must be
    /// a plain amount: a sign, an exponent or an empty text is turned down.
    /// </summary>
    [Theory]
    // ticket, score, replay length
    [InlineData("0000000000000000000000000000000X", "1.00", 10)]
    [InlineData("00000000000000000000000000000001", "-1.00", 10)]
    [InlineData("00000000000000000000000000000001", "1e9", 10)]
    [InlineData("00000000000000000000000000000001", "", 10)]
    [InlineData("00000000000000000000000000000001", "1.00", 0)]
    [InlineData("00000000000000000000000000000001", "1.00", ProofRequest.MaxReplayBytes + 1)]
    public void A_proof_no_server_could_take_is_not_kept(string ticket, string score, int length)
    {
        var store = new MemoryProofStore();
        using ServedMenu s = Menu(store, _ => (200, "{\"proof\":\"queued\"}"));
        Assert.False(s.Test.World.State<ProofOutbox>().Submit(ticket, score, new byte[length], 1));
        Assert.Empty(store.Names());
    }

    /// <summary>A web client that counts what goes through it.</summary>
    private sealed class CountingWeb(Platform.Web.IWebClient inner) : Platform.Web.IWebClient
    {
        /// <summary>
        /// Raised atomically, so the count holds whichever thread posts.
        /// </summary>
        public int Posts;

        public Platform.Web.WebRequest Post(string url, byte[] body, IReadOnlyDictionary<string, string> headers, Platform.MainThreadQueue completion)
        {
            Interlocked.Increment(ref Posts);
            return inner.Post(url, body, headers, completion);
        }

        /// <summary>
        /// Passed on without being counted: Posts covers the asynchronous calls only.
        /// </summary>
        public string PostBlocking(string url, string body, string contentType, IReadOnlyDictionary<string, string> headers) =>
            inner.PostBlocking(url, body, contentType, headers);

        public void Dispose() => inner.Dispose();
    }

    [Fact]
    public void Proofs_go_through_the_hosts_own_client_when_it_gives_one()
    {
        using var s = new ServedMenu();
        using var web = new CountingWeb(new Platform.Web.WebClient(null, TimeSpan.FromSeconds(ProofOutbox.SendTimeoutSeconds)));
        ProofOutbox outbox = s.Test.World.State<ProofOutbox>();
        // Must come before the first errand, since the outbox refuses a client once it has one in
        // use; the last assertion checks that.
        outbox.UseWeb(web);
        s.Test.StepSeconds(ProofCourier.FirstErrandSeconds + 0.1);

        outbox.Submit(Ticket(2), "2.00", Replay(64), 1);
        s.StepUntil(() => outbox.Count == 0);

        // Exactly one post: the ticket request that the menu makes in the same period does not go
        // through this client.
        Assert.Equal(1, web.Posts);
        Assert.Single(s.Sent(SendData.ModeProof));
        Assert.Throws<InvalidOperationException>(() => outbox.UseWeb(web)); // taken once, before the first use
    }

    [Theory]
    // the menu's state while nothing is due: a spare ticket held, a proof waiting after a failure, no seed at all
    [InlineData("spare")]
    [InlineData("waiting")]
    [InlineData("no seed")]
    public void The_menus_errands_allocate_nothing_per_frame_while_nothing_is_due(string state)
    {
        using ServedMenu s = Menu(new MemoryProofStore(), _ => (503, "{}"));
        TicketShelf shelf = s.Test.World.State<TicketShelf>();
        ProofOutbox outbox = s.Test.World.State<ProofOutbox>();
        // The first ticket request and the loading of the store allocate, so both must be over
        // before measuring.
        s.StepUntil(() => !shelf.IsAsking && outbox.IsLoaded);
        if (state == "no seed")
        {
            // No spare and no seed: the shelf looks at the record after each wait, never in between.
            shelf.Take();
            s.Menu.Data.Seed = null;
            s.Test.StepSeconds(TicketShelf.FirstWaitSeconds + 1);
        }
        if (state == "waiting")
        {
            outbox.Submit(Ticket(6), "6.00", Replay(100), 1);
            s.StepUntil(() => s.Sent(SendData.ModeProof).Length == 1);
            s.Test.StepSeconds(0.5);
        }
        s.Test.Step(60);

        long allocated = 0;
        int measured = 0;
        // The two ticks are called directly and no frame is stepped between them, so nothing else
        // is measured.
        for (int i = 0; i < 600; i++)
        {
            var window = AllocationWindow.Begin();
            shelf.Tick();
            outbox.Tick();
            // A window without a usable figure ends in null and is left out; more than half of the
            // 600 must remain for the result to count.
            if (window.End() is { } bytes)
            {
                allocated += bytes;
                measured++;
            }
        }
        Assert.True(measured > 300, "most windows saw no collection");
        Assert.Equal(0, allocated);
        // Confirms that the state under test still held at the end: a spare is on the shelf except
        // in the "no seed" case.
        Assert.Equal(state == "no seed", shelf.Spare is null);
        Assert.False(shelf.IsAsking);
    }

    [Fact]
    public void Sending_a_large_proof_holds_no_frame()
    {
        using var gate = new ManualResetEventSlim();
        using ServedMenu s = Menu(new MemoryProofStore(), _ =>
        {
            // Holds the answer back until the request has been seen, with a limit so that a failed
            // test cannot hang the server.
            gate.Wait(TimeSpan.FromSeconds(10));
            return (200, "{\"proof\":\"queued\"}");
        });
        ProofOutbox outbox = s.Test.World.State<ProofOutbox>();
        outbox.Submit(Ticket(8), "8.00", Replay(ProofRequest.MaxReplayBytes), 1);

        // Every frame while the body is built and sent returns at once.
        var slowest = TimeSpan.Zero;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (s.Sent(SendData.ModeProof).Length == 0 && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Times the step alone; the sleep below is not part of the frame.
            var frame = System.Diagnostics.Stopwatch.StartNew();
            s.Test.Step();
            if (frame.Elapsed > slowest) slowest = frame.Elapsed;
            Thread.Sleep(1);
        }
        // Opened before the assertions, so a failing one does not leave the server's handler
        // waiting.
        gate.Set();
        Assert.NotEmpty(s.Sent(SendData.ModeProof));
        Assert.True(slowest < TimeSpan.FromMilliseconds(50), $"the slowest frame took {slowest.TotalMilliseconds:0} ms");
        s.StepUntil(() => outbox.Count == 0);
    }
}
