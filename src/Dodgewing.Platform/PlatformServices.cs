using Dodgewing.Platform.Adverts;
using Dodgewing.Platform.Audio;
using Dodgewing.Platform.Device;
using Dodgewing.Platform.Settings;
using Dodgewing.Platform.Storage;
using Dodgewing.Platform.Web;

namespace Dodgewing.Platform;

/// <summary>What the host (desktop or a test) hands to the engine: everything that touches the outside world.</summary>
public sealed class PlatformServices
{
    public required GameSettings Settings { get; init; }
    public required PreferenceStore Preferences { get; init; }
    public required DeviceServices Device { get; init; }
    public required IRewardedAdvertService Adverts { get; init; }
    public required WebClient Web { get; init; }
    public IAudioOutput AudioOutput { get; init; } = new NullAudioOutput();
    public ILog Log { get; init; } = new MemoryLog();
}
