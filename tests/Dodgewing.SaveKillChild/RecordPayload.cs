using System.Globalization;
using Dodgewing.SaveData;

namespace Dodgewing.SaveKillChild;

/// <summary>What the child files, shared with the test that checks it: every value of a save follows from its money,
/// so a record mixing two saves, or one that lost members, is seen.</summary>
public static class RecordPayload
{
    public const string SaveKey = "gameData";
    /// <summary>A large neighbour entry: each write of the store file takes long enough for kills to land inside it.</summary>
    public const string BallastKey = "ballast";

    public static void Fill(GameData data, int money)
    {
        data.Money = money;
        data.hpHeartCnt = money % 4;
        data.userNickName = "P" + money.ToString("D14", CultureInfo.InvariantCulture);
        data.Seed = "seed-" + money.ToString(CultureInfo.InvariantCulture);
        data.BestScore = Score(money);
        data.WoodBoxRand = 40f;
        data.SilverBoxRand = 10f;
        data.GoldBoxRand = 2f;
        data.PlanePower0 ??= new PlaneAbility("plane1", "Y", 3f, 1f, 8, 0.5f);
        data.PlanePower1 ??= new PlaneAbility("plane2", "N", 4f, 20f, 2, 5f);
        data.PlanePower2 ??= new PlaneAbility("plane3", "N", 5f, 10f, 6, 2f);
        data.PlanePower0.PlaneAttack = 1f + money % 100;
    }

    /// <summary>Null when the record is consistent with its money; otherwise what is wrong.</summary>
    public static string? Check(GameData data)
    {
        int money = data.Money;
        if (data.GetHeart() != money % 4) return $"hearts {data.GetHeart()} do not belong to money {money}";
        if (data.Seed != "seed-" + money.ToString(CultureInfo.InvariantCulture)) return $"seed {data.Seed} does not belong to money {money}";
        if (data.BestScore != Score(money)) return $"best score {data.BestScore} does not belong to money {money}";
        if (data.PlanePower0?.PlaneAttack != 1f + money % 100) return $"plane attack does not belong to money {money}";
        if (data.PlanePower2?.PlaneName != "plane3" || data.GoldBoxRand != 2f) return "members are missing";
        return null;
    }

    private static string Score(int money) =>
        (money * 1.25f).ToString("N2", CultureInfo.InvariantCulture);
}
