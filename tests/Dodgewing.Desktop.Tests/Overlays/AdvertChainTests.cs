using System.Diagnostics;
using Dodgewing.Desktop.Overlays;
using Dodgewing.Desktop.Tests.Support;
using Dodgewing.Frontend;
using Dodgewing.Platform.Adverts;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Microsoft.Xna.Framework;
using Dodgewing.Shared;

namespace Dodgewing.Desktop.Tests.Overlays;

/// <summary>The window's advert as the game scene uses it: the scene initialises the stand-in service when it starts,
/// a show plays in the host's overlay, and the result, reported off the game thread, is applied in a frame.</summary>
public sealed class AdvertChainTests
{
    [Fact]
    public void The_game_scenes_advert_plays_in_the_overlay_and_its_reward_is_applied_on_the_game_thread()
    {
        var overlay = new AdvertOverlay();
        var adverts = new StandInAdvertService(overlay);
        var world = HeadlessWorld.Create(adverts: adverts);
        GameScenes.Register(world.Scenes);
        world.Scenes.Load(SceneNames.Game);
        Assert.False(adverts.IsReady(NimboAdsHelper.Placement), "nothing has initialised the service yet");
        world.Steps(3);
        Assert.True(adverts.IsReady(NimboAdsHelper.Placement), "the game scene initialises the service when it starts");

        var data = GameDataManage.GetInstance()!.gameData;
        data.SetHeart(0);
        world.Find(ObjectNames.GameMenu)!.GetComponent<MenuScript>()!.viewAds();
        Assert.True(overlay.IsShowing, "the advert shows in the window's overlay");

        // The host runs the overlay each frame; unattended, it plays to its end and closes by itself.
        double t = 0;
        while (overlay.Update(1 / 60.0, false, Vector2.Zero, 540, 960))
        {
            t += 1 / 60.0;
            Assert.True(t < AdvertOverlay.Length + AdvertOverlay.AutoCloseAfterEnd + 1, "the overlay never closed");
        }
        // The result comes on another thread, which only posts it; nothing changed yet.
        var watch = Stopwatch.StartNew();
        while (world.MainThread.PendingCount == 0 && watch.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        Assert.Equal(1, world.MainThread.PendingCount);
        Assert.Equal(0, data.GetHeart());

        world.Steps(1);
        Assert.Equal(NimboAdsHelper.RewardHearts, data.GetHeart());
        Assert.True(adverts.IsReady(NimboAdsHelper.Placement), "one advert at a time, and the next may come");
    }
}
