using System.Text;
using Dodgewing.Platform;
using Dodgewing.Platform.Web;
using Dodgewing.Shared;

namespace Dodgewing.Client;

/// <summary>
/// The game's side of the protocol with the game server, one per world: the request address (the one the start-up
/// sequence filed in the record, read here and nowhere else), the blocking transport of the start-up exchanges and the
/// game data report, and the asynchronous requests of the menus.
/// </summary>
public sealed class GameClient : IWorldState<GameClient>
{
    private readonly GameContext _game;
    private readonly GameWorld _world;
    private IClientRecordSource? _records;
    // Taken at first use: the message cipher reads the record through this client.
    private MessageCipher? _cipher;

    private GameClient(GameContext game)
    {
        _game = game;
        _world = game.World;
    }

    static GameClient IWorldState<GameClient>.Create(GameContext context) => new(context);

    /// <summary>The player's record as its source holds it now, or null.</summary>
    public IClientRecord? Record => _records?.ClientRecord;

    /// <summary>The request address filed in the record, or null.</summary>
    public string? Address => Record?.RequestUrl;

    /// <summary>What a menu says in place of a request it cannot make (see <see cref="CanPost"/>).</summary>
    public const string OfflineText = "Offline: no game server";

    /// <summary>Whether the menus' requests can be made at all: a record with a request address and a seed. Until
    /// a seed exchange has succeeded (a first start offline, a server that is not there) no request can be
    /// enciphered, so the menus say they are offline instead of asking.</summary>
    public bool CanPost => Record is { } record && !string.IsNullOrEmpty(record.RequestUrl) && !string.IsNullOrEmpty(record.Seed);

    /// <summary>The record is read from <paramref name="source"/> from now on (the data manager holding its role).</summary>
    public void UseRecordsOf(IClientRecordSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _records = source;
    }

    /// <summary>The source goes; a newer one that took over stays.</summary>
    public void ReleaseRecordsOf(IClientRecordSource source)
    {
        if (ReferenceEquals(_records, source)) _records = null;
    }

    /// <summary>
    /// The blocking transport: posts the request's compact body with the digest of the body in the header and waits
    /// for the answer, at most the transport's time-out. Only a successful answer that reads as a
    /// <see cref="RequestResult"/> is returned; everything else is a failure of the exchange.
    /// </summary>
    /// <exception cref="WebRequestException">No address, no answer within the time-out, no connection, a refused
    /// certificate, a status other than success, an answer too large, empty, not JSON or with members of the wrong type.</exception>
    public RequestResult Send(string? url, SendData request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (string.IsNullOrEmpty(url)) throw new WebRequestException("No game server address is configured (the setting ServerUrl).");
        string body = request.ToBody();
        var headers = new Dictionary<string, string>(1) { [RequestHeaders.HashName] = RequestHeaders.BodyHash(body) };
        string answer = _world.Services.Web.PostBlocking(url, body, RequestHeaders.ContentType, headers);
        return RequestResult.Read(answer);
    }

    /// <summary>The blocking transport to the request address.</summary>
    /// <exception cref="WebRequestException">As <see cref="Send(string?, SendData)"/>.</exception>
    public RequestResult Send(SendData request) => Send(Address, request);

    /// <summary>An asynchronous request to the request address (the ranking board, the nickname change): the record
    /// as its compact body, sent as UTF-8 with its two headers.</summary>
    /// <exception cref="InvalidOperationException">No request address (the start-up sequence has not run), or no
    /// seed is stored (the digest of the body cannot be made): nothing is sent.</exception>
    /// <exception cref="WebRequestException">The transport refused to make the request.</exception>
    public WebRequest Post(SendData request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return Post(Address ?? throw new InvalidOperationException("No request address: the start-up sequence has not run."), request);
    }

    /// <summary>The "NICK" request: the name as typed, the player's identity from the record.</summary>
    /// <exception cref="InvalidOperationException">No live data manager, no request address or no seed: nothing is sent.</exception>
    /// <exception cref="WebRequestException">The transport refused to make the request.</exception>
    public WebRequest PostNickname(string nickName)
    {
        IClientRecord record = Record
            ?? throw new InvalidOperationException("The nickname change needs a live game data manager.");
        var request = new SendData { userNickname = nickName };
        request.FillIdentity(record);
        request.mode = SendData.ModeNick;
        return Post(request);
    }

    /// <summary>An asynchronous request, as <see cref="Post(SendData)"/>, to another address, through
    /// <paramref name="web"/> when given (a client whose answers may be larger) instead of the world's.</summary>
    public WebRequest Post(string url, SendData request, IWebClient? web = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(request);
        string body = request.ToBody();
        var headers = new Dictionary<string, string>(2)
        {
            [RequestHeaders.ContentTypeName] = RequestHeaders.ContentType,
            [RequestHeaders.HashName] = RequestHeaders.EncipheredBodyHash(_cipher ??= _game.State<MessageCipher>(), body),
        };
        return (web ?? _world.Services.Web).Post(url, Encoding.UTF8.GetBytes(body), headers, _world.MainThread);
    }
}
