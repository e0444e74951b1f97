using Dodgewing.GameServer.Proofs;
using Dodgewing.GameServer.Tests.Support;
using Dodgewing.Replay;
using Microsoft.Extensions.DependencyInjection;

namespace Dodgewing.GameServer.Tests.Proofs.Support;

/// <summary>A registered player holding a fresh ticket, and an honest run recorded from that ticket.</summary>
public sealed class ProofScene(TestServer server, ProtocolClient client, Player player, Ticket ticket, byte[] file, RunEnd end)
{
    /// <summary>A server that checks proofs; settings beyond these name a profile of their own.</summary>
    public static readonly Dictionary<string, string> Settings = new()
    {
        ["RateLimits:PerUidPermits"] = "1000000",
        ["Proofs:Workers"] = "2",
        ["Proofs:PollSeconds"] = "0.2",
    };

    public TestServer Server => server;
    public ProtocolClient Client => client;
    public Player Player => player;
    public Ticket Ticket => ticket;
    public byte[] File => file;
    public RunEnd End => end;

    /// <summary>The verdict an honest run gets from this build: proved once the replay file keeps the run's ticket.</summary>
    public static string HonestVerdict => RecordedRuns.FilesKeepTickets ? "proved" : "check failed";

    public ProofWorkers Workers => server.Services.GetRequiredService<ProofWorkers>();

    public static async Task<ProofScene> StartAsync(TestServer server, double seconds = 12)
    {
        var client = server.CreateProtocolClient();
        var player = await client.RegisterAsync();
        var ticket = await client.TicketAsync(player);
        var (file, end) = RecordedRuns.Record(new RunSeed(ticket.Seed, ticket.Id), seconds);
        // Recorded headless in a moment: the ticket is made as old as a player's run from it would have made it.
        await server.BackdateTicketAsync(ticket.Id, seconds + RecordedRuns.MaxExtraSeconds + 60);
        return new ProofScene(server, client, player, ticket, file, end);
    }

    public Task<Reply> SendAsync(byte[]? replay = null, string? score = null, string? ticketId = null, Player? from = null) =>
        client.ProofAsync(from ?? player, ticketId ?? ticket.Id, score ?? end.ScoreText, replay ?? file);
}
