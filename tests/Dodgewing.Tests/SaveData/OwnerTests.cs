using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Dodgewing.Shared;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.SaveData;

/// <summary>The owners of the coins and the sound settings: the value as one subscribes, then one change event per
/// real change, with the value before and after.</summary>
public class OwnerTests
{
    [Theory]
    // purse at the start, gains and payments in order (+ adds, - spends), the changes heard
    [InlineData(100, "+50,-20", "100>150,150>130")]
    [InlineData(100, "+0,-0", "")]
    [InlineData(0, "+0,+5,-0,-5", "0>5,5>0")]
    public void Coins_tell_each_real_change_with_the_amount_before_and_after(int start, string steps, string heard)
    {
        using var t = new TestWorld();
        t.LoadScene(s => GameServicesBuilder.Build(s));
        Coins coins = GameContext.Of(t.World).State<Coins>();
        coins.Add(start);
        var changes = new List<string>();

        Assert.Equal(start, coins.Observe(c => changes.Add(c.Old + ">" + c.New)));
        foreach (string step in steps.Split(','))
        {
            int amount = int.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture);
            if (step[0] == '+') coins.Add(amount);
            else coins.Spend(amount);
        }

        Assert.Equal(heard, string.Join(",", changes));
    }

    [Fact]
    public void Sound_settings_tell_only_real_changes_and_a_mute_is_kept_even_when_it_was_already_so()
    {
        using var t = new TestWorld();
        t.LoadScene(s => GameServicesBuilder.Build(s));
        Volumes volumes = GameContext.Of(t.World).State<Volumes>();
        var changes = new List<Change<SoundLevels>>();
        SoundLevels first = volumes.Observe(changes.Add);

        volumes.SetVolume(SoundSetting.MusicVolume, 0.8f);
        volumes.SetVolume(SoundSetting.MusicVolume, 0.8f);
        volumes.SetVolume(SoundSetting.MusicVolume, 3f); // held to 1
        volumes.SetVolume(SoundSetting.MusicVolume, 1f);
        volumes.SetMuted(SoundSetting.EffectsMute, false); // as it was: nothing to tell, but kept
        volumes.SetMuted(SoundSetting.EffectsMute, true);

        Assert.Equal(new SoundLevels(Volumes.DefaultVolume, Volumes.DefaultVolume, false, false), first);
        Assert.Equal(new[]
        {
            new Change<SoundLevels>(first, first with { Music = 0.8f }),
            new Change<SoundLevels>(first with { Music = 0.8f }, first with { Music = 1f }),
            new Change<SoundLevels>(first with { Music = 1f }, first with { Music = 1f, EffectsMuted = true }),
        }, changes);
        Assert.True(volumes.StoredMute(SoundSetting.EffectsMute));
    }
}
