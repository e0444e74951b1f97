using BenchmarkDotNet.Attributes;
using Dodgewing.GameServer.Tests.Storage.Harness;

namespace Dodgewing.Bench.Server;

/// <summary>
/// One "RANK" request at a time from a middle-ranked player, for BenchmarkDotNet's statistics (select with
/// --filter *ServerRank*). The percentiles at 64 connections come from the load run: "-- server".
/// </summary>
[MemoryDiagnoser]
public class ServerRankBenchmarks
{
    private RankBenchServer? _server;
    private BenchPostgres? _postgres;
    private HttpClient? _http;
    private ProtocolClient? _client;
    private long _coin;

    [Params("sqlite", "postgres")]
    public string Store { get; set; } = "sqlite";

    [Params(1_000, 1_000_000)]
    public int Players { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _postgres = Store == "postgres" ? BenchPostgres.Find() ?? throw new InvalidOperationException("No PostgreSQL available.") : null;
        _server = RankBenchServer.StartAsync(Store, Players, _postgres, TextWriter.Null).GetAwaiter().GetResult();
        _http = _server.CreateHttpClient();
        _client = _server.CreateClient(_http);
    }

    [Benchmark]
    public async Task<string?> RankRequest()
    {
        var (uid, score, _) = _server!.Middle[0];
        var reply = await _client!.RankAsync(uid, uid, "", score, ++_coin, score, CancellationToken.None);
        return reply.MyRank;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http?.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _postgres?.Dispose();
    }
}
