/*
 * Checks how web, advert and device services behave in a world whose host supplied none. Game code
 * can call them as usual: a web request completes with an error through the frame loop, an advert
 * show reports failure, and toasts are still recorded. The web test uses the Asker component,
 * whose routine waits on a request as a game's would.
 */
using System.Collections;
using Dodgewing.Platform.Adverts;
using Dodgewing.Platform.Device;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Tests.Support;
using Dodgewing.Platform.Web;

namespace Dodgewing.Platform.Tests;

/// <summary>The stand-ins a world gets for the services its host did not give.</summary>
public class PlatformServicesTests
{
    private sealed class Asker : Component
    {
        public WebRequest? Request;
        public bool Resumed;

        /// <summary>
        /// Resumed is set only if the routine is continued after the yield, so it shows that a
        /// failed request still releases its waiter.
        /// </summary>
        public IEnumerator Ask()
        {
            Request = World.Services.Web.Post("https://example.invalid/", [1], new Dictionary<string, string>(), World.MainThread);
            yield return Request;
            Resumed = true;
        }
    }

    [Fact]
    public void Without_a_web_client_a_request_ends_with_an_error_on_the_game_thread_and_a_blocking_one_throws()
    {
        Asker? asker = null;
        var world = TestWorld.WithScene(b => asker = b.Create("a").AddComponent<Asker>());
        // Ask has to run up to its first yield within this call, since Request is read next with
        // no frame between.
        asker!.StartRoutine(asker.Ask());
        Assert.False(asker.Request!.IsDone); // like a real reply, it comes through the frame
        world.Frames(2, 0.02);
        Assert.True(asker.Resumed);
        Assert.Equal((true, 0, NullWebClient.NoNetwork), (asker.Request.IsDone, asker.Request.StatusCode, asker.Request.Error));

        // The blocking call has no request object to carry the error, so it throws to the caller,
        // with status 0 as no reply came.
        var e = Assert.Throws<WebRequestException>(() =>
            world.Services.Web.PostBlocking("https://example.invalid/", "{}", "application/json", new Dictionary<string, string>()));
        Assert.Equal(0, e.StatusCode);
    }

    [Fact]
    public void Without_an_advert_service_nothing_is_ready_and_a_show_fails()
    {
        var world = TestWorld.Create();
        var adverts = world.Services.Adverts;
        adverts.Initialize("game", testMode: true);
        Assert.False(adverts.IsReady("rewardedVideo"));
        // Starting from null shows that the callback ran before Show returned, as no frame is
        // stepped here.
        AdvertResult? result = null;
        adverts.Show("rewardedVideo", r => result = r);
        Assert.Equal(AdvertResult.Failed, result);
    }

    [Fact]
    public void Without_a_device_toasts_still_queue_and_the_package_is_empty()
    {
        var world = TestWorld.Create();
        var device = world.Services.Device;
        Assert.Equal(NullDeviceServices.NullDeviceId, device.DeviceId);
        Assert.Empty(device.Package.SigningCertificate);
        device.Toasts.Show("hello");
        // Toast steps are run by hand here because the test steps no frames.
        device.Toasts.RunPendingSteps();
        Assert.Equal(new[] { "hello" }, device.Toasts.History);
    }
}
