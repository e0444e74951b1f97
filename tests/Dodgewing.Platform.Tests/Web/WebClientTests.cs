/*
 * Exercises WebClient against loopback servers, with and without TLS, through both of its
 * transports: the blocking PostBlocking and the queued Post. One WebFixture serves the whole
 * class, so the servers' request lists keep growing and a test picks out its own request by body,
 * header or path. Most tests send the same bad or slow request both ways and expect the same
 * words: PostBlocking throws a WebRequestException, while Post puts the text in the handle's
 * Error. Post finishes through a callback, which a GameThread queue holds until the test drains
 * it.
 */
using System.Collections.Concurrent;
using System.Text;
using Dodgewing.Platform.Tests.Storage;
using Dodgewing.Platform;
using Dodgewing.Platform.Web;
using Dodgewing.TestSupport;

namespace Dodgewing.Platform.Tests.Web;

/// <summary>
/// xUnit builds one instance for the class and disposes it after the last test, so whatever a test
/// leaves in Folder or in a server's Requests is visible to the tests that run later.
/// </summary>
public sealed class WebFixture : IDisposable
{
    internal TestAuthority Authority { get; } = new();
    public TempFolder Folder { get; } = new();
    public LoopbackHttpsServer Server { get; }
    public string AuthorityPem { get; }

    /// <summary>The same server without TLS, for the loopback-only plain http.</summary>
    public LoopbackHttpsServer PlainServer { get; } = new(null);

    /// <summary>
    /// Property initializers run before this body, so the authority and the folder already exist
    /// here. The authority goes to a file because WebClient takes a path, not a certificate.
    /// </summary>
    public WebFixture()
    {
        Server = new LoopbackHttpsServer(Authority.ServerCertificate);
        AuthorityPem = Authority.WritePem(Folder.File("test-ca.pem"));
    }

    /// <summary>
    /// The servers stop before the authority whose certificate one of them presents, and the folder
    /// with the PEM file goes last.
    /// </summary>
    public void Dispose()
    {
        PlainServer.Dispose();
        Server.Dispose();
        Authority.Dispose();
        Folder.Dispose();
    }
}

public class WebClientTests(WebFixture web) : IClassFixture<WebFixture>
{
    /// <summary>
    /// An upper bound, not a delay: it is the client's time-out where an answer is expected, and
    /// the longest DrainOne waits. Tests that want a time-out pass a much shorter span to the
    /// client instead.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>Stands for the game thread: completions wait here until the test drains them.</summary>
    private sealed class GameThread
    {
        /// <summary>
        /// Completions may be added from another thread while the test waits in TryTake, which this
        /// collection allows without a lock.
        /// </summary>
        private readonly BlockingCollection<Action> _queue = new();
        public void Post(Action action) => _queue.Add(action);

        /// <summary>
        /// Runs exactly one completion, on the caller's thread. If none arrives within Patience the
        /// test fails with a message rather than hanging.
        /// </summary>
        public void DrainOne()
        {
            Assert.True(_queue.TryTake(out var action, Patience), "the request never completed");
            action();
        }
    }

    /// <summary>
    /// Post takes the content type from this dictionary, whereas PostBlocking takes it as an
    /// argument of its own.
    /// </summary>
    private static readonly Dictionary<string, string> Headers = new()
    {
        ["Content-Type"] = "application/json",
        ["xx-plane-hash"] = "0123456789abcdef0123456789abcdef",
    };

    /// <summary>
    /// The reply may already have arrived when IsDone is first read, and it must still be false,
    /// because only the queued action fills the handle. The ü and ß take two bytes each in UTF-8,
    /// so a wrong encoding in either direction would change the text.
    /// </summary>
    [Fact]
    public void Async_post_sends_body_and_headers_and_fills_the_handle_only_on_the_game_thread()
    {
        using var client = new WebClient(web.AuthorityPem, Patience);
        var game = new GameThread();
        var body = Encoding.UTF8.GetBytes("{\"mode\":\"RANK\",\"userNickname\":\"Grüße\"}");

        var request = client.Post(web.Server.Url("localhost", "/echo"), body, Headers, game.Post);
        Assert.False(request.IsDone);
        game.DrainOne();

        Assert.True(request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("{\"mode\":\"RANK\",\"userNickname\":\"Grüße\"}", request.Text);
        // Other tests post to the same server, so the request is found by its exact bytes, the
        // latest match first.
        var received = web.Server.Requests.Last(r => r.Body.SequenceEqual(body));
        Assert.Equal(("POST", "/echo"), (received.Method, received.Path));
        Assert.Equal("application/json", received.Headers["Content-Type"]);
        Assert.Equal("0123456789abcdef0123456789abcdef", received.Headers["xx-plane-hash"]);
    }

    /// <summary>
    /// The same rule as with GameThread, but with the queue of a real GameWorld: the completion
    /// waits in MainThread until a Step runs it.
    /// </summary>
    [Fact]
    public void Through_the_engine_the_reply_lands_in_a_frame_never_in_between()
    {
        using var client = new WebClient(web.AuthorityPem, Patience);
        var world = new GameWorld(new PlatformServices
        {
            Settings = new Dodgewing.Platform.Settings.GameSettings(),
            Preferences = Dodgewing.Platform.Storage.PreferenceStore.InMemory(),
            Device = new Dodgewing.Platform.Device.DeviceServices("0123456789abcdef",
                Dodgewing.Platform.Device.PackageInfo.FromAssembly(typeof(WebClientTests).Assembly), new Dodgewing.Platform.Device.ToastService()),
            Adverts = new Dodgewing.Platform.Adverts.StandInAdvertService(),
            Web = client,
        });

        var request = client.Post(web.Server.Url("localhost", "/echo"), "{}"u8.ToArray(), Headers, world.MainThread);
        // Polls the queue rather than the handle, since IsDone cannot change before the step. If
        // nothing arrives within Patience the loop just ends, and the IsDone check after the step
        // fails.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (world.MainThread.PendingCount == 0 && waited.Elapsed < Patience) Thread.Sleep(5);
        Assert.False(request.IsDone); // the reply is in, but the game thread has not taken it yet

        // One frame of 1/60 s has to be enough to take the waiting completion.
        world.Step(1 / 60.0, Input.InputSnapshot.None);

        Assert.True(request.IsDone);
        Assert.Equal((null, 200, "{}"), (request.Error, request.StatusCode, request.Text));
    }

    /// <summary>
    /// The é takes two bytes in UTF-8, so comparing the received bytes shows the encoding on the
    /// way out, and the echoed string shows it on the way back.
    /// </summary>
    [Fact]
    public void Blocking_post_returns_the_reply_and_sends_the_exact_body_bytes()
    {
        using var client = new WebClient(web.AuthorityPem, Patience);
        var body = "{\"mode\":\"SEED\",\"uid\":\"é\"}";

        var reply = client.PostBlocking(web.Server.Url("localhost", "/echo"), body, "application/json",
            new Dictionary<string, string> { ["xx-plane-hash"] = "abc" });

        Assert.Equal(body, reply);
        // Only this test sends the value "abc". Some requests of other tests carry no such header
        // at all, so the lookup must tolerate a missing key.
        var received = web.Server.Requests.Last(r => r.Headers.GetValueOrDefault("xx-plane-hash") == "abc");
        Assert.Equal(Encoding.UTF8.GetBytes(body), received.Body);
        Assert.Equal("application/json", received.Headers["Content-Type"]);
    }

    [Theory]
    [InlineData(false, "localhost", "certificate chain")] // our authority is not one of the system's
    [InlineData(true, "127.0.0.1", "NameMismatch")]       // a trusted chain, but for another name
    public void Untrusted_servers_are_refused_by_both_transports(bool withAuthority, string host, string reason)
    {
        using var client = new WebClient(withAuthority ? web.AuthorityPem : null, Patience);
        var url = web.Server.Url(host, "/echo");

        var blocking = Assert.Throws<WebRequestException>(() => client.PostBlocking(url, "{}", "application/json", new Dictionary<string, string>()));
        // The handshake failed before any HTTP answer, so the status stays 0. The handle reports
        // the same further down, with an empty text rather than null.
        Assert.Equal(0, blocking.StatusCode);
        Assert.Contains(reason, blocking.Message);

        var game = new GameThread();
        var request = client.Post(url, [1], Headers, game.Post);
        game.DrainOne();
        Assert.True(request.IsDone);
        Assert.Contains(reason, request.Error);
        Assert.Equal(("", 0), (request.Text, request.StatusCode));
    }

    /// <summary>
    /// The server did answer here, so unlike a refused handshake the status is 500 instead of 0,
    /// and the handle keeps the body in Text beside the Error, where a caller can still read the
    /// server's own message.
    /// </summary>
    [Fact]
    public void An_error_status_is_a_failure_that_keeps_status_and_reply()
    {
        using var client = new WebClient(web.AuthorityPem, Patience);
        var url = web.Server.Url("localhost", "/fail");

        var blocking = Assert.Throws<WebRequestException>(() => client.PostBlocking(url, "{}", "application/json", new Dictionary<string, string>()));
        Assert.Equal(500, blocking.StatusCode);
        Assert.StartsWith("HTTP 500", blocking.Message);

        var game = new GameThread();
        var request = client.Post(url, [], Headers, game.Post);
        game.DrainOne();
        Assert.StartsWith("HTTP 500", request.Error);
        Assert.Equal((500, "{\"errorMsg\":\"boom\"}"), (request.StatusCode, request.Text));
    }

    /// <summary>
    /// Both transports wait out the 400 ms in turn, so the test needs about 0.8 s of real time.
    /// </summary>
    [Fact]
    public void A_server_that_never_answers_ends_in_a_time_out()
    {
        using var client = new WebClient(web.AuthorityPem, TimeSpan.FromMilliseconds(400));
        var url = web.Server.Url("localhost", "/slow");

        var blocking = Assert.Throws<WebRequestException>(() => client.PostBlocking(url, "{}", "application/json", new Dictionary<string, string>()));
        Assert.Contains("No answer", blocking.Message);

        var game = new GameThread();
        var request = client.Post(url, [], Headers, game.Post);
        game.DrainOne();
        Assert.Contains("No answer", request.Error);
    }

    /// <summary>A clock the test moves by hand.</summary>
    private sealed class ManualClock : TimeProvider
    {
        public long Ticks;
        /// <summary>
        /// One timestamp unit equals one TimeSpan tick, so Advance can add ticks directly: 59 s
        /// adds 590,000,000 and reads back as exactly 59 s. Timers are not overridden and still run
        /// on real time.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Ticks;
        public void Advance(TimeSpan by) => Ticks += by.Ticks;
    }

    /// <summary>
    /// Two clocks are at work: the 60 s hold-off is measured on the manual clock, while the 2 s
    /// time-out of a request passes in real time. The steps build on each other, since each one
    /// relies on the hold-off state left by the one before.
    /// </summary>
    [Fact]
    public void After_a_time_out_blocking_posts_are_held_off_for_a_while_and_said_once()
    {
        var clock = new ManualClock();
        var log = new MemoryLog();
        // long enough for an answer over a fresh connection on a busy machine; the silent path waits it out twice
        using var client = new WebClient(web.AuthorityPem, TimeSpan.FromSeconds(2), holdOff: TimeSpan.FromSeconds(60), log: log, time: clock);
        string slow = web.Server.Url("localhost", "/slow"), echo = web.Server.Url("localhost", "/echo");
        WebRequestException Post(string url) =>
            Assert.Throws<WebRequestException>(() => client.PostBlocking(url, "{}", "application/json", new Dictionary<string, string>()));

        // This post is really sent and times out, so it is not marked as held off; it is what
        // starts the hold-off.
        Assert.False(Post(slow).HeldOff);
        // 59 of the 60 s are gone, which leaves the 1 s that the message has to name.
        clock.Advance(TimeSpan.FromSeconds(59));
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // /echo would answer at once, so a failure here can only come from the client holding the
        // post back. The 300 ms bound, far below the 2 s time-out, shows that it did not wait for
        // the network.
        WebRequestException held = Post(echo);
        Assert.True(held.HeldOff && waited.Elapsed < TimeSpan.FromMilliseconds(300), $"{held.Message} after {waited.Elapsed}");
        Assert.Contains("the next try is in 1 s", held.Message);
        Assert.True(Post(slow).HeldOff); // still held: nothing is sent, and nothing new is said
        // One line for the time-out, none for the two posts held back after it.
        Assert.Single(log.Lines);
        Assert.Contains("ServerHoldOffSeconds", log.Lines[0]);

        // the wait ends by itself; a new time-out starts a new one, said again
        clock.Advance(TimeSpan.FromSeconds(2));
        // 59 s and 2 s make 61 s, past the 60 s hold-off, so this post goes out and is answered.
        Assert.Equal("{}", client.PostBlocking(echo, "{}", "application/json", new Dictionary<string, string>()));
        Assert.False(Post(slow).HeldOff);
        Assert.Equal(2, log.Lines.Count);

        // any answer from the server, on either transport, ends it early
        var game = new GameThread();
        // The hold-off from the second time-out is still running, yet the queued Post is sent; its
        // answer then clears the state for blocking posts as well.
        var request = client.Post(echo, [], Headers, game.Post);
        game.DrainOne();
        Assert.Null(request.Error);
        Assert.False(client.IsHeldOff);
    }

    /// <summary>
    /// A refusal comes back quickly, so there is no long wait to spare the caller. Two rounds are
    /// needed because a hold-off started by the first post would only show on the second. No
    /// authority is needed for plain http.
    /// </summary>
    [Fact]
    public void A_refused_connection_never_holds_posts_off()
    {
        var log = new MemoryLog();
        using var client = new WebClient(null, TimeSpan.FromSeconds(5), holdOff: TimeSpan.FromSeconds(60), log: log);
        string closed = $"http://127.0.0.1:{FreePort()}/api";
        for (int i = 0; i < 2; i++)
        {
            var refused = Assert.Throws<WebRequestException>(() => client.PostBlocking(closed, "{}", "application/json", new Dictionary<string, string>()));
            Assert.False(refused.HeldOff, refused.Message);
        }
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port. The listener closes on return, so nothing of the
    /// test's own listens there when the posts are made.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Malformed input must surface as the same WebRequestException as a network failure, not as a
    /// format exception. On the queued side it must also arrive through the callback, or DrainOne
    /// would find nothing and the handle would never be done. The last case has a good address, so
    /// only its content type can be at fault.
    /// </summary>
    [Theory]
    [InlineData("", "application/json", "Not an http or https address")]
    [InlineData("not a url", "application/json", "Not an http or https address")]
    [InlineData("ftp://localhost/x", "application/json", "Not an http or https address")]
    [InlineData("https://localhost/x", "json; ;", "is not a content type")]
    public void A_bad_address_or_content_type_is_a_clear_failure(string url, string contentType, string messagePart)
    {
        using var client = new WebClient(null, Patience);

        var blocking = Assert.Throws<WebRequestException>(() => client.PostBlocking(url, "{}", contentType, new Dictionary<string, string>()));
        Assert.Contains(messagePart, blocking.Message);

        var game = new GameThread();
        var request = client.Post(url, [], new Dictionary<string, string> { ["Content-Type"] = contentType }, game.Post);
        game.DrainOne();
        Assert.True(request.IsDone);
        Assert.Contains(messagePart, request.Error);
    }

    [Theory]
    // what the setting names, what the refusal says
    [InlineData("absent", "does not exist")]
    [InlineData("folder", "does not exist")]
    [InlineData("garbage", "holds no certificate")]
    [InlineData("broken certificate", "is not a PEM certificate")]
    public void An_authority_file_that_cannot_be_used_is_refused_at_once_as_a_bad_setting(string kind, string reason)
    {
        // Each kind gets its own name in the shared folder, for example "broken-certificate.pem".
        // For "absent" none of the following lines creates anything, and a folder at the path
        // counts as no file.
        string path = web.Folder.File(kind.Replace(' ', '-') + ".pem");
        if (kind == "folder") Directory.CreateDirectory(path);
        if (kind == "garbage") File.WriteAllText(path, "not a certificate");
        // The PEM markers are right but the content between them is no certificate, which must be
        // told apart from a file without any markers.
        if (kind == "broken certificate") File.WriteAllText(path, "-----BEGIN CERTIFICATE-----\nAAAA\n-----END CERTIFICATE-----\n");
        // The constructor itself throws, so a bad setting shows before the first request.
        var refused = Assert.Throws<ServerAuthorityException>(() => new WebClient(path, Patience));
        Assert.StartsWith("ServerCa: the certificate authority file " + path + " ", refused.Message);
        Assert.Contains(reason, refused.Message);
        Assert.DoesNotContain('\n', refused.Message);
    }

    [Theory]
    // an answer that never ends, or ends too slowly, runs into the time-out of the whole exchange
    [InlineData("/endless", "larger than")]
    [InlineData("/trickle", "No answer")]
    // larger than the cap, on the wire or only after decompression (a few hundred bytes sent)
    [InlineData("/big/4097", "larger than 4096 bytes")]
    [InlineData("/gzip/1000000", "larger than 4096 bytes")]
    // a redirect is not followed: it is an answer other than success
    [InlineData("/redirect", "HTTP 302")]
    public void Answers_that_are_too_large_too_slow_or_elsewhere_are_failures_of_both_transports(string path, string messagePart)
    {
        // The cap counts bytes after decompression: 4097 is one byte too many, and the gzip case
        // expands to far more than it sends.
        using var client = new WebClient(web.AuthorityPem, TimeSpan.FromSeconds(1), maxAnswerBytes: 4096);
        var url = web.Server.Url("localhost", path);
        var waited = System.Diagnostics.Stopwatch.StartNew();

        var blocking = Assert.Throws<WebRequestException>(() => client.PostBlocking(url, "{}", "application/json", new Dictionary<string, string>()));
        Assert.Contains(messagePart, blocking.Message);

        var game = new GameThread();
        var request = client.Post(url, [], Headers, game.Post);
        game.DrainOne();
        Assert.Contains(messagePart, request.Error);
        // Covers both transports, whose two time-outs of 1 s come to about 2 s. A time-out that
        // started afresh with each arriving byte would let /trickle run past the bound.
        Assert.True(waited.Elapsed < TimeSpan.FromSeconds(5), $"took {waited.Elapsed}");
        // Following a 302 turns a POST into a GET without a body. The tests here only post, so
        // such a request at /echo would mean that the redirect was followed.
        if (path == "/redirect") Assert.DoesNotContain(web.Server.Requests, r => r.Path == "/echo" && r.Body.Length == 0 && r.Method == "GET");
    }

    /// <summary>
    /// The cap is inclusive: 4096 passes here, while 4097 fails in the test above. The length
    /// counts characters, which matches the bytes because each character of the answer takes one.
    /// </summary>
    [Theory]
    [InlineData("/big/4096")]
    [InlineData("/gzip/4096")]
    public void An_answer_of_exactly_the_cap_is_taken(string path)
    {
        using var client = new WebClient(web.AuthorityPem, Patience, maxAnswerBytes: 4096);
        var reply = client.PostBlocking(web.Server.Url("localhost", path), "{}", "application/json", new Dictionary<string, string>());
        Assert.Equal(4096, reply.Length);
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("localhost", true)]
    [InlineData("[::1]", false)] // the test server listens on IPv4 only: refused by the connection, not by the rule
    public void Plain_http_reaches_loopback_servers(string host, bool answers)
    {
        using var client = new WebClient(null, Patience);
        var url = web.PlainServer.Url(host, "/echo");
        // [::1] must fail for want of a listener. A message with "loopback" in it would mean that
        // the address rule had wrongly turned the IPv6 loopback away.
        if (answers) Assert.Equal("{}", client.PostBlocking(url, "{}", "application/json", new Dictionary<string, string>()));
        else Assert.DoesNotContain("loopback", Assert.Throws<WebRequestException>(() => client.PostBlocking(url, "{}", "application/json", new Dictionary<string, string>())).Message);
    }

    [Theory]
    [InlineData("http://example.invalid/api/vornelRequest")]
    [InlineData("http://10.0.0.1:8080/api/vornelRequest")]
    [InlineData("http://127.0.0.1.example/api/vornelRequest")]
    public void Plain_http_to_other_hosts_is_refused_before_anything_is_sent(string url)
    {
        using var client = new WebClient(null, Patience);
        var blocking = Assert.Throws<WebRequestException>(() => client.PostBlocking(url, "{}", "application/json", new Dictionary<string, string>()));
        Assert.Contains("loopback addresses only", blocking.Message);

        var game = new GameThread();
        var request = client.Post(url, [], Headers, game.Post);
        game.DrainOne();
        Assert.Contains("loopback addresses only", request.Error);
    }

    [Fact]
    public void A_time_out_message_reads_the_same_under_a_comma_decimal_culture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        // German writes 0,4 where the message must say 0.4, the 400 ms time-out in seconds. The
        // finally block restores the old culture so that it does not reach other code on this
        // thread.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            using var client = new WebClient(web.AuthorityPem, TimeSpan.FromMilliseconds(400));
            var blocking = Assert.Throws<WebRequestException>(() =>
                client.PostBlocking(web.Server.Url("localhost", "/slow"), "{}", "application/json", new Dictionary<string, string>()));
            Assert.EndsWith("within 0.4 s.", blocking.Message);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// InfiniteTimeSpan is minus one millisecond, which HttpClient itself accepts as no limit, so
    /// the constructor has to reject it. A zero time-out or a zero cap could never let an answer
    /// through.
    /// </summary>
    [Fact]
    public void An_endless_wait_cannot_be_configured()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new WebClient(null, Timeout.InfiniteTimeSpan));
        Assert.Throws<ArgumentOutOfRangeException>(() => new WebClient(null, TimeSpan.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => new WebClient(null, Patience, maxAnswerBytes: 0));
    }
}
