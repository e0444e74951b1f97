/*
 * Covers the one spare run ticket that the menu keeps ready: what RunTicket accepts, when
 * TicketShelf asks for one, and how it is stored, handed out and dropped. Fetched is the usual
 * start: it steps past the first errand, waits for the answer and lets one more frame write the
 * store. The tests then read the spare, the stored text and the server's list of ticket requests,
 * which must agree. Time is moved by steps or by replacing the world's clock, while the server
 * answers in real time.
 */
using System.Text.Json;
using Dodgewing.Client;
using Dodgewing.Frontend;
using Dodgewing.SaveData;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Client;

public class TicketShelfTests
{
    /// <summary>
    /// Thirty-two lower-case hex digits; the rows below spoil the length, the case or a single
    /// digit of it.
    /// </summary>
    private const string Id = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// The seed runs from 0 to 2147483646, one below the largest int, and must be written in plain
    /// ASCII digits. The expiry must lie after now but no more than a bounded time ahead: 2592001
    /// seconds is one second over thirty days and is refused.
    /// </summary>
    public static TheoryData<string?, string?, string?, bool> Members => new()
    {
        // id, seed, expiry (seconds after now; "abs:" an absolute value), whether it is a ticket
        { Id, "0", "+3600", true },
        { Id, "2147483646", "+43200", true },
        { Id, "2147483647", "+3600", false }, // past the seeded range
        { Id, "-1", "+3600", false },
        { Id, "+5", "+3600", false },
        { Id, " 5", "+3600", false },
        { Id, "1e3", "+3600", false },
        { Id, "٣", "+3600", false }, // a digit of another script
        { Id, "", "+3600", false },
        { Id, null, "+3600", false },
        { Id, "99999999999", "+3600", false },
        { Id.ToUpperInvariant(), "1", "+3600", false },
        { Id[..31], "1", "+3600", false },
        { Id + "0", "1", "+3600", false },
        { "0123456789abcdef0123456789abcdeg", "1", "+3600", false },
        { null, "1", "+3600", false },
        { Id, "1", "+0", false }, // expired
        { Id, "1", "abs:0", false },
        { Id, "1", "+2592001", false }, // further ahead than any ticket lives
        { Id, "1", "abs:-5", false },
        { Id, "1", "abs:1.5e9", false },
        { Id, "1", "abs:", false },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void Only_members_of_the_exact_shape_make_a_ticket(string? id, string? seed, string? expiry, bool isTicket)
    {
        // A fixed present keeps the rows independent of the real clock: "+3600" becomes
        // "1800003600", and "+0" is now itself, which already counts as expired. "abs:" alone
        // leaves an empty text.
        const long now = 1_800_000_000;
        string? expires = expiry is null ? null
            : expiry.StartsWith("abs:", StringComparison.Ordinal) ? expiry[4..]
            : (now + long.Parse(expiry[1..], System.Globalization.CultureInfo.InvariantCulture)).ToString(System.Globalization.CultureInfo.InvariantCulture);

        Assert.Equal(isTicket, RunTicket.TryRead(id, seed, expires, now, out RunTicket? ticket));
        if (isTicket) Assert.Equal((id, int.Parse(seed!, System.Globalization.CultureInfo.InvariantCulture)), (ticket!.Value.Id, ticket.Value.Seed));
    }

    /// <summary>Steps past the menu's first errand and until the shelf's request has been answered.</summary>
    private static TicketShelf Fetched(ServedMenu s)
    {
        TicketShelf shelf = s.Menu.Test.World.State<TicketShelf>();
        // Past the errand time the request is out, so the wait below is for its answer and not for
        // its start.
        s.Test.StepSeconds(ProofCourier.FirstErrandSeconds + 0.1);
        s.StepUntil(() => !shelf.IsAsking);
        s.Test.Step(); // the end of the frame writes the store
        return shelf;
    }

    [Fact]
    public void The_menu_fetches_one_spare_ticket_in_the_background_keeps_it_across_a_restart_and_a_take_spends_it()
    {
        using var s = new ServedMenu();
        s.Ticket = _ => (200, ServedMenu.TicketAnswer(Id, 4242, s.NowUnixSeconds + 12 * 3600));
        // Half a second short of the first errand, to show that nothing is asked for earlier.
        s.Test.StepSeconds(ProofCourier.FirstErrandSeconds - 0.5);
        Assert.Empty(s.Sent(SendData.ModeTicket)); // the start-up's exchanges come alone

        TicketShelf shelf = Fetched(s);

        Assert.Equal((Id, 4242), (shelf.Spare!.Value.Id, shelf.Spare.Value.Seed));
        // The request is "RANK"'s body with an empty report, with the proof of origin under the confirmed seed.
        ScriptedServer.Received sent = Assert.Single(s.Sent(SendData.ModeTicket));
        using (JsonDocument body = JsonDocument.Parse(sent.Body))
        {
            // The body has all the general members in order, unlike a proof's five.
            Assert.Equal(new[] { "mode", "uid", "userNickname", "score", "coin", "totalScore", "check", "guestHash", "version", "versionCode" },
                body.RootElement.EnumerateObject().Select(p => p.Name));
            string Field(string name) => body.RootElement.GetProperty(name).GetString()!;
            Assert.Equal(("TICKET", s.Menu.Data.Uid, "", "", "", "", ""), (Field("mode"), Field("uid"), Field("userNickname"), Field("score"), Field("coin"), Field("totalScore"), Field("check")));
        }
        Assert.Equal(StoreCipher.MakeHash(Crypto.EncryptUnder(ShippedSettings.Value.MessageKey, sent.Body, ServedMenu.Seed)), sent.Hash);
        // One spare is enough: minutes in the menu ask for no other.
        s.Test.StepSeconds(5);
        Assert.Single(s.Sent(SendData.ModeTicket));

        // A restart finds it in the store.
        using (var again = new ServedMenu(s.Test.Preferences, s.Server))
        {
            TicketShelf kept = again.Test.World.State<TicketShelf>();
            Assert.Equal((Id, 4242), (kept.Spare!.Value.Id, kept.Spare.Value.Seed));
            Assert.Equal(Id, kept.Take()!.Value.Id);
            Assert.Null(kept.Take()); // never handed out twice
            // The spent ticket leaves the store with this frame, so a later start could not hand
            // it out again.
            again.Test.Step();
            Assert.Null(again.Test.Preferences.GetString(TicketShelf.StoreKey));
        }
    }

    /// <summary>
    /// Two rows come close to a ticket. One has three good members beside an error message, and the
    /// error wins; the other gives the seed as a number where a text is needed, which fails the
    /// whole answer.
    /// </summary>
    public static TheoryData<int, string> Refusals => new()
    {
        // status, body: no ticket comes of any of these, and the next request waits
        { 503, "{\"errorMsg\":\"busy\"}" },
        { 400, "{\"errorMsg\":\"unknown mode\"}" }, // a server that issues no tickets
        { 200, "{}" },
        { 200, "{\"errorMsg\":\"corruptedUser\"}" },
        { 200, "{\"errorMsg\":\"x\",\"ticket\":\"" + Id + "\",\"ticketSeed\":\"1\",\"ticketExpires\":\"9999999999\"}" },
        { 200, "{\"ticket\":\"" + Id + "\",\"ticketSeed\":1,\"ticketExpires\":\"9999999999\"}" },
        { 200, "{\"ticket\":\"<b>x</b>\",\"ticketSeed\":\"1\",\"ticketExpires\":\"9999999999\"}" },
        { 200, "not json" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_failed_fetch_leaves_no_spare_and_the_next_waits_half_a_minute(int status, string answer)
    {
        using var s = new ServedMenu();
        s.Ticket = _ => (status, answer);

        TicketShelf shelf = Fetched(s);

        Assert.Null(shelf.Spare);
        Assert.Null(s.Test.Preferences.GetString(TicketShelf.StoreKey));
        // Still one second short of the wait, so there is only the first request; the 1.1 s below
        // passes it and the second goes out.
        s.Test.StepSeconds(TicketShelf.FirstWaitSeconds - 1);
        Assert.Single(s.Sent(SendData.ModeTicket));
        s.Test.StepSeconds(1.1);
        s.StepUntil(() => s.Sent(SendData.ModeTicket).Length == 2);
    }

    [Fact]
    public void Without_a_confirmed_seed_no_ticket_is_asked_for()
    {
        using var s = new ServedMenu();
        // Cleared before the first errand comes due, so the shelf never sees a seed in this test.
        s.Menu.Data.Seed = null;
        s.Test.StepSeconds(ProofCourier.FirstErrandSeconds + 2);
        Thread.Sleep(100);
        Assert.Empty(s.Sent(SendData.ModeTicket));
    }

    /// <summary>
    /// The middle rows lie five seconds either side of the limit: a ticket is given up while it is
    /// still valid, once too little time is left to use it.
    /// </summary>
    [Theory]
    // seconds left before the kept ticket's expiry, whether it is still handed out
    [InlineData(3600, true)]
    [InlineData(RunTicket.UnusableBeforeExpirySeconds + 5, true)]
    [InlineData(RunTicket.UnusableBeforeExpirySeconds - 5, false)]
    [InlineData(-60, false)]
    public void A_kept_ticket_too_close_to_its_expiry_is_dropped_and_a_new_one_fetched(long secondsLeft, bool handedOut)
    {
        using var s = new ServedMenu();
        s.Ticket = _ => (200, ServedMenu.TicketAnswer(Id, 7, s.NowUnixSeconds + 12 * 3600));
        TicketShelf shelf = Fetched(s);
        Assert.NotNull(shelf.Spare);

        DateTime now = s.Test.World.Time.LocalNow();
        long expires = shelf.Spare!.Value.ExpiresUnixSeconds;
        // Moves the clock to secondsLeft before the expiry. For a ticket that lasts 43,200 s and
        // 3600 s left, that is 39,600 s ahead.
        DateTime later = now.AddSeconds(expires - s.NowUnixSeconds - secondsLeft);
        // The replaced clock stands still at that moment, so later steps do not use up the margin.
        s.Test.World.Time.LocalNow = () => later;

        // Reading Spare already applies the limit, before any frame has run; the stored text
        // follows only with the step below.
        Assert.Equal(handedOut, shelf.Spare is not null);
        s.Test.Step();
        Assert.Equal(handedOut, s.Test.Preferences.GetString(TicketShelf.StoreKey) is not null);
        if (!handedOut) s.StepUntil(() => s.Sent(SendData.ModeTicket).Length == 2);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"ticket\":\"" + Id + "\",\"ticketSeed\":\"-3\",\"ticketExpires\":\"9999999999\"}")]
    [InlineData("{\"ticket\":5}")]
    public void A_damaged_kept_ticket_is_no_ticket(string kept)
    {
        using var s = new ServedMenu();
        s.Test.Preferences.SetString(TicketShelf.StoreKey, kept);
        TicketShelf shelf = s.Test.World.State<TicketShelf>();

        // Damaged text gives null instead of an exception, and it is gone from the store without a
        // frame being stepped in between.
        Assert.Null(shelf.Take());
        Assert.Null(s.Test.Preferences.GetString(TicketShelf.StoreKey));
    }

    [Fact]
    public void Taking_while_the_fetch_is_still_out_gives_none_at_once()
    {
        using var s = new ServedMenu();
        using var gate = new ManualResetEventSlim();
        s.Ticket = _ =>
        {
            // Keeps the request unanswered while the test takes from the shelf; the limit stops
            // the handler from waiting for ever.
            gate.Wait(TimeSpan.FromSeconds(5));
            return (200, ServedMenu.TicketAnswer(Id, 1, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 3600));
        };
        TicketShelf shelf = s.Test.World.State<TicketShelf>();
        s.Test.StepSeconds(ProofCourier.FirstErrandSeconds + 0.1);
        Assert.True(shelf.IsAsking);

        Assert.Null(shelf.Take()); // a run starting now is seeded by the host: nothing waits for the server
        gate.Set();
        // Taking from the empty shelf did not cancel the fetch: its answer still becomes the spare
        // for a later run.
        s.StepUntil(() => shelf.Spare is not null);
    }
}

/// <summary>The world's per-world states, as the game reaches them.</summary>
internal static class WorldStates
{
    /// <summary>
    /// Goes through the world's own context, so repeated calls for one world must reach the same
    /// instance; the tests depend on this when they set up a state in one place and look at it in
    /// another.
    /// </summary>
    public static T State<T>(this Platform.GameWorld world) where T : class, Dodgewing.Shared.IWorldState<T> => Dodgewing.Shared.GameContext.Of(world).State<T>();
}
