/*
 * Builds a complete game world for tests, with in-memory preferences and replaceable adverts, and
 * steps it at a fixed 60 frames per second. Create comes first; the test then registers and loads
 * its scenes before calling Steps.
 */
using Dodgewing.Desktop.Sandbox;
using Dodgewing.Platform;
using Dodgewing.Platform.Adverts;
using Dodgewing.Platform.Device;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Settings;
using Dodgewing.Platform.Storage;
using Dodgewing.Platform.Web;

namespace Dodgewing.Desktop.Tests.Support;

/// <summary>The engine without a window, sized like the host's default window, with the shipped settings (the
/// game's scenes need the cipher material), for scene tests.</summary>
internal static class HeadlessWorld
{
    /// <summary>
    /// Loaded on first use and then shared by the worlds created later, so a test must not change
    /// these settings.
    /// </summary>
    private static readonly Lazy<GameSettings> Shipped = new(() =>
        GameSettings.Load(Path.Combine(AppContext.BaseDirectory, GameSettings.FileName), new Dictionary<string, string?>()));

    /// <summary>
    /// Preferences are new on each call, so nothing saved by one test reaches another.
    /// </summary>
    public static GameWorld Create(int width = 540, int height = 960, IRewardedAdvertService? adverts = null)
    {
        var services = new PlatformServices
        {
            Settings = Shipped.Value,
            Preferences = PreferenceStore.InMemory(),
            Device = new DeviceServices("0123456789abcdef", new PackageInfo(new byte[] { 1 }, 1, "1.0"), new ToastService()),
            Adverts = adverts ?? new StandInAdvertService(),
            Web = new WebClient(null, TimeSpan.FromSeconds(1)),
        };
        var world = new GameWorld(services);
        world.Screen.SetSize(width, height);
        return world;
    }

    /// <summary>
    /// The same input is given to each frame; 90 frames make 1.5 s.
    /// </summary>
    public static void Steps(this GameWorld world, int frames, InputSnapshot input = default)
    {
        for (int i = 0; i < frames; i++) world.Step(1 / 60.0, input);
    }

    /// <summary>
    /// Constant figures keep texts that show them predictable.
    /// </summary>
    public sealed class FixedMeter : IHostMeter
    {
        public double FramesPerSecond => 60;
        public double MillisecondsPerFixedStep => 0.25;
    }
}
