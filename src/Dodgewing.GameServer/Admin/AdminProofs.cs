/*
 * Answers three operator requests about proofs, each with calls to the proof store followed by
 * printed output. RunAsync picks the handler from the verb and returns its exit code. A handler
 * writes one JSON document when request.Json is set, otherwise text for people, and ends with
 * AdminCommand.Done. The export can also end with AdminCommand.Failed, with the message on the
 * separate error writer.
 */
using System.Text.Json;
using Dodgewing.GameServer.Protocol;
using Dodgewing.GameServer.Storage;

namespace Dodgewing.GameServer.Admin;

/// The operators' verbs on proofs: what was checked and why it ended so, another check, and a proved run written out.
public static class AdminProofs
{
    /// <summary>
    /// A verb that isn't named here falls through to the export, so a new one needs its own arm
    /// above the discard.
    /// </summary>
    public static Task<int> RunAsync(IProofStore store, AdminArguments request, TextWriter output, TextWriter errors, CancellationToken ct) =>
        request.Verb switch
        {
            "proofs" => ListAsync(store, request, output, ct),
            "recheck" => RecheckAsync(store, request, output, ct),
            _ => ExportAsync(store, request, output, errors, ct),
        };

    private static async Task<int> ListAsync(IProofStore store, AdminArguments request, TextWriter output, CancellationToken ct)
    {
        var proofs = await store.GetProofsAsync(request.Uid, request.Count, ct);
        if (request.Json)
        {
            await output.WriteLineAsync(JsonSerializer.Serialize(new { proofs }, AdminOutput.Json));
            return AdminCommand.Done;
        }
        // Each row must have as many cells as there are headers, since WriteTable sizes its widths
        // from the headers. The trailing 0, 3, 6, 7 are the positions of id, score and the two
        // durations, set flush right; they must move along when a column is inserted.
        AdminOutput.WriteTable(output, ["id", "received", "uid", "score", "state", "verdict", "run s", "check s", "reason"],
            proofs.Select(p => new[]
            {
                AdminOutput.Number(p.Id), AdminOutput.Time(p.ReceivedAt), p.Uid, ScorePlausibility.Format(p.Score), p.State,
                p.Verdict ?? "-", p.RunSeconds is { } run ? Proofs.ProofChecker.Seconds(run) : "-",
                p.CheckSeconds is { } check ? Proofs.ProofChecker.Seconds(check) : "-", AdminOutput.Plain(p.Reason ?? "", 80),
            }).ToList(), 0, 3, 6, 7);
        // A full page may have older proofs behind it: with a count of 20, 20 rows print the note
        // and 19 do not.
        if (proofs.Count == 0)
            await output.WriteLineAsync(request.Uid is null ? "(no proof has arrived)" : $"(no proof from {request.Uid})");
        else if (proofs.Count == request.Count)
            await output.WriteLineAsync($"(the newest {request.Count})");
        return AdminCommand.Done;
    }

    /// <summary>
    /// Needs a uid. Nothing queued still counts as Done, so a script must read the queued number
    /// rather than the exit code.
    /// </summary>
    private static async Task<int> RecheckAsync(IProofStore store, AdminArguments request, TextWriter output, CancellationToken ct)
    {
        var queued = await store.RecheckAsync(request.Uid!, ct);
        if (request.Json)
        {
            await output.WriteLineAsync(JsonSerializer.Serialize(new { uid = request.Uid, queued }, AdminOutput.Json));
            return AdminCommand.Done;
        }
        await output.WriteLineAsync(queued == 0
            ? $"{request.Uid} has no checked proof that kept its replay (failed runs are not kept)"
            : $"{AdminOutput.Number(queued)} proofs of {request.Uid} are queued for another check; a running server's workers take them (admin proofs {request.Uid} shows the verdicts)");
        return AdminCommand.Done;
    }

    private static async Task<int> ExportAsync(IProofStore store, AdminArguments request, TextWriter output, TextWriter errors, CancellationToken ct)
    {
        var file = Path.GetFullPath(request.File!);
        // Checked before the store is asked. A file that appears later is still kept, because the
        // move below refuses to overwrite and throws.
        if (File.Exists(file) || Directory.Exists(file))
            return await FailAsync(errors, $"{file} exists; export-run never overwrites a file");
        if (await store.GetProvedReplayAsync(request.Uid!, ct) is not { Length: > 0 } replay)
            return await FailAsync(errors, $"{request.Uid} has no proved run");
        // Written beside the destination and renamed, so a half-written file never stands under the name.
        var partial = file + ".partial-" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4));
        // After a good move the partial file is gone and the cleanup does nothing; after a failure
        // or cancellation it is deleted and the exception goes on to the caller.
        try
        {
            await File.WriteAllBytesAsync(partial, replay, ct);
            File.Move(partial, file, overwrite: false);
        }
        finally
        {
            if (File.Exists(partial)) File.Delete(partial);
        }
        if (request.Json)
            await output.WriteLineAsync(JsonSerializer.Serialize(new { uid = request.Uid, file, bytes = replay.Length }, AdminOutput.Json));
        else
            await output.WriteLineAsync($"the proved run of {request.Uid} is written to {file} ({AdminOutput.Number(replay.Length)} bytes); the game plays it with --replay {file}");
        return AdminCommand.Done;
    }

    private static async Task<int> FailAsync(TextWriter errors, string message)
    {
        await errors.WriteLineAsync("admin: " + message);
        return AdminCommand.Failed;
    }
}
