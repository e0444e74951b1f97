/*
 * Extends the test client and test server with what proof tests need. On the client's side it asks
 * for a ticket and then sends a proof whose score is enciphered and whose body is hashed with the
 * player's seed. On the server's side it reaches past the protocol, polling the store for verdicts
 * and changing rows with plain SQL. A usual test takes a ticket, backdates it, sends the proof and
 * waits for the verdict.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Dodgewing.GameServer.Storage;
using Dodgewing.GameServer.Tests.Support;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Dodgewing.GameServer.Tests.Proofs.Support;

public sealed record Ticket(string Id, int Seed, long Expires);

/// <summary>The game's side of tickets and proofs, written from the contract: its own JSON, cipher and digests.</summary>
public static class ProofClient
{
    /// <summary>
    /// The reply carries its numbers as strings, so they are parsed here, with the invariant
    /// culture to keep the machine's locale out of it. A status other than OK fails the test before
    /// any member is read.
    /// </summary>
    public static async Task<Ticket> TicketAsync(this ProtocolClient client, Player player)
    {
        var reply = await client.SendSeededAsync(client.Common("TICKET", player.Uid), player.Seed);
        Assert.Equal(System.Net.HttpStatusCode.OK, reply.Status);
        return new Ticket(reply.Member("ticket")!, int.Parse(reply.Member("ticketSeed")!, CultureInfo.InvariantCulture),
            long.Parse(reply.Member("ticketExpires")!, CultureInfo.InvariantCulture));
    }

    /// <summary>The body in the contract's member order; the replay as standard Base64.</summary>
    public static string ProofBody(string uid, string ticket, string encipheredScore, byte[] replay)
    {
        using var buffer = new MemoryStream();
        // The writer is disposed before the buffer is read, because it holds back bytes until it
        // is flushed.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("mode", "PROOF");
            json.WriteString("uid", uid);
            json.WriteString("ticket", ticket);
            json.WriteString("score", encipheredScore);
            json.WriteString("replay", Convert.ToBase64String(replay));
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// The score is enciphered first because it is part of the body, and the hash is taken over the
    /// very string that is posted. Building the body a second time for either use would risk a
    /// mismatch.
    /// </summary>
    public static Task<Reply> ProofAsync(this ProtocolClient client, Player player, string ticket, string score, byte[] replay)
    {
        var body = ProofBody(player.Uid, ticket, client.Encrypt(score, player.Seed), replay);
        return client.PostAsync(body, client.SeededHash(body, player.Seed));
    }

    /// <summary>
    /// The cast holds only for a store that also implements IProofStore; another would throw here.
    /// </summary>
    public static IProofStore Proofs(this TestServer server) => (IProofStore)server.Store;

    /// <summary>The player's proofs once none of them waits any longer.</summary>
    public static async Task<IReadOnlyList<ProofRow>> VerdictsAsync(this TestServer server, string uid, TimeSpan? within = null)
    {
        // The limit is 60 seconds unless the caller gives one. It is checked after a read, so even
        // a zero limit looks once.
        var until = DateTime.UtcNow + (within ?? TimeSpan.FromSeconds(60));
        while (true)
        {
            // At most 100 proofs are asked for. A player without any gets an empty list at once,
            // since All is true for an empty list, so callers that expect proofs must count them.
            var proofs = await server.Proofs().GetProofsAsync(uid, 100, default);
            if (proofs.All(p => p.State == "done"))
                return proofs;
            if (DateTime.UtcNow > until)
                Assert.Fail($"proofs of {uid} still wait: {string.Join(", ", proofs.Select(p => p.State))}");
            await Task.Delay(50);
        }
    }

    /// <summary>The ticket as if issued that many seconds earlier: a run played from it in real time took that long.</summary>
    public static Task BackdateTicketAsync(this TestServer server, string ticket, double seconds) =>
        server.ExecuteAsync("UPDATE tickets SET issued_ms = issued_ms - @ms WHERE ticket = @ticket", ("ms", (long)(seconds * 1000)), ("ticket", ticket));

    /// <summary>A statement straight on the server's database, for a fixture the protocol cannot make (a ticket's expiry passed).</summary>
    public static async Task ExecuteAsync(this TestServer server, string sql, params (string Name, object Value)[] parameters)
    {
        // Opens a connection of its own beside the server's, to the same database. For SQLite the
        // 30 seconds let the statement wait while the server holds the file locked.
        System.Data.Common.DbConnection connection = server.StoreKind == StoreKinds.Postgres
            ? new NpgsqlConnection(server.Settings["Storage:Postgres:ConnectionString"])
            : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ((SqliteGameStore)server.Store).DatabasePath, DefaultTimeout = 30 }.ToString());
        await using (connection)
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, value) in parameters)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                parameter.Value = value;
                command.Parameters.Add(parameter);
            }
            await command.ExecuteNonQueryAsync();
        }
    }
}
