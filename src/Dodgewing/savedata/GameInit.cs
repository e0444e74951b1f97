using System.Collections.Immutable;
using System.Security.Cryptography;
using System.Text;
using Dodgewing.Platform;
using Dodgewing.Platform.Device;
using Dodgewing.Platform.Web;
using Dodgewing.Client;
using Dodgewing.Shared;

namespace Dodgewing.SaveData;

/// <summary>
/// The start-up sequence: completes the record at every start (nickname, defaults, planes, box weights, the
/// package's and the device's identity) and obtains a seed from the game server when none is stored. Most steps act
/// only on values that are missing, so running it twice on one record is harmless.
/// </summary>
public sealed class GameInit : IWorldState<GameInit>
{
    /// <summary>A device identifier that many phones of one maker report alike; it identifies no one.</summary>
    public const string SharedDeviceId = "9774d56d682e549c";
    /// <summary>The answer of "RESEED" that confirms the seed, compared exactly.</summary>
    public const string SeedConfirmed = "OK";
    /// <summary>The seed the server hands out is 32 characters; a longer one is no seed of a game server's.</summary>
    public const int MaxSeedLength = 256;

    public const int DefaultHearts = 3;
    public const string DefaultScore = "0.00";

    private readonly GameWorld _world;
    private readonly Role<GameDataManage> _data;
    private readonly GameClient _client;
    private readonly MessageCipher _cipher;
    private readonly ContentCatalog _catalog;
    private readonly GameContext _game;

    /// <summary>The record being completed, taken afresh from the data manager at every run.</summary>
    public GameData? gameData;
    /// <summary>The game server's request endpoint: the build's setting ServerUrl.</summary>
    public string gurl;

    private GameInit(GameContext game)
    {
        _world = game.World;
        _data = game.Role<GameDataManage>();
        _client = game.State<GameClient>();
        _cipher = game.State<MessageCipher>();
        _catalog = game.State<ContentCatalog>();
        _game = game;
        gurl = _world.Settings.ServerUrl;
    }

    static GameInit IWorldState<GameInit>.Create(GameContext context) => new(context);

    /// <summary>The one object of the current game (one per world, so two worlds never share the record being
    /// completed), created with its <see cref="gurl"/> on first use.</summary>
    /// <exception cref="InvalidOperationException">No world is current: there is no game to start.</exception>
    public static GameInit Instance =>
        (GameContext.CurrentOrNone ?? throw new InvalidOperationException("The start-up sequence needs the current game world."))
        .State<GameInit>();

    /// <summary>Runs the sequence on the data manager's record; nothing is saved. A step that asks the device and
    /// fails keeps the record's value of that step, says so in the log, and the later steps still run: a package
    /// call that fails at every start must not leave the player without an identifier and a seed for good. A failed
    /// seed exchange, the last step, goes to the caller.</summary>
    public void InitGame()
    {
        GameDataManage manager = _data.Value
            ?? throw new InvalidOperationException("The start-up sequence needs a live game data manager.");
        gameData = manager.gameData;
        gameData.RequestUrl = gurl;
        UserNickSavedCheck();
        DefaultSetGameData();
        DeviceStep(DeviceStepKind.GuestSign);
        DeviceStep(DeviceStepKind.GetVersionCode);
        DeviceStep(DeviceStepKind.GetVersionName);
        SetUuid();
        SetSeed(manager);
    }

    private enum DeviceStepKind { GuestSign, GetVersionCode, GetVersionName }

    private void DeviceStep(DeviceStepKind step)
    {
        try
        {
            switch (step)
            {
                case DeviceStepKind.GuestSign: GuestSign(); break;
                case DeviceStepKind.GetVersionCode: GetVersionCode(); break;
                default: GetVersionName(); break;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The device's answers are outside the game's control; each step writes its value only once it has one.
            _world.Log.Write($"{nameof(GameInit)} step {step} failed, the record keeps its value: {e.GetType().Name}: {e.Message}");
        }
    }

    private GameData Record => gameData ?? throw new InvalidOperationException("No record is being completed.");

    private DeviceServices Device => _world.Services.Device;

    /// <summary>A nickname "P" + the local time as seconds, hours, day and minutes + two numbers of three digits.</summary>
    private void UserNickSavedCheck()
    {
        if (!string.IsNullOrEmpty(Record.userNickName)) return;
        DateTime now = _world.Time.LocalNow();
        var nick = new StringBuilder("P", 15);
        AppendTwoDigits(nick, now.Second);
        AppendTwoDigits(nick, now.Hour);
        AppendTwoDigits(nick, now.Day);
        AppendTwoDigits(nick, now.Minute);
        AppendThreeDigits(nick, _world.Random.Range(100, 1000));
        AppendThreeDigits(nick, _world.Random.Range(100, 1000));
        Record.SetUserNick(nick.ToString());
    }

    private void DefaultSetGameData()
    {
        GameData data = Record;
        if (string.IsNullOrEmpty(data.Score)) data.Score = DefaultScore;
        if (string.IsNullOrEmpty(data.BestScore)) data.BestScore = DefaultScore;
        StoreCipher cipher = _game.State<StoreCipher>();
        ImmutableArray<PlaneRow> planes = _catalog.Planes;
        if (data.XplanePower0 is null || string.IsNullOrEmpty(data.XplanePower0.BuyYn))
        {
            // The document's planes go together: purchases and upgrades of the others are lost with them.
            for (int i = 0; i < Math.Min(planes.Length, GameData.DocumentPlanes); i++) data.SetPlaneAt(i, NewPlane(cipher, planes[i]));
        }
        // A plane added to the catalog after the record was made is given as a new one.
        for (int i = GameData.DocumentPlanes; i < planes.Length; i++)
            if (data.PlaneAt(i) is not { } plane || string.IsNullOrEmpty(plane.BuyYn)) data.SetPlaneAt(i, NewPlane(cipher, planes[i]));
        ImmutableArray<BoxRow> boxes = _catalog.Boxes;
        for (int i = 0; i < boxes.Length; i++)
            if (data.BoxWeightAt(i) < 1) data.SetBoxWeightAt(i, boxes[i].DefaultWeight);
    }

    private static PlaneAbility NewPlane(StoreCipher cipher, PlaneRow row) =>
        new(cipher, row.Name, row.OwnedAtStart ? PlaneAbility.Yes : PlaneAbility.No, row.Speed, row.Attack, row.ShootNums, row.UpgradeStep);

    /// <summary>The digest of the package's first signing certificate, at every run.</summary>
    private void GuestSign() =>
        Record.GuestHash = Convert.ToHexStringLower(SHA1.HashData(Device.Package.SigningCertificate));

    /// <summary>Kept from the run that first filled it, also after an update.</summary>
    private void GetVersionCode()
    {
        if (string.IsNullOrEmpty(Record.VersionCode)) Record.VersionCode = NumberText.FormatInt(Device.Package.VersionCode);
    }

    private void GetVersionName()
    {
        if (string.IsNullOrEmpty(Record.Version)) Record.Version = Device.Package.VersionName;
    }

    /// <summary>The device identifier's digest; a device without a usable identifier gets a random one.</summary>
    private void SetUuid()
    {
        if (!string.IsNullOrEmpty(Record.Uid)) return;
        string? id = Device.DeviceId;
        if (string.IsNullOrEmpty(id) || id == SharedDeviceId) id = Guid.NewGuid().ToString("D");
        Record.Uid = StoreCipher.MakeHash(id);
    }

    /// <summary>
    /// The two-step seed exchange when no seed is stored: "SEED" hands out a seed, "RESEED" proves the game holds it,
    /// and only a confirmed seed is kept. Hearts are refilled whatever the server said, unless the exchange failed.
    /// </summary>
    /// <exception cref="WebRequestException">No answer, or not an answer: the sequence ends, nothing is stored.</exception>
    private void SetSeed(GameDataManage manager)
    {
        GameData data = Record;
        if (!string.IsNullOrEmpty(data.Seed)) return;
        string uid = data.Uid!;

        var seedRequest = new SendData { mode = SendData.ModeSeed };
        manager.SetDefaultSendData(seedRequest);
        seedRequest.check = _cipher.Encrypt(uid, uid);
        RequestResult handedOut = _client.Send(seedRequest);

        if (string.IsNullOrEmpty(handedOut.errorMsg) && IsSeed(handedOut.seed))
        {
            string seed = handedOut.seed!;
            var confirmRequest = new SendData { mode = SendData.ModeReseed };
            manager.SetDefaultSendData(confirmRequest);
            confirmRequest.check = _cipher.Encrypt(uid, seed);
            RequestResult confirmed = _client.Send(confirmRequest);
            if (string.Equals(confirmed.seed, SeedConfirmed, StringComparison.Ordinal)) data.Seed = seed;
        }
        data.SetHeart(DefaultHearts);
    }

    private static bool IsSeed(string? seed) => !string.IsNullOrEmpty(seed) && seed.Length <= MaxSeedLength;

    private static void AppendTwoDigits(StringBuilder text, int value) =>
        text.Append((char)('0' + value / 10 % 10)).Append((char)('0' + value % 10));

    private static void AppendThreeDigits(StringBuilder text, int value) =>
        text.Append((char)('0' + value / 100 % 10)).Append((char)('0' + value / 10 % 10)).Append((char)('0' + value % 10));
}
