using Dodgewing.Gameplay;
using Dodgewing.Platform;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Timing;
using Dodgewing.SaveData;

using Dodgewing.Shared;

namespace Dodgewing.Replay;

/// <summary>One plane of the start record, in clear.</summary>
public readonly record struct PlaneStart(string Name, string BuyYn, string SelectYn, float Speed, float Attack, int ShootNums, float UpgradeStep);

/// <summary>
/// What a run starts from: the world's random seed and clock between frames, the screen, the input of the frame
/// before the run, and the part of the saved record that play reads (the chosen plane and the three planes'
/// abilities, box weights, hearts, best score, coins). Nothing that identifies the player (uid, seed exchange,
/// nickname) goes into a replay.
/// </summary>
public sealed record RunStart
{
    public int Seed { get; init; }
    /// <summary>The run ticket the seed came with ("" for a run the host seeded itself).</summary>
    public string Ticket { get; init; } = "";
    public int ScreenWidth { get; init; }
    public int ScreenHeight { get; init; }
    public ClockState Clock { get; init; }
    public InputSnapshot PreviousInput { get; init; }
    public string CurrentPlane { get; init; } = TemplateNamesPlane1;
    public PlaneStart[] Planes { get; init; } = [];
    public float WoodBoxRand { get; init; }
    public float SilverBoxRand { get; init; }
    public float GoldBoxRand { get; init; }
    public int Hearts { get; init; }
    public string BestScore { get; init; } = "0.00";
    public int Coins { get; init; }
    /// <summary>The filed record had no nickname when the run began: the scene's start-up sequence makes one, and
    /// the random numbers it draws for it are part of the run.</summary>
    public bool NoNickname { get; init; }

    /// <summary>Whether the record the game scene is about to load has no nickname (read as its data manager will
    /// read it: from the store, where unfiled changes of the scene before are not).</summary>
    public static bool FiledRecordHasNoNickname(GameWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        try
        {
            var preferences = new ProtectedPreferences(world.Preferences, new StoreCipher(world.Settings));
            string document = preferences.GetSecurityValue(GameDataManage.GameDataKey);
            if (document.Length == 0) return true;
            return string.IsNullOrEmpty(Platform.Json.JsonFields.FromJson<GameData>(document).userNickName);
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or InvalidOperationException)
        {
            // The manager will find it undecodable too and start a new record, which has no nickname.
            return true;
        }
    }

    private const string TemplateNamesPlane1 = Shared.TemplateNames.Plane1;

    /// <summary>The record as the run's first frame left it: the start-up sequence of the scene has run by then
    /// (a seed exchange may have refilled the hearts), and play has not yet touched it.</summary>
    public RunStart WithRecord(GameWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        GameDataManage data = GameContext.Of(world).Role<GameDataManage>().Value ?? throw new InvalidOperationException("A run needs a live game data manager.");
        GameData d = data.gameData;
        return this with
        {
            CurrentPlane = data.GetString(PlayerManager.CurrentPlaneKey, PlayerManager.DefaultPlane),
            Planes = [Plane(d.PlanePower0), Plane(d.PlanePower1), Plane(d.PlanePower2)],
            WoodBoxRand = d.WoodBoxRand,
            SilverBoxRand = d.SilverBoxRand,
            GoldBoxRand = d.GoldBoxRand,
            Hearts = d.GetHeart(),
            BestScore = d.BestScore ?? "0.00",
            Coins = d.Money,
        };
    }

    private static PlaneStart Plane(PlaneAbility? p) => p is null
        ? new PlaneStart("", "", "", 0, 0, 0, 0)
        : new PlaneStart(p.PlaneName ?? "", p.BuyYn ?? "", p.SelectYn ?? "", p.PlaneSpeed, p.PlaneAttack, p.ShootNums, p.UpgradeStep);

    /// <summary>Files the start record into a playback world's (memory-only) store, with stand-ins for the
    /// identity so that the scene's start-up sequence asks nothing of a server.</summary>
    internal void FileInto(GameWorld world)
    {
        var cipher = new StoreCipher(world.Settings);
        var preferences = new ProtectedPreferences(world.Preferences, cipher);
        var d = new GameData(cipher)
        {
            Uid = "replay",
            Seed = "replay",
            Score = "0.00",
            BestScore = BestScore,
            Money = Coins,
            WoodBoxRand = WoodBoxRand,
            SilverBoxRand = SilverBoxRand,
            GoldBoxRand = GoldBoxRand,
        };
        if (!NoNickname) d.SetUserNick("replay");
        d.SetHeart(Hearts);
        if (Planes.Length > 0) d.PlanePower0 = Ability(cipher, Planes[0]);
        if (Planes.Length > 1) d.PlanePower1 = Ability(cipher, Planes[1]);
        if (Planes.Length > 2) d.PlanePower2 = Ability(cipher, Planes[2]);
        new GameDataStorage(preferences).Save(GameDataManage.GameDataKey, d);
        preferences.SetString(PlayerManager.CurrentPlaneKey, CurrentPlane);
    }

    private static PlaneAbility? Ability(StoreCipher cipher, in PlaneStart p)
    {
        if (p.Name.Length == 0) return null;
        return new PlaneAbility(cipher, p.Name, p.BuyYn, p.Speed, p.Attack, p.ShootNums, p.UpgradeStep) { SelectYn = p.SelectYn };
    }
}
