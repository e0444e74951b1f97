using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Diagnostics;
using Dodgewing.GameServer.Hosting;
using Dodgewing.GameServer.Monitoring;
using Dodgewing.GameServer.Proofs;
using Dodgewing.GameServer.Storage;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Primitives;

namespace Dodgewing.GameServer.Protocol;

/// Answers the modes of the game's request protocol (the table in <see cref="RequestModes"/>). Every request is
/// checked in the same order: body shape, mode and uid form, the uid's quota, then the mode's proof of origin
/// (header digest and check value or enciphered fields) and finally its data.
public sealed partial class GameRequestHandler
{
    /// The one answer to every request whose digest, check value or enciphered fields do not check, or
    /// whose uid is unknown or has no confirmed seed. The same status, body and size whatever failed, so
    /// that nothing can be learned from it. The game answers it on "RANK" with a reset and a new seed
    /// exchange, which is also the way back for a player this server does not know.
    public const string RefusalText = "corruptedUser";
    public const int BoardSize = 50;
    /// Rows shown on either side of a player ranked below the top rows.
    public const int AroundEach = 2;

    private static readonly byte[] RefusalBody = ProtocolJson.Serialize(new RequestResult { ErrorMsg = RefusalText });

    private readonly IGameStore _store;
    private readonly MessageCipher _cipher;
    private readonly UidRateLimiter _uidLimiter;
    private readonly ServerSettings _settings;
    private readonly TimeProvider _clock;
    private readonly ILogger<GameRequestHandler> _log;
    private readonly ServerMetrics? _metrics;
    private readonly ProofSettings _proofs;
    private readonly IProofStore _proofStore;
    private readonly ProofQueueSignal _queueSignal;
    private readonly Func<SendData, byte[], StringValues, CancellationToken, Task<Answer>>[] _routes;
    /// Large bodies (proofs) read and checked at once; each holds up to its limit twice over in memory.
    private readonly SemaphoreSlim _largeBodies = new(MaxLargeBodies, MaxLargeBodies);
    private const int MaxLargeBodies = 16;
    // Used in place of a seed the player does not have, so that an unknown uid costs the same work.
    private readonly string _decoySeed = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public GameRequestHandler(IGameStore store, ServerSettings settings, UidRateLimiter uidLimiter, TimeProvider clock, ILogger<GameRequestHandler> log,
        ProofSettings proofs, ProofQueueSignal queueSignal, ServerMetrics? metrics = null)
    {
        _metrics = metrics;
        _proofs = proofs;
        _proofStore = ProofSetup.ProofStoreOf(store);
        _queueSignal = queueSignal;
        // One route per mode of the table, in its order; "PROOF" has a body of its own and is read apart.
        _routes = new Func<SendData, byte[], StringValues, CancellationToken, Task<Answer>>[RequestModes.Names.Length];
        _routes[RequestModes.IndexOf(RequestModes.Seed)] = SeedAsync;
        _routes[RequestModes.IndexOf(RequestModes.Reseed)] = ReseedAsync;
        _routes[RequestModes.IndexOf(RequestModes.Rank)] = RankAsync;
        _routes[RequestModes.IndexOf(RequestModes.Nick)] = NickAsync;
        _routes[RequestModes.IndexOf(RequestModes.Debug)] = DebugAsync;
        _routes[RequestModes.IndexOf(RequestModes.Ticket)] = TicketAsync;
        _routes[RequestModes.IndexOf(RequestModes.Replay)] = ReplayAsync;
        _routes[RequestModes.IndexOf(RequestModes.Proof)] = static (_, _, _, _) =>
            Task.FromResult(Malformed(StatusCodes.Status400BadRequest, "a PROOF body holds mode, uid, ticket, score and replay"));
        if (Array.IndexOf(_routes, null) >= 0)
            throw new InvalidOperationException("A mode of the table has no route.");
        _store = store;
        _settings = settings;
        _cipher = new MessageCipher(settings.MessageKey);
        _uidLimiter = uidLimiter;
        _clock = clock;
        _log = log;
        _refusalLines = new LogFold(clock, RefusalLinesPerSecond, TimeSpan.FromSeconds(1));
    }

    // Refusals are what an operator looks into, so they stay at the default level, but a flood of forged requests
    // must not become a flood of lines: beyond this many a second they are counted into the next line.
    private const int RefusalLinesPerSecond = 10;
    private readonly LogFold _refusalLines;

    /// What a request was answered, and how it ended for the operators' counts.
    private readonly record struct Answer(IResult Result, RequestOutcome Outcome);

    public async Task<IResult> HandleAsync(HttpContext context, CancellationToken ct)
    {
        var started = Stopwatch.GetTimestamp();
        // Kestrel holds every body to the largest limit; each mode's own limit is applied while the body is read.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } sizeLimit)
            sizeLimit.MaxRequestBodySize = Math.Max(_settings.MaxRequestBodyBytes, _proofs.MaxProofBodyBytes);
        var large = new LargeBodySlot();
        try
        {
            return await ReadAndAnswerAsync(context, large, started, ct);
        }
        finally
        {
            if (large.Holds)
                _largeBodies.Release();
        }
    }

    /// Whether a request holds one of the few places for a large body.
    private sealed class LargeBodySlot
    {
        public bool Holds { get; set; }
    }

    private async Task<IResult> ReadAndAnswerAsync(HttpContext context, LargeBodySlot large, long started, CancellationToken ct)
    {
        var (body, isProof, bodyStatus, bodyError) = await ReadBodyAsync(context.Request, large, ct);
        if (bodyStatus == StatusCodes.Status503ServiceUnavailable)
            context.Response.Headers.RetryAfter = "5";
        if (body is null)
            return Counted(isProof ? ProofMode : ServerMetrics.NoMode, isProof ? ProofRefused("too large") : Malformed(bodyStatus, bodyError), started);
        if (isProof)
            return await AnsweredAsync(ProofMode, () => ProofAsync(context, body, ct), started, ct);
        if (!RequestReader.TryRead(body, out var request, out var error))
            return Counted(ServerMetrics.NoMode, Malformed(StatusCodes.Status400BadRequest, error), started);
        var mode = ServerMetrics.ModeIndex(request.Mode);
        if (mode == ServerMetrics.NoMode)
            return Counted(mode, Malformed(StatusCodes.Status400BadRequest, "unknown mode"), started);
        return await AnsweredAsync(mode, () => AnswerAsync(context, mode, request, body, ct), started, ct);
    }

    private async Task<IResult> AnsweredAsync(int mode, Func<Task<Answer>> answering, long started, CancellationToken ct)
    {
        Answer answer;
        try
        {
            answer = await answering();
        }
        catch (Exception) when (_metrics is not null && !ct.IsCancellationRequested)
        {
            // A fault of the store: the framework answers it; the attempt is still counted. A client that went away is not.
            _metrics.Request(mode, RequestOutcome.ServerError, started);
            throw;
        }
        return Counted(mode, answer, started);
    }

    private IResult Counted(int mode, Answer answer, long started)
    {
        _metrics?.Request(mode, answer.Outcome, started);
        return answer.Result;
    }

    private async Task<Answer> AnswerAsync(HttpContext context, int mode, SendData request, byte[] body, CancellationToken ct)
    {
        if (!IsUid(request.Uid))
            return Malformed(StatusCodes.Status400BadRequest, "uid must be 32 lowercase hexadecimal characters");

        using (var lease = _uidLimiter.Acquire(request.Uid))
        {
            if (!lease.IsAcquired)
            {
                RateLimitSetup.SetRetryAfter(context.Response, lease);
                _log.LogDebug("{Mode} from {Uid}: over the per-player quota", request.Mode, Tag(request.Uid));
                return new Answer(JsonReply.Error(StatusCodes.Status429TooManyRequests, RateLimitSetup.TooManyRequests), RequestOutcome.OverPlayerQuota);
            }
        }

        return await _routes[mode](request, body, context.Request.Headers[RequestHash.HeaderName], ct);
    }

    private async Task<Answer> SeedAsync(SendData request, byte[] body, StringValues header, CancellationToken ct)
    {
        var hashOk = RequestHash.Matches(header, MD5.HashData(body));
        var checkOk = TextEquals(request.Check, _cipher.Encrypt(request.Uid, request.Uid));
        if (!(hashOk & checkOk))
            return Refuse(request, "SEED check failed", RequestOutcome.CheckFailed);

        var seed = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        await _store.SetPendingSeedAsync(request.Uid, seed, ct);
        return Accept(request, "seed handed out", new RequestResult { Seed = seed });
    }

    private async Task<Answer> ReseedAsync(SendData request, byte[] body, StringValues header, CancellationToken ct)
    {
        var player = await _store.GetPlayerAsync(request.Uid, ct);
        var pending = player?.PendingSeed;
        var hashOk = RequestHash.Matches(header, MD5.HashData(body));
        var checkOk = TextEquals(request.Check, _cipher.Encrypt(request.Uid, pending ?? _decoySeed));
        if (pending is null || !(hashOk & checkOk))
            return Refuse(request, "RESEED check failed", RequestOutcome.CheckFailed);
        if (!await _store.ConfirmSeedAsync(request.Uid, pending, ct))
            return Refuse(request, "RESEED lost a race with a newer SEED", RequestOutcome.SeedRace);
        return Accept(request, "seed confirmed", new RequestResult { Seed = "OK" });
    }

    private async Task<Answer> RankAsync(SendData request, byte[] body, StringValues header, CancellationToken ct)
    {
        var player = await _store.GetPlayerAsync(request.Uid, ct);
        var seed = player?.Seed;
        var hashOk = EncipheredHashMatches(header, body, seed ?? _decoySeed);
        var fieldsOk = _cipher.TryDecrypt(request.Score, seed ?? _decoySeed, out var bestText)
            & _cipher.TryDecrypt(request.Coin, seed ?? _decoySeed, out var coinText)
            & _cipher.TryDecrypt(request.TotalScore, seed ?? _decoySeed, out var totalText);
        if (player is null || seed is null || !(hashOk & fieldsOk))
            return Refuse(request, "RANK check failed", RequestOutcome.CheckFailed);
        if (ScorePlausibility.Parse(bestText, coinText, totalText) is not { } report)
            return Refuse(request, "RANK values not plausible", RequestOutcome.NotPlausible);

        // The nickname the game holds travels with every report; keep it when it follows the rules and is
        // free, so that players who never chose one still have a name on the board.
        if (request.UserNickname.Length > 0 && request.UserNickname != player.Nickname && NicknameRule.Check(request.UserNickname) is null)
            await _store.SetNicknameAsync(request.Uid, request.UserNickname, ct);

        // The report counts its coins and play under either rule; under "required" only a proved score ranks.
        var rank = await _store.ReportScoreAsync(request.Uid, report.BestScore, report.Coin, report.TotalScore, ct);
        if (_proofs.Rule == ProofRule.Required)
            rank = await _proofStore.GetProvedRankAsync(request.Uid, ct);
        // The board's read is the store's "get_top" for the operators, whichever rule reads it.
        var topStarted = Stopwatch.GetTimestamp();
        var top = await _proofStore.GetMarkedTopAsync(BoardSize, _proofs.Rule, ct);
        _metrics?.StoreOperationTook(StoreOperation.GetTop, topStarted);
        // The rows around the player come from the board its rank is on.
        var around = rank > BoardSize ? await _store.GetAroundAsync(request.Uid, rank, AroundEach, _proofs.Rule == ProofRule.Required, ct) : null;
        var period = await _store.GetCurrentPeriodBoardAsync(request.Uid, BoardSize, _proofs.Rule == ProofRule.Required, ct);
        var myProof = await _proofStore.GetMyProofAsync(request.Uid, ct);
        return Accept(request, "score reported", new RequestResult
        {
            MyRank = rank.ToString(CultureInfo.InvariantCulture),
            RankData = Rows(top),
            MyProof = myProof == ProofVerdicts.None ? null : myProof,
            AroundData = around is { Count: > 0 } ? Rows(around) : null,
            PeriodName = period.Name,
            PeriodRank = period.Rank.ToString(CultureInfo.InvariantCulture),
            PeriodData = Rows(period.Rows),
        });
    }

    private static List<RankData> Rows(IReadOnlyList<MarkedRankRow> rows)
    {
        var data = new List<RankData>(rows.Count);
        foreach (var row in rows)
            data.Add(new RankData(row.Rank.ToString(CultureInfo.InvariantCulture), row.Nickname, ScorePlausibility.Format(row.Score))
            {
                Proved = row.Proved ? "1" : null,
                ProofId = row.ProofId > 0 ? row.ProofId.ToString(CultureInfo.InvariantCulture) : null,
            });
        return data;
    }

    private static List<RankData> Rows(IReadOnlyList<RankRow> rows)
    {
        var data = new List<RankData>(rows.Count);
        foreach (var row in rows)
            data.Add(new RankData(row.Rank.ToString(CultureInfo.InvariantCulture), row.Nickname, ScorePlausibility.Format(row.Score)));
        return data;
    }

    private async Task<Answer> NickAsync(SendData request, byte[] body, StringValues header, CancellationToken ct)
    {
        var player = await _store.GetPlayerAsync(request.Uid, ct);
        var seed = player?.Seed;
        var hashOk = EncipheredHashMatches(header, body, seed ?? _decoySeed);
        if (seed is null || !hashOk)
            return Refuse(request, "NICK check failed", RequestOutcome.CheckFailed);

        var nickname = request.UserNickname;
        if (NicknameRule.Check(nickname) is { } ruleBroken)
        {
            return Accept(request, "nickname refused by the rule", new RequestResult { ErrorMsg = ruleBroken }, RequestOutcome.NicknameRefusedByRule);
        }
        switch (await _store.SetNicknameAsync(request.Uid, nickname, ct))
        {
            case NicknameOutcome.Stored:
                return Accept(request, "nickname kept", new RequestResult { UserNickname = nickname });
            case NicknameOutcome.Taken:
                return Accept(request, "nickname taken", new RequestResult { ErrorMsg = NicknameRule.Taken }, RequestOutcome.NicknameTaken);
            default:
                return Refuse(request, "NICK for a player that vanished", RequestOutcome.PlayerVanished);
        }
    }

    private async Task<Answer> DebugAsync(SendData request, byte[] body, StringValues header, CancellationToken ct)
    {
        var player = await _store.GetPlayerAsync(request.Uid, ct);
        var hashOk = RequestHash.Matches(header, MD5.HashData(body));
        if (player is null || !hashOk)
            return Refuse(request, "DEBUG check failed", RequestOutcome.CheckFailed);
        if (request.Check.Length > _settings.MaxDebugDocumentChars)
            return Malformed(StatusCodes.Status413PayloadTooLarge, $"the game data document is over {_settings.MaxDebugDocumentChars} characters");

        await _store.StoreReportAsync(request.Uid, request.Check, _clock.GetUtcNow(), ct);
        // The length only: the document itself is the player's data and stays out of the log.
        _log.LogDebug("DEBUG from {Uid}: game data report of {Length} characters stored", Tag(request.Uid), request.Check.Length);
        return new Answer(JsonReply.Of(new RequestResult()), RequestOutcome.Accepted);
    }

    private bool EncipheredHashMatches(StringValues header, byte[] body, string seed)
    {
        var enciphered = Convert.ToBase64String(_cipher.EncryptBytes(body, seed));
        return RequestHash.Matches(header, MD5.HashData(Encoding.UTF8.GetBytes(enciphered)));
    }

    private static bool TextEquals(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));

    private static bool IsUid(string uid)
    {
        if (uid.Length != 32) return false;
        foreach (var c in uid)
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        return true;
    }

    /// Reads the body within its mode's limit: the protocol's own for the five, and for "PROOF" (known by its first
    /// member) the proofs' own. A body over the small limit that does not open as a proof is refused as soon as that
    /// shows, without reading the rest.
    private async Task<(byte[]? Body, bool IsProof, int Status, string Error)> ReadBodyAsync(HttpRequest request, LargeBodySlot large, CancellationToken ct)
    {
        var small = _settings.MaxRequestBodyBytes;
        var largest = Math.Max(small, _proofs.MaxProofBodyBytes);
        if (request.ContentLength > largest)
            return (null, false, StatusCodes.Status413PayloadTooLarge, $"the body is over {largest} bytes");
        var limit = small;
        bool? isProof = null;
        try
        {
            // Grown as the body arrives: a length the client only claims reserves nothing past the small limit.
            using var buffer = new MemoryStream(request.ContentLength is > 0 and var known ? (int)Math.Min(known, small) : 8192);
            var chunk = new byte[8192];
            int read;
            while ((read = await request.Body.ReadAsync(chunk, ct)) > 0)
            {
                buffer.Write(chunk, 0, read);
                if (isProof is null)
                {
                    // A prefix this long that still does not tell is no proof's.
                    isProof = ProofRequestReader.StartsAsProof(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), complete: false)
                        ?? (buffer.Length >= 1024 ? false : null);
                    if (isProof == true) limit = largest;
                }
                if (buffer.Length > limit || (isProof == false && request.ContentLength > small))
                    return (null, isProof == true, StatusCodes.Status413PayloadTooLarge, $"the body is over {limit} bytes");
                // A body past the small limit is held whole while it is checked: only so many at once; the rest are
                // answered 503, and the game sends them again later.
                if (!large.Holds && (buffer.Length > small || request.ContentLength > small))
                {
                    if (!_largeBodies.Wait(0))
                        return (null, false, StatusCodes.Status503ServiceUnavailable, "too many large bodies arriving at once; send it later");
                    large.Holds = true;
                }
            }
            var body = buffer.ToArray();
            return (body, isProof ?? ProofRequestReader.StartsAsProof(body, complete: true) == true, 0, "");
        }
        catch (BadHttpRequestException e)
        {
            // Kestrel's own limits: too large (413), too slow (408), or a broken framing (400). A proof that grew past
            // its limit is refused for good, as one the server read to its end would be.
            return (null, isProof == true && e.StatusCode == StatusCodes.Status413PayloadTooLarge, e.StatusCode, e.StatusCode switch
            {
                StatusCodes.Status413PayloadTooLarge => $"the body is over {limit} bytes",
                StatusCodes.Status408RequestTimeout => "the body arrived too slowly",
                _ => "malformed request body",
            });
        }
    }

    private Answer Refuse(SendData request, string why, RequestOutcome outcome)
    {
        // The reason goes to the operator's log and counts only; the sender gets the one refusal.
        if (_log.IsEnabled(LogLevel.Information) && _refusalLines.TryPass(out var held))
        {
            if (held == 0)
                _log.LogInformation("{Mode} from {Uid}: refused ({Why})", request.Mode, Tag(request.Uid), why);
            else
                _log.LogInformation("{Mode} from {Uid}: refused ({Why}); {Held} refusals before it were not logged", request.Mode, Tag(request.Uid), why, held);
        }
        return new Answer(new JsonReply(RefusalBody), outcome);
    }

    private Answer Accept(SendData request, string what, RequestResult result, RequestOutcome outcome = RequestOutcome.Accepted)
    {
        // Every request's own line is for debugging: at the default level it would cost more than the request.
        _log.LogDebug("{Mode} from {Uid}: {What}", request.Mode, Tag(request.Uid), what);
        return new Answer(JsonReply.Of(result), outcome);
    }

    private static Answer Malformed(int status, string error) => new(JsonReply.Error(status, error), status switch
    {
        StatusCodes.Status413PayloadTooLarge => RequestOutcome.TooLarge,
        StatusCodes.Status408RequestTimeout => RequestOutcome.TooSlow,
        StatusCodes.Status503ServiceUnavailable => RequestOutcome.QueueFull,
        _ => RequestOutcome.Malformed,
    });

    // Enough of the uid to follow one player through the log.
    private static string Tag(string uid) => uid.Length > 8 ? uid[..8] : uid;
}
