using System.Collections.Concurrent;
using System.Text;
using Dodgewing.Platform.Tests.Storage;
using Dodgewing.Platform.Web;

namespace Dodgewing.Platform.Tests.Web;

public sealed class WebFixture : IDisposable
{
    public TestAuthority Authority { get; } = new();
    public TempFolder Folder { get; } = new();
    public LoopbackHttpsServer Server { get; }
    public string AuthorityPem { get; }

    public WebFixture()
    {
        Server = new LoopbackHttpsServer(Authority.ServerCertificate);
        AuthorityPem = Authority.WritePem(Folder.File("test-ca.pem"));
    }

    public void Dispose()
    {
        Server.Dispose();
        Authority.Dispose();
        Folder.Dispose();
    }
}

public class WebClientTests(WebFixture web) : IClassFixture<WebFixture>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>Stands for the game thread: completions wait here until the test drains them.</summary>
    private sealed class GameThread
    {
        private readonly BlockingCollection<Action> _queue = new();
        public void Post(Action action) => _queue.Add(action);

        public void DrainOne()
        {
            Assert.True(_queue.TryTake(out var action, Patience), "the request never completed");
            action();
        }
    }

    private static readonly Dictionary<string, string> Headers = new()
    {
        ["Content-Type"] = "application/json",
        ["xx-plane-hash"] = "0123456789abcdef0123456789abcdef",
    };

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
        var received = web.Server.Requests.Last(r => r.Body.SequenceEqual(body));
        Assert.Equal(("POST", "/echo"), (received.Method, received.Path));
        Assert.Equal("application/json", received.Headers["Content-Type"]);
        Assert.Equal("0123456789abcdef0123456789abcdef", received.Headers["xx-plane-hash"]);
    }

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
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (world.MainThread.PendingCount == 0 && waited.Elapsed < Patience) Thread.Sleep(5);
        Assert.False(request.IsDone); // the reply is in, but the game thread has not taken it yet

        world.Step(1 / 60.0, Input.InputSnapshot.None);

        Assert.True(request.IsDone);
        Assert.Equal((null, 200, "{}"), (request.Error, request.StatusCode, request.Text));
    }

    [Fact]
    public void Blocking_post_returns_the_reply_and_sends_the_exact_body_bytes()
    {
        using var client = new WebClient(web.AuthorityPem, Patience);
        var body = "{\"mode\":\"SEED\",\"uid\":\"é\"}";

        var reply = client.PostBlocking(web.Server.Url("localhost", "/echo"), body, "application/json",
            new Dictionary<string, string> { ["xx-plane-hash"] = "abc" });

        Assert.Equal(body, reply);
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
        Assert.Equal(0, blocking.StatusCode);
        Assert.Contains(reason, blocking.Message);

        var game = new GameThread();
        var request = client.Post(url, [1], Headers, game.Post);
        game.DrainOne();
        Assert.True(request.IsDone);
        Assert.Contains(reason, request.Error);
        Assert.Equal(("", 0), (request.Text, request.StatusCode));
    }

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

    [Fact]
    public void An_authority_file_that_is_missing_or_not_a_certificate_is_refused_at_once()
    {
        Assert.Throws<FileNotFoundException>(() => new WebClient(web.Folder.File("absent.pem"), Patience));
        var garbage = web.Folder.File("garbage.pem");
        File.WriteAllText(garbage, "not a certificate");
        Assert.Throws<InvalidDataException>(() => new WebClient(garbage, Patience));
    }
}
