using System.Buffers.Binary;
using System.Text;
using Dodgewing.Platform;
using Dodgewing.Platform.Web;
using Dodgewing.Shared;

namespace Dodgewing.Client;

/// <summary>
/// The proofs of best runs on their way to the server: each kept in the host's store (so a restart keeps it) and
/// sent with "PROOF" from <see cref="Tick"/>, one at a time, until the server answers for good (taken or refused);
/// any other outcome sends it again later, waiting longer after each failure. At most one proof per ticket and
/// <see cref="MaxPending"/> in all (the oldest goes), each within the server's limit. Reading, building and sending
/// a body run off the game thread: a frame never waits for any of it, and a proof that never goes costs nothing.
/// </summary>
public sealed class ProofOutbox : IWorldState<ProofOutbox>
{
    public const int MaxPending = 8;
    public const double FirstWaitSeconds = 30;
    public const double LongestWaitSeconds = 1800;
    /// <summary>Marks an entry of the store; the format of what follows may change only with it.</summary>
    public static ReadOnlySpan<byte> Marker => "DWPROOF1"u8;
    public const int MaxScoreChars = 32;
    private const int HeaderBytes = 8 + 8 + 1;
    public const int MaxEntryBytes = HeaderBytes + MaxScoreChars + ProofRequest.MaxReplayBytes;

    private readonly GameWorld _world;
    private readonly GameClient _client;
    private readonly MessageCipher _cipher;
    private readonly ProofStanding _standing;
    // Guards the list, which the host's writer thread adds to.
    private readonly Lock _gate = new();
    // One store call at a time, whichever thread makes it.
    private readonly Lock _io = new();
    private readonly List<Pending> _pending = new();
    private IProofStore _store = new MemoryProofStore();
    private IWebClient? _web;
    private bool _loadStarted;
    private volatile bool _loaded;
    // The proof being sent: its body is built off the game thread, then its request is out.
    private Pending? _sending;
    private WebRequest? _request;

    private ProofOutbox(GameContext game)
    {
        _world = game.World;
        _client = game.State<GameClient>();
        _cipher = game.State<MessageCipher>();
        _standing = game.State<ProofStanding>();
    }

    static ProofOutbox IWorldState<ProofOutbox>.Create(GameContext context) => new(context);

    private sealed class Pending(string ticket, string score, long submitted)
    {
        public string Ticket => ticket;
        public string Score => score;
        public long Submitted => submitted;
        public double NextTry;
        public int Failures;
    }

    /// <summary>Keeps proofs in <paramref name="store"/> (the host's, before the first frame) instead of memory.</summary>
    /// <exception cref="InvalidOperationException">The outbox is already in use.</exception>
    public void UseStore(IProofStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (_loadStarted) throw new InvalidOperationException("The proof outbox takes its store before it is first used.");
        _store = store;
    }

    /// <summary>The longest a proof's exchange may take on the host's own client for proofs: a long run's body is
    /// megabytes, which a slow line does not carry within the time-out of the other requests.</summary>
    public const double SendTimeoutSeconds = 120;

    /// <summary>Sends proofs through <paramref name="web"/> (the host's, made with <see cref="SendTimeoutSeconds"/>)
    /// instead of the world's web client.</summary>
    /// <exception cref="InvalidOperationException">The outbox is already in use.</exception>
    public void UseWeb(IWebClient web)
    {
        ArgumentNullException.ThrowIfNull(web);
        if (_loadStarted) throw new InvalidOperationException("The proof outbox takes its web client before it is first used.");
        _web = web;
    }

    /// <summary>Proofs waiting to be sent (those still being read from the store not counted).</summary>
    public int Count
    {
        get { lock (_gate) return _pending.Count; }
    }

    /// <summary>Whether the proofs kept by an earlier start have been read.</summary>
    public bool IsLoaded => _loaded;

    /// <summary>
    /// Keeps the proof of a best run from a ticket and lines it up to be sent. Any thread but the game's: it writes the
    /// entry before it returns (a host that waits for its writer at close loses no proof). A proof that no server
    /// could take (a ticket or score out of shape, a replay empty or over the limit) is not kept: false.
    /// </summary>
    public bool Submit(string ticket, string bestScore, byte[] replay, long submittedUnixSeconds)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (!RunTicket.IsId(ticket) || !IsScore(bestScore) || replay.Length == 0 || replay.Length > ProofRequest.MaxReplayBytes) return false;
        byte[] entry = Encode(bestScore, submittedUnixSeconds, replay);
        lock (_io) _store.Write(ticket, entry);
        Add(new Pending(ticket, bestScore, submittedUnixSeconds));
        return true;
    }

    /// <summary>One step on the game thread: reads what an earlier start kept (once, in the background), takes in the
    /// answer that came, and sends the next proof that is due while none is out. Costs nothing when idle.</summary>
    public void Tick()
    {
        if (!_loadStarted)
        {
            _loadStarted = true;
            _ = Task.Run(LoadKept);
        }
        if (_request is { IsDone: true } done) Answered(done);
        if (_sending is null && _loaded) SendNextDue();
    }

    private void SendNextDue()
    {
        Pending? next = null;
        double now = _world.Time.RealTime;
        lock (_gate)
        {
            foreach (Pending p in _pending)
            {
                if (p.NextTry <= now)
                {
                    next = p;
                    break;
                }
            }
        }
        if (next is null) return;
        IClientRecord? record = _client.Record;
        string? url = record?.RequestUrl, seed = record?.Seed, uid = record?.Uid;
        // Without a confirmed seed there is no proof of origin; the proof waits for the next seed exchange (looked
        // for again after a wait: reading the record deciphers it).
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(seed) || uid is null)
        {
            next.NextTry = now + FirstWaitSeconds;
            return;
        }
        string key;
        try
        {
            key = _cipher.Key;
        }
        catch (InvalidOperationException)
        {
            next.NextTry = now + LongestWaitSeconds; // a build without its message key sends nothing at all
            return;
        }
        _sending = next;
        Dispatch(next, url, seed, uid, key);
    }

    /// <summary>Reads, builds and posts the proof off the game thread; the outcome comes back through the frame's
    /// queue. Apart from the check above, since the closure it makes is allocated where its captured values live.</summary>
    private void Dispatch(Pending next, string url, string seed, string uid, string key)
    {
        IWebClient web = _web ?? _world.Services.Web;
        MainThreadQueue toGame = _world.MainThread;
        _ = Task.Run(() =>
        {
            WebRequest? sent = null;
            bool later = false;
            try
            {
                byte[]? entry;
                lock (_io) entry = _store.Read(next.Ticket, MaxEntryBytes);
                // The entry as kept is what goes: a proof of the same ticket kept meanwhile replaced it whole.
                if (entry is not null && TryDecode(entry, out string score, out _, out int replayAt))
                {
                    var (body, headers) = ProofRequest.Build(key, seed, uid, next.Ticket, score, entry.AsSpan(replayAt));
                    sent = web.Post(url, body, headers, toGame);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                // The disk, the key or the seed may answer later: the proof waits like one the server did not take.
                later = true;
            }
            catch (ArgumentException)
            {
                // No server could take it (an identity out of shape, a replay over the limit): it is dropped below.
            }
            toGame.Post(() =>
            {
                if (sent is not null) _request = sent;
                else if (later) TryLater(next);
                else Drop(next);
            });
        });
    }

    private void Answered(WebRequest done)
    {
        Pending sent = _sending!;
        _request = null;
        _sending = null;
        ProofAnswer answer = ProofRequest.Read(done, out string reason);
        if (answer == ProofAnswer.Later)
        {
            TryLater(sent);
            return;
        }
        _standing.Answered(sent.Ticket, answer, reason);
        Drop(sent);
    }

    /// <summary>Sends the proof again after a wait that doubles with each failure.</summary>
    private void TryLater(Pending failed)
    {
        if (ReferenceEquals(_sending, failed)) _sending = null;
        failed.Failures = Math.Min(failed.Failures + 1, 16);
        failed.NextTry = _world.Time.RealTime + Math.Min(LongestWaitSeconds, FirstWaitSeconds * Math.Pow(2, failed.Failures - 1));
    }

    /// <summary>Forgets a proof, here and in the store.</summary>
    private void Drop(Pending gone)
    {
        if (ReferenceEquals(_sending, gone)) _sending = null;
        lock (_gate) _pending.Remove(gone);
        _ = Task.Run(() =>
        {
            try
            {
                lock (_io) _store.Delete(gone.Ticket);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left on disk, it is read at the next start and sent once more; the server's answer is idempotent.
            }
        });
    }

    /// <summary>Adds a proof in place of any other of its ticket, and lets the oldest go past the bound.</summary>
    private void Add(Pending added)
    {
        List<string>? evicted = null;
        lock (_gate)
        {
            int same = _pending.FindIndex(p => p.Ticket == added.Ticket);
            if (same >= 0)
            {
                // The one being sent stays until its answer; the newer content is what the next attempt reads.
                if (ReferenceEquals(_pending[same], _sending)) return;
                _pending.RemoveAt(same);
            }
            _pending.Add(added);
            while (_pending.Count > MaxPending)
            {
                int oldest = 0;
                for (int i = 1; i < _pending.Count; i++)
                    if (_pending[i].Submitted < _pending[oldest].Submitted && !ReferenceEquals(_pending[i], _sending)) oldest = i;
                if (ReferenceEquals(_pending[oldest], _sending)) break;
                (evicted ??= new()).Add(_pending[oldest].Ticket);
                _pending.RemoveAt(oldest);
            }
        }
        if (evicted is null) return;
        lock (_io)
            foreach (string ticket in evicted) _store.Delete(ticket);
    }

    /// <summary>Reads the proofs an earlier start kept; an entry that does not read is removed (no server would take it).</summary>
    private void LoadKept()
    {
        try
        {
            IReadOnlyList<string> names;
            lock (_io) names = _store.Names();
            var kept = new List<Pending>();
            foreach (string name in names)
            {
                byte[]? entry;
                lock (_io) entry = RunTicket.IsId(name) ? _store.Read(name, MaxEntryBytes) : null;
                if (entry is not null && TryDecode(entry, out string score, out long submitted, out _))
                    kept.Add(new Pending(name, score, submitted));
                else
                    lock (_io) _store.Delete(name);
            }
            kept.Sort(static (a, b) => a.Submitted.CompareTo(b.Submitted));
            foreach (Pending p in kept)
            {
                lock (_gate)
                    if (_pending.Exists(q => q.Ticket == p.Ticket)) continue; // submitted meanwhile: that one is newer
                Add(p);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A store that cannot be read holds nothing this start can send; the proofs of this start still go.
        }
        finally
        {
            _loaded = true;
        }
    }

    private static byte[] Encode(string score, long submitted, byte[] replay)
    {
        int scoreBytes = Encoding.ASCII.GetByteCount(score);
        var entry = new byte[HeaderBytes + scoreBytes + replay.Length];
        Marker.CopyTo(entry);
        BinaryPrimitives.WriteInt64LittleEndian(entry.AsSpan(8), submitted);
        entry[16] = (byte)scoreBytes;
        Encoding.ASCII.GetBytes(score, entry.AsSpan(HeaderBytes));
        replay.CopyTo(entry.AsSpan(HeaderBytes + scoreBytes));
        return entry;
    }

    private static bool TryDecode(byte[] entry, out string score, out long submitted, out int replayAt)
    {
        score = "";
        submitted = 0;
        replayAt = 0;
        if (entry.Length < HeaderBytes || !entry.AsSpan(0, 8).SequenceEqual(Marker)) return false;
        submitted = BinaryPrimitives.ReadInt64LittleEndian(entry.AsSpan(8));
        int scoreBytes = entry[16];
        replayAt = HeaderBytes + scoreBytes;
        if (scoreBytes > MaxScoreChars || entry.Length <= replayAt || entry.Length - replayAt > ProofRequest.MaxReplayBytes) return false;
        score = Encoding.ASCII.GetString(entry, HeaderBytes, scoreBytes);
        return IsScore(score);
    }

    /// <summary>A best score as the game writes it: digits, group commas and one decimal point, nothing else.</summary>
    private static bool IsScore(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxScoreChars) return false;
        int points = 0;
        foreach (char c in text)
        {
            if (c == '.') points++;
            else if (c is not (>= '0' and <= '9' or ',')) return false;
        }
        return points <= 1 && char.IsAsciiDigit(text[0]);
    }
}
