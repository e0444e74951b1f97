/*
 * Checks the save record and the plane record in memory, with no storage and no scene. Each test
 * builds its own record over the shared test cipher, so the tests need no order among themselves.
 * Several values can be reached two ways: a property such as Money gives the clear value, and its
 * twin with an X in front gives the text as kept, enciphered for some fields and clear for others.
 * Some tests write through one side and read the other to pin that down.
 */
using Dodgewing.SaveData;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.SaveData;

public class GameDataTests
{

    [Fact]
    public void A_new_record_reads_its_defaults()
    {
        var data = new GameData(ShippedSettings.Cipher);
        Assert.Equal(0, data.Money);
        Assert.Null(data.BestScore);
        Assert.Null(data.Score);
        Assert.Equal((0f, 0f, 0f), (data.WoodBoxRand, data.SilverBoxRand, data.GoldBoxRand));
        Assert.Equal("0.00", data.GetTotalScore());
        Assert.Equal(0, data.GetHeart());
        Assert.Equal((1, 1), (data.GetStartLevel(), data.GetCurrLevel()));
        Assert.True(data.GetBgmSoundOn() && data.GetEffectSoundOn());
        Assert.Equal((0.5f, 0.5f), (data.GetBgmVolume(), data.GetEffectVolume()));
        // The chain is null only if all three planes are null, so one check covers them.
        Assert.Null(data.PlanePower0 ?? data.PlanePower1 ?? data.PlanePower2);
    }

    [Theory]
    // best before, score of the finished run, best after; the run's play time is kept with a new best only
    [InlineData("10.00", "12.34", "12.34")]
    [InlineData("12.34", "10.00", "12.34")]
    [InlineData("12.34", "12.34", "12.34")]   // equal is not a new best
    [InlineData(null, "5.00", null)]          // no best yet: only the score changes
    [InlineData("999.00", "1,234.56", "1,234.56")]
    [InlineData("1,234.56", "999.99", "1,234.56")]
    public void Writing_the_score_raises_the_best_only_when_strictly_above(string? bestBefore, string score, string? bestAfter)
    {
        var data = new GameData(ShippedSettings.Cipher) { BestScore = bestBefore };
        data.RecordScore(score, "9.87");
        Assert.Equal(score, data.Score);
        Assert.Equal(bestAfter, data.BestScore);
        // A changed best is the sign of a new best here: going from 10.00 to 12.34 keeps the play
        // time 9.87, while an equal or lower score leaves the default 0.00.
        Assert.Equal(bestAfter != bestBefore ? "9.87" : "0.00", data.totalScore);

        // Written as a plain score, a run keeps the play time as it was.
        var plain = new GameData(ShippedSettings.Cipher) { BestScore = bestBefore };
        plain.Score = score;
        Assert.Equal((score, bestAfter, "0.00"), (plain.Score, plain.BestScore, plain.totalScore));
    }

    [Fact]
    public void A_score_that_is_no_number_keeps_the_score_and_leaves_the_best()
    {
        var data = new GameData(ShippedSettings.Cipher) { BestScore = "10.00" };
        // The score is stored before it is parsed for the comparison, so the exception comes after
        // the write and "abc" stays.
        Assert.Throws<FormatException>(() => data.Score = "abc");
        Assert.Equal("abc", data.Score);
        Assert.Equal("10.00", data.BestScore);
        Assert.Equal("0.00", data.totalScore);
    }

    [Fact]
    public void Enciphered_fields_hold_no_clear_value_and_equal_values_give_equal_texts()
    {
        var data = new GameData(ShippedSettings.Cipher) { Money = 100, RequestUrl = "https://example.test/api", WoodBoxRand = 40.5f };
        string? first = data.Xmoney;
        data.Money = 100;
        // The same amount written twice must give the same text, so the enciphering can have no
        // random part.
        Assert.Equal(first, data.Xmoney);
        Assert.DoesNotContain("100", data.Xmoney);
        Assert.DoesNotContain("example", data.XrequestUrl);
        Assert.Equal(40.5f, data.WoodBoxRand);
        Assert.Equal("40.5", ShippedSettings.Cipher.Decrypt(data.XwoodBoxRand));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Writing_no_text_leaves_the_field_absent(string? value)
    {
        // The field starts filled, so the checks show that an empty or null write clears an
        // earlier value and is not just ignored.
        var data = new GameData(ShippedSettings.Cipher) { RequestUrl = "x" };
        data.RequestUrl = value;
        Assert.Null(data.XrequestUrl);
        Assert.Null(data.RequestUrl);
    }

    [Fact]
    public void Spending_more_than_the_balance_goes_negative()
    {
        var data = new GameData(ShippedSettings.Cipher) { Money = 100 };
        data.UseMoney(150);
        // 100 - 150 = -50, with no refusal and no stop at zero; the 60 added next works off the
        // debt first and leaves 10.
        Assert.Equal(-50, data.Money);
        data.PlusMoney(60);
        Assert.Equal(10, data.Money);
    }

    [Fact]
    public void Hearts_go_down_without_a_floor()
    {
        var data = new GameData(ShippedSettings.Cipher);
        data.SetHeart(1);
        data.MinusHeart();
        data.MinusHeart();
        Assert.Equal(-1, data.GetHeart());
    }

    [Theory]
    [InlineData("Y")]
    [InlineData("N")]
    public void A_plane_starts_chosen_exactly_when_bought(string buyYn)
    {
        var plane = new PlaneAbility(ShippedSettings.Cipher, "plane2", buyYn, 4f, 20f, 2, 5f);
        Assert.Equal(buyYn, plane.BuyYn);
        Assert.Equal(buyYn, plane.SelectYn);
        Assert.Equal(buyYn, plane.XselectYn);
        Assert.Equal("plane2", plane.XplaneName);
        Assert.Equal((4f, 20f, 2, 5f), (plane.PlaneSpeed, plane.PlaneAttack, plane.ShootNums, plane.UpgradeStep));
        // The purchase mark is enciphered in its X twin, while the choice mark and the name
        // checked above are kept as clear text.
        Assert.NotEqual(buyYn, plane.XbuyYn);
    }

    [Fact]
    public void Plane_records_are_shared_by_reference()
    {
        var data = new GameData(ShippedSettings.Cipher) { PlanePower0 = new PlaneAbility(ShippedSettings.Cipher, "plane1", "Y", 3f, 1f, 8, 0.5f) };
        PlaneAbility held = data.PlanePower0!;
        // The change goes through the held reference and shows in the record without being
        // assigned back: 1 + 0.5 = 1.5.
        held.PlaneAttack += held.UpgradeStep;
        Assert.Equal(1.5f, data.PlanePower0!.PlaneAttack);
    }
}
