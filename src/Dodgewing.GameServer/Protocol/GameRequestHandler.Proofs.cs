/*
 * Issues single-run tickets and queues the replays that claim them, so that a score can be checked
 * later away from the request. A ticket request arrives through the route table with its uid and
 * quota already checked, while a proof comes straight from the body reader and passes those checks
 * here. Both then prove their origin with the player's confirmed seed. The store decides whether a
 * ticket can still be used, and a queued proof wakes the worker pool, which reaches the verdict
 * after the sender has been answered.
 */
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using Dodgewing.GameServer.Hosting;
using Dodgewing.GameServer.Monitoring;
using Dodgewing.GameServer.Proofs;
using Dodgewing.GameServer.Storage;
using Dodgewing.Replay;
using Microsoft.Extensions.Primitives;

namespace Dodgewing.GameServer.Protocol;

/// "TICKET" hands out the seed of a run that can be proved; "PROOF" takes that run's replay into the queue.
public sealed partial class GameRequestHandler
{
    public const string ProofRefusedText = "proofRefused";
    public const string ProofQueuedText = "queued";
    public const string QueueFullText = "the proof queue is full";
    public const string StoreAwayText = "the store is not answering";

    /// <summary>
    /// The proof path skips the mode lookup, so its index in the mode table is found once here for
    /// the request counts.
    /// </summary>
    private static readonly int ProofMode = RequestModes.IndexOf(RequestModes.Proof);

    private async Task<Answer> TicketAsync(SendData request, byte[] body, StringValues header, CancellationToken ct)
    {
        var player = await _store.GetPlayerAsync(request.Uid, ct);
        var seed = player?.Seed;
        // The digest is worked out against the decoy seed when there is no confirmed one; the null
        // tests below still refuse that request, even if the digest matched.
        var hashOk = EncipheredHashMatches(header, body, seed ?? _decoySeed);
        if (player is null || seed is null || !hashOk)
            return Refuse(request, "TICKET check failed", RequestOutcome.CheckFailed);

        // 16 random bytes become 32 lowercase hex characters, the same form as a uid, which is why
        // ProofAsync can test a ticket with IsUid.
        var ticket = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        // A run's seed is a non-negative 32-bit number; the upper bound is exclusive.
        var ticketSeed = RandomNumberGenerator.GetInt32(0, int.MaxValue);
        var now = _clock.GetUtcNow();
        var expires = now + _proofs.TicketLifetime;
        // Stored before it is answered: if the store throws, the player never holds a ticket that
        // was not recorded.
        await _proofStore.IssueTicketAsync(request.Uid, ticket, ticketSeed, now, expires, ProofSettings.TicketsPerUid, ct);
        return Accept(request, "ticket issued", new RequestResult
        {
            Ticket = ticket,
            TicketSeed = ticketSeed.ToString(CultureInfo.InvariantCulture),
            TicketExpires = expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture),
        });
    }

    private async Task<Answer> ProofAsync(HttpContext context, byte[] body, CancellationToken ct)
    {
        if (!ProofRequestReader.TryRead(body, out var proof, out var replayIsBase64, out var error))
            return Malformed(StatusCodes.Status400BadRequest, error);
        // Refuse, Accept and ProofRefused log from a SendData, so one is built with just the mode
        // and uid they read.
        var request = new SendData { Mode = RequestModes.Proof, Uid = proof.Uid };
        if (!IsUid(proof.Uid))
            return Malformed(StatusCodes.Status400BadRequest, "uid must be 32 lowercase hexadecimal characters");
        using (var lease = _uidLimiter.Acquire(proof.Uid))
        {
            if (!lease.IsAcquired)
            {
                RateLimitSetup.SetRetryAfter(context.Response, lease);
                return new Answer(JsonReply.Error(StatusCodes.Status429TooManyRequests, RateLimitSetup.TooManyRequests), RequestOutcome.OverPlayerQuota);
            }
        }

        try
        {
            var player = await _store.GetPlayerAsync(proof.Uid, ct);
            var seed = player?.Seed;
            var header = context.Request.Headers[RequestHash.HeaderName];
            // Digest and score are both worked out before either result is judged, so a wrong
            // digest does not skip the decryption.
            var hashOk = RequestHash.Matches(header, _cipher.EncipheredBase64Md5(body, seed ?? _decoySeed));
            var scoreOk = _cipher.TryDecrypt(proof.Score, seed ?? _decoySeed, out var scoreText);
            if (player is null || seed is null || !(hashOk & scoreOk))
                return Refuse(request, "PROOF check failed", RequestOutcome.CheckFailed);

            // The sender is proved from here on, so refusals may name their reason instead of
            // giving the uniform answer.
            if (!ScorePlausibility.TryParseScore(scoreText, out var score) || score > ScorePlausibility.MaxBestScore)
                return ProofRefused(request, "not a score");
            if (!IsUid(proof.Ticket))
                return ProofRefused(request, "ticket unknown");
            // Bad base64 was only noted by the reader and is refused here, after the origin check.
            // Only the opening marker is looked at; the run itself is left to the workers.
            if (!replayIsBase64 || !proof.Replay.AsSpan().StartsWith(ReplayFormat.Marker))
                return ProofRefused(request, "not a replay");

            var take = await _proofStore.TakeProofAsync(
                new ProofSubmission(proof.Uid, proof.Ticket, RankBuckets.ToCents(score), proof.Replay, _clock.GetUtcNow()),
                _proofs.MaxQueuedPerUid, _proofs.MaxQueued, ct);
            switch (take)
            {
                case ProofTake.Queued:
                    // Wakes an idle worker, which could otherwise sleep until its poll interval
                    // ends.
                    _queueSignal.Pulse();
                    return Accept(request, "proof queued", new RequestResult { Proof = ProofQueuedText });
                // A proof sent again gets the same "queued" text as the first time, so a lost
                // answer does no harm.
                case ProofTake.AlreadyTaken:
                    return Accept(request, "proof already queued", new RequestResult { Proof = ProofQueuedText });
                // A full queue is temporary, so it gets a 503 with a retry time, not the final
                // refusal used below.
                case ProofTake.QueueFull:
                    context.Response.Headers.RetryAfter = "60";
                    _log.LogWarning("PROOF from {Uid}: the proof queue is full", Tag(proof.Uid));
                    return new Answer(JsonReply.Error(StatusCodes.Status503ServiceUnavailable, QueueFullText), RequestOutcome.QueueFull);
                default:
                    return ProofRefused(request, take switch
                    {
                        ProofTake.OtherPlayersTicket => "another player's ticket",
                        ProofTake.ExpiredTicket => "ticket expired",
                        ProofTake.OverPlayerQuota => "too many proofs waiting",
                        _ => "ticket unknown or used",
                    });
            }
        }
        catch (Exception e) when (e is DbException or TimeoutException && !ct.IsCancellationRequested)
        {
            // The game keeps the proof and sends it again later; nothing was taken.
            _log.LogWarning("PROOF from {Uid}: the store did not answer ({Error})", Tag(proof.Uid), e.GetType().Name);
            context.Response.Headers.RetryAfter = "60";
            return new Answer(JsonReply.Error(StatusCodes.Status503ServiceUnavailable, StoreAwayText), RequestOutcome.ServerError);
        }
    }

    /// Refused for good: the game stops sending this proof and keeps the reason to show.
    private Answer ProofRefused(SendData request, string reason)
    {
        _log.LogInformation("PROOF from {Uid}: refused ({Why})", Tag(request.Uid), reason);
        return ProofRefused(reason);
    }

    /// <summary>
    /// Kept apart from the logging overload because a body over the limit is refused before any uid
    /// has been read from it.
    /// </summary>
    private static Answer ProofRefused(string reason) =>
        new(JsonReply.Of(new RequestResult { ErrorMsg = ProofRefusedText, Reason = reason }), RequestOutcome.ProofRefused);
}
