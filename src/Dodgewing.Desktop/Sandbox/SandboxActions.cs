/*
 * Handles two button presses that raise the rain's target count and report by toast. A burst
 * applies at once, while an advert pays only after its result has crossed from the advert callback
 * to the main-thread queue. Adverts are initialised on start, before a press can ask for one.
 */
using Dodgewing.Platform.Adverts;
using Dodgewing.Platform.Device;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Desktop.Sandbox;

/// <summary>The sandbox's buttons that reach the phone stand-ins: a toast for each burst of bodies, and a rewarded
/// advert whose result (reported on another thread) comes back through the main-thread queue.</summary>
public sealed class SandboxActions : Component
{
    public const string Placement = "rewardedVideo";
    public const int Burst = 500;
    public const int Reward = 1000;
    public BodyRain? rain;

    protected override void OnStarted()
    {
        var settings = World.Settings;
        World.Services.Adverts.Initialize(settings.AdvertGameId.Length > 0 ? settings.AdvertGameId : "sandbox", settings.AdvertTestMode);
    }

    public void AddBurst()
    {
        if (rain is null) return;
        rain.Target += Burst;
        Toast($"{Burst} more bodies: {rain.Target} now");
    }

    public void WatchAdvert()
    {
        var adverts = World.Services.Adverts;
        if (!adverts.IsReady(Placement))
        {
            Toast("No advert is ready");
            return;
        }
        // Fetched here so that the callback, which runs on another thread, touches only the queue
        // and not the world.
        var queue = World.MainThread;
        adverts.Show(Placement, result => queue.Post(() => OnAdvertResult(result)));
    }

    private void OnAdvertResult(AdvertResult result)
    {
        // The result arrives later through the queue, and the component may have been destroyed by
        // then.
        if (!IsAlive) return;
        if (result == AdvertResult.Finished && rain is not null)
        {
            rain.Target += Reward;
            Toast($"Reward: {Reward} more bodies");
        }
        else Toast(result == AdvertResult.Skipped ? "Advert skipped: no reward" : "The advert could not be shown");
    }

    private void Toast(string text) => World.Services.Device.Toasts.Show(text, ToastLength.Short);
}
