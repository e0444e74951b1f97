using Dodgewing.Platform;
using Dodgewing.Platform.Json;
using Dodgewing.Platform.Web;
using Dodgewing.Shared;

namespace Dodgewing.Client;

/// <summary>
/// One spare run ticket, fetched ahead so that nothing ever waits for it: <see cref="Tick"/> (from the menu) asks the
/// server with "TICKET" in the background when there is none, and the host takes the spare when a run starts
/// (<see cref="Take"/>), which spends it. The spare is kept in the preference store as well, so a restart keeps it;
/// what is read back is type-checked like a reply, and a ticket too close to its expiry is dropped. Without a
/// server, a seed or a ticket, runs start as they always did: the host seeds them itself. Game thread only.
/// </summary>
public sealed class TicketShelf : IWorldState<TicketShelf>
{
    /// <summary>The preference under which the spare is kept.</summary>
    public const string StoreKey = "runTicket";
    /// <summary>After a failed request the next waits this long, doubling with each failure up to <see cref="LongestWaitSeconds"/>.</summary>
    public const double FirstWaitSeconds = 30;
    public const double LongestWaitSeconds = 600;
    /// <summary>A kept value longer than this is no ticket (the three members take under 120 characters).</summary>
    public const int MaxStoredChars = 512;

    private readonly GameWorld _world;
    private readonly GameClient _client;
    private RunTicket? _spare;
    private bool _loaded;
    private WebRequest? _asking;
    private double _nextAsk;
    private int _failures;

    private TicketShelf(GameContext game)
    {
        _world = game.World;
        _client = game.State<GameClient>();
    }

    static TicketShelf IWorldState<TicketShelf>.Create(GameContext context) => new(context);

    /// <summary>The spare ticket, if one is kept and still usable.</summary>
    public RunTicket? Spare
    {
        get
        {
            if (!_loaded) Load();
            if (_spare is { } t && !t.UsableAt(NowUnixSeconds()))
            {
                _spare = null;
                _world.Preferences.DeleteKey(StoreKey);
            }
            return _spare;
        }
    }

    /// <summary>Whether a "TICKET" request is out.</summary>
    public bool IsAsking => _asking is not null;

    /// <summary>Takes in an answer that came, and asks for a ticket when none is kept, none is being asked for and the
    /// wait after a failure is over. Never waits; costs nothing when there is a spare.</summary>
    public void Tick()
    {
        Collect();
        if (_asking is not null || Spare is not null || _world.Time.RealTime < _nextAsk) return;
        Ask();
    }

    /// <summary>The spare ticket, spent: it is gone from memory and from the store, and never handed out again.
    /// Null when there is none; the next is asked for by the next <see cref="Tick"/>.</summary>
    public RunTicket? Take()
    {
        Collect();
        RunTicket? taken = Spare;
        if (taken is null) return null;
        _spare = null;
        _world.Preferences.DeleteKey(StoreKey);
        return taken;
    }

    private void Ask()
    {
        IClientRecord? record = _client.Record;
        // Without a confirmed seed there is no proof of origin: the next start's seed exchange comes first. Reading
        // the record deciphers it, so it is looked at again after a wait, not every frame.
        if (record is null || string.IsNullOrEmpty(record.Seed) || string.IsNullOrEmpty(record.RequestUrl) || !RunTicket.IsId(record.Uid))
        {
            _nextAsk = _world.Time.RealTime + FirstWaitSeconds;
            return;
        }
        var request = new SendData();
        request.FillIdentity(record);
        request.mode = SendData.ModeTicket;
        try
        {
            _asking = _client.Post(request);
        }
        catch (Exception e) when (e is WebRequestException or InvalidOperationException)
        {
            // No key or no way to send: nothing to wait for; a later tick tries again.
            Failed();
        }
    }

    private void Collect()
    {
        if (_asking is not { IsDone: true } done) return;
        _asking = null;
        if (!RequestResult.TryRead(done, out RequestResult? answer, out _) || !string.IsNullOrEmpty(answer.errorMsg)
            || !RunTicket.TryRead(answer.ticket, answer.ticketSeed, answer.ticketExpires, NowUnixSeconds(), out RunTicket? ticket)
            || !ticket.Value.UsableAt(NowUnixSeconds()))
        {
            // A server away, busy, of an older kind or answering nonsense: runs go on without tickets meanwhile. A
            // refused proof of origin is for the ranking board to mend (it resets the seed).
            Failed();
            return;
        }
        _failures = 0;
        _spare = ticket;
        _world.Preferences.SetString(StoreKey, JsonFields.ToJson(new KeptTicket
        {
            ticket = ticket.Value.Id,
            ticketSeed = ticket.Value.SeedText,
            ticketExpires = ticket.Value.ExpiresText,
        }));
    }

    private void Failed()
    {
        _failures = Math.Min(_failures + 1, 16);
        _nextAsk = _world.Time.RealTime + Math.Min(LongestWaitSeconds, FirstWaitSeconds * Math.Pow(2, _failures - 1));
    }

    private void Load()
    {
        _loaded = true;
        string? kept = _world.Preferences.GetString(StoreKey);
        if (kept is null) return;
        KeptTicket? read = null;
        if (kept.Length <= MaxStoredChars)
        {
            try
            {
                read = JsonFields.FromJson<KeptTicket>(kept);
            }
            catch (FormatException)
            {
                // A damaged value is no ticket: dropped below, and a new one is asked for.
            }
        }
        if (read is not null && RunTicket.TryRead(read.ticket, read.ticketSeed, read.ticketExpires, NowUnixSeconds(), out RunTicket? ticket))
            _spare = ticket;
        else
            _world.Preferences.DeleteKey(StoreKey);
    }

    private long NowUnixSeconds() => new DateTimeOffset(_world.Time.LocalNow()).ToUnixTimeSeconds();

    /// <summary>The kept copy: the answer's own three members.</summary>
    private sealed class KeptTicket
    {
        public string? ticket;
        public string? ticketSeed;
        public string? ticketExpires;
    }
}
