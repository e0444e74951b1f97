using Dodgewing.Frontend;
using Dodgewing.SaveData;
using Dodgewing.Shared;

namespace Dodgewing.Replay;

/// <summary>
/// What the store can have given a record: each plane's first abilities advanced by whole upgrades, as the upgrade
/// button does it (speed + 0.1 kept at one decimal, attack + the plane's upgrade step, each value filed as the
/// record files a number), and the box weights raised by whole purchases up to the store's cap. The store sets no
/// limit on upgrades; <see cref="MaxUpgrades"/> is far past what any player's coins have bought.
/// </summary>
public static class StoreAbilities
{
    public const int MaxUpgrades = 100_000;

    /// <summary>This build's content: what the store of the build that recorded a proof could sell.</summary>
    private static ContentCatalog Catalog => ContentCatalog.BuiltIn;

    /// <summary>The planes a replay's start record holds: those of the saved document's fixed fields.</summary>
    private static int RecordPlanes => Math.Min(GameData.DocumentPlanes, Catalog.Planes.Length);

    /// <summary>The abilities a first start files for the plane at <paramref name="index"/> of the record, or null past
    /// the last plane: the one place where a proof reads the planes' tuning.</summary>
    public static PlaneStart? First(int index)
    {
        if (index < 0 || index >= RecordPlanes) return null;
        PlaneRow p = Catalog.Planes[index];
        string owned = p.OwnedAtStart ? PlaneAbility.Yes : PlaneAbility.No;
        return new PlaneStart(p.Name, owned, owned, Filed(p.Speed), Filed(p.Attack), p.ShootNums, Filed(p.UpgradeStep));
    }

    /// <summary>Why the planes of <paramref name="start"/> are not ones the store gives, or null.</summary>
    public static string? PlaneFault(RunStart start)
    {
        ArgumentNullException.ThrowIfNull(start);
        if (start.Planes.Length != RecordPlanes) return "not the store's planes";
        bool currentOwned = false;
        for (int i = 0; i < start.Planes.Length; i++)
        {
            PlaneStart p = start.Planes[i];
            PlaneStart first = First(i)!.Value;
            if (!string.Equals(p.Name, first.Name, StringComparison.Ordinal) || !IsFlag(p.BuyYn) || !IsFlag(p.SelectYn))
                return "not the store's planes";
            bool owned = p.BuyYn == PlaneAbility.Yes;
            // A plane the first start owns cannot be sold back.
            if (first.BuyYn == PlaneAbility.Yes && !owned) return "not the store's planes";
            if (UpgradesOf(p, first) is not { } upgrades || (upgrades > 0 && !owned)) return $"abilities of {Plain(p.Name)} the store cannot give";
            if (string.Equals(p.Name, start.CurrentPlane, StringComparison.Ordinal)) currentOwned = owned;
        }
        return currentOwned ? null : "a plane the player does not own";
    }

    /// <summary>Why the box weights of <paramref name="start"/> are not ones the store sells, or null.</summary>
    public static string? BoxFault(RunStart start)
    {
        ArgumentNullException.ThrowIfNull(start);
        return IsSold(start.WoodBoxRand, Catalog.Boxes[0].DefaultWeight) && IsSold(start.SilverBoxRand, Catalog.Boxes[1].DefaultWeight)
            && IsSold(start.GoldBoxRand, Catalog.Boxes[2].DefaultWeight)
            ? null
            : "box weights the store cannot give";
    }

    /// <summary>The number of upgrades that make <paramref name="p"/> out of <paramref name="first"/>, or null when
    /// none does (shots and the upgrade step never change; speed and attack move together).</summary>
    private static int? UpgradesOf(in PlaneStart p, in PlaneStart first)
    {
        if (p.ShootNums != first.ShootNums || !Same(p.UpgradeStep, first.UpgradeStep)) return null;
        float speed = first.Speed, attack = first.Attack;
        for (int k = 0; k <= MaxUpgrades; k++)
        {
            if (Same(speed, p.Speed)) return Same(attack, p.Attack) ? k : null;
            // Speed only grows, so once past the stored one no later upgrade reaches it.
            if (speed > p.Speed) return null;
            speed = Filed(PlaneBuy.NextSpeed(speed));
            attack = Filed(attack + first.UpgradeStep);
        }
        return null;
    }

    private static bool IsSold(float weight, float first)
    {
        if (!float.IsFinite(weight) || weight < first || weight > BoxBuy.MaxRate) return false;
        double steps = (weight - (double)first) / BoxBuy.RateStep;
        return steps == Math.Floor(steps);
    }

    /// <summary>A number as the record files it (its text holds seven significant digits).</summary>
    private static float Filed(float value) => NumberText.ParseFieldFloat(NumberText.FormatFloat(value));

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static bool IsFlag(string yn) => yn is PlaneAbility.Yes or PlaneAbility.No;

    private static string Plain(string name) => name.Length <= 16 && name.All(char.IsAsciiLetterOrDigit) ? name : "a plane";
}
