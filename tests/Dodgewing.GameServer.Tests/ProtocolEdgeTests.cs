using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Dodgewing.GameServer.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Dodgewing.GameServer.Tests;

/// The edges of what the endpoint takes and what it tells: the content types it accepts, the body limit when the
/// sender gives no length, the headers of every reply, and the operator's record of each refusal.
[Collection(ServerCollection.Name)]
public sealed class ProtocolEdgeTests(ServerPool pool)
{
    private const int SmallLimit = 4096;

    private static readonly Dictionary<string, string> SmallBody = new() { ["Limits:MaxRequestBodyBytes"] = SmallLimit.ToString() };

    [Theory]
    [InlineData("application/json")]
    [InlineData("application/json; charset=utf-8")]
    [InlineData("application/json; charset=UTF-8")]
    [InlineData("Application/JSON; charset=utf-8")]
    public async Task Json_in_utf8_is_accepted_however_it_is_named(string contentType)
    {
        var server = await pool.GetAsync(StoreKinds.Sqlite);
        using var client = server.CreateProtocolClient();
        var uid = ProtocolClient.NewUid();
        var body = (client.Common("SEED", uid) with { check = client.Encrypt(uid, uid) }).ToJson();

        var reply = await client.PostAsync(body, client.BlockingHash(body), contentType);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(32, reply.Member("seed")?.Length);
    }

    /// Every kind of answer is the player's own and must never be kept by a cache on the way.
    [Theory]
    [InlineData("accepted")]
    [InlineData("refused")]
    [InlineData("malformed")]
    [InlineData("wrong content type")]
    public async Task Every_reply_says_no_store(string kind)
    {
        var server = await pool.GetAsync(StoreKinds.Sqlite);
        using var client = server.CreateProtocolClient();
        var uid = ProtocolClient.NewUid();
        Reply reply = kind switch
        {
            "accepted" => await client.SeedAsync(uid),
            "refused" => await client.SendBlockingAsync(client.Common("SEED", uid)),
            "malformed" => await client.PostAsync("[]", null),
            _ => await client.PostAsync("{}", null, "text/plain"),
        };

        Assert.True(reply.Message.Headers.CacheControl?.NoStore == true, $"{kind}: Cache-Control {reply.Message.Headers.CacheControl}");
        Assert.Equal("application/json", reply.Message.Content.Headers.ContentType?.MediaType);
    }

    [Theory]
    // bytes over the limit, whether the length is given: a body within the limit is read, one byte more is
    // refused, and a body without a length is refused at the limit, not read on past it (the connection layer
    // counts the framing of its chunks too, so such a body is refused a few bytes before the limit)
    [InlineData(0, true)]
    [InlineData(-64, false)]
    [InlineData(1, true)]
    [InlineData(1, false)]
    [InlineData(20 * 1024, false)]
    public async Task A_body_is_refused_from_one_byte_over_the_limit_with_or_without_its_length(int over, bool withLength)
    {
        var server = await pool.GetAsync(StoreKinds.Sqlite, "small-body", SmallBody);
        using var http = server.CreateClient();
        using var client = server.CreateProtocolClient();
        var uid = ProtocolClient.NewUid();
        // A valid SEED, padded with the white space the reader allows after the object.
        var json = (client.Common("SEED", uid) with { check = client.Encrypt(uid, uid) }).ToJson();
        json += new string(' ', SmallLimit + over - Encoding.UTF8.GetByteCount(json));
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Endpoint) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(json)) };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        request.Headers.TryAddWithoutValidation("xx-plane-hash", client.BlockingHash(json));
        if (!withLength) request.Headers.TransferEncodingChunked = true;

        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();

        if (over <= 0)
        {
            Assert.True(response.StatusCode == HttpStatusCode.OK, text);
            Assert.Contains("\"seed\"", text);
        }
        else
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
            Assert.Contains($"the body is over {SmallLimit} bytes", text);
        }
    }

    [Fact]
    public async Task Each_refusal_leaves_one_log_line_with_its_mode_player_and_reason()
    {
        var server = await pool.GetAsync(StoreKinds.Sqlite, "logged", new Dictionary<string, string>
        {
            ["Logging:LogLevel:Dodgewing.GameServer.Protocol.GameRequestHandler"] = "Information",
        });
        var lines = new ConcurrentQueue<string>();
        server.Services.GetRequiredService<ILoggerFactory>().AddProvider(new CapturingProvider(lines));
        using var client = server.CreateProtocolClient();
        var player = await client.RegisterAsync();
        var stranger = ProtocolClient.NewUid();

        Assert.Equal(RefusalTests.UniformRefusal, (await client.SendBlockingAsync(client.Common("SEED", stranger))).Body);
        Assert.Equal(RefusalTests.UniformRefusal, (await client.SendSeededAsync(client.RankFields(player, "10.00", "1", "1.00"), "wrong seed")).Body);
        Assert.Equal(RefusalTests.UniformRefusal, (await client.RankAsync(player, "10.00", "1", "20.00")).Body);

        Assert.Single(lines, l => l == $"SEED from {stranger[..8]}: refused (SEED check failed)");
        Assert.Single(lines, l => l == $"RANK from {player.Uid[..8]}: refused (RANK check failed)");
        Assert.Single(lines, l => l == $"RANK from {player.Uid[..8]}: refused (RANK values not plausible)");
    }

    private sealed class CapturingProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) =>
            categoryName == "Dodgewing.GameServer.Protocol.GameRequestHandler" ? new Capturing(lines) : Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

        public void Dispose() { }
    }

    private sealed class Capturing(ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(formatter(state, exception));
    }
}
