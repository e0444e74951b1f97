using Dodgewing.GameServer.Tests.Support;

namespace Dodgewing.GameServer.Tests;

/// A player who knows its own seed tries to act for another player, or anyone sends a request without
/// its header or with a wrong one: the one refusal, and neither player's data changes.
[Collection(ServerCollection.Name)]
public sealed class OwnershipTests(ServerPool pool)
{
    private sealed record Actors(ProtocolClient Client, Player Attacker, Player Victim, string VictimPending);

    // Each mode as the victim's own game would send it (body), with the header that game would compute.
    private static (string Body, string Hash) Genuine(Actors a, string mode)
    {
        var c = a.Client;
        var v = a.Victim;
        var fields = mode switch
        {
            "SEED" => c.Common("SEED", v.Uid) with { check = c.Encrypt(v.Uid, v.Uid) },
            "RESEED" => c.Common("RESEED", v.Uid) with { check = c.Encrypt(v.Uid, a.VictimPending) },
            "RANK" => c.RankFields(v, "9,999.00", "999", "10.00", "Hijack" + v.Uid[..5]),
            "NICK" => c.Common("NICK", v.Uid) with { userNickname = "Hijack" + v.Uid[..5] },
            _ => c.Common("DEBUG", v.Uid) with { check = "{\"forged\": true}" },
        };
        var body = fields.ToJson();
        var hash = mode is "RANK" or "NICK" ? c.SeededHash(body, v.Seed) : c.BlockingHash(body);
        return (body, hash);
    }

    // The same request made by the attacker for the victim's uid, from what the attacker knows: its own
    // seed and its own check values.
    private static (string Body, string Hash) Forged(Actors a, string mode)
    {
        var c = a.Client;
        var v = a.Victim.Uid;
        var own = a.Attacker;
        var fields = mode switch
        {
            "SEED" => c.Common("SEED", v) with { check = c.Encrypt(own.Uid, own.Uid) },
            "RESEED" => c.Common("RESEED", v) with { check = c.Encrypt(v, own.Seed) },
            "RANK" => c.RankFields(own, "9,999.00", "999", "10.00", "Hijack" + v[..5]) with { uid = v },
            _ => c.Common("NICK", v) with { userNickname = "Hijack" + v[..5] },
        };
        var body = fields.ToJson();
        var hash = mode is "RANK" or "NICK" ? c.SeededHash(body, own.Seed) : c.BlockingHash(body);
        return (body, hash);
    }

    public static TheoryData<string, string, string> Cases()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var store in StoreKinds.All)
            foreach (var mode in new[] { "SEED", "RESEED", "RANK", "NICK", "DEBUG" })
                foreach (var variant in new[] { "another player's uid", "no header", "wrong hash", "body changed after hashing" })
                {
                    // A game data report carries nothing secret, so it cannot prove whose it is; it never
                    // changes a player, only adds a report for the operators.
                    if (mode == "DEBUG" && variant == "another player's uid") continue;
                    data.Add(store, mode, variant);
                }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Refused_and_no_row_changes(string store, string mode, string variant)
    {
        var server = await pool.GetAsync(store);
        using var client = server.CreateProtocolClient();
        var attacker = await client.RegisterAsync();
        var victim = await client.RegisterAsync();
        await client.RankAsync(victim, "100.00", "50", "60.00", "Victim" + victim.Uid[..6]);
        // A second exchange leaves a seed pending for the victim, which a forged RESEED would try to confirm.
        var pending = (await client.SeedAsync(victim.Uid)).Member("seed")!;
        var actors = new Actors(client, attacker, victim, pending);
        var before = await StoreSnapshot.TakeAsync(server, attacker.Uid, victim.Uid);

        var (body, hash) = Genuine(actors, mode);
        var reply = variant switch
        {
            "another player's uid" => await Send(client, Forged(actors, mode)),
            "no header" => await client.PostAsync(body, null),
            "wrong hash" => await client.PostAsync(body, ProtocolClient.Md5("something else")),
            _ => await client.PostAsync(body.Replace("\"version\":\"1.0.3\"", "\"version\":\"9.9.9\""), hash),
        };

        Assert.Equal(RefusalTests.UniformRefusal, reply.Body);
        Assert.Equal(before, await StoreSnapshot.TakeAsync(server, attacker.Uid, victim.Uid));
    }

    private static Task<Reply> Send(ProtocolClient client, (string Body, string Hash) request) => client.PostAsync(request.Body, request.Hash);
}
