using Dodgewing.Platform.Adverts;
using Dodgewing.Platform.Audio;
using Dodgewing.Platform.Device;
using Dodgewing.Platform.Settings;
using Dodgewing.Platform.Storage;
using Dodgewing.Platform.UI;
using Dodgewing.Platform.Web;

namespace Dodgewing.Platform;

/// <summary>What the host (desktop or a test) hands to the engine: everything that touches the outside world.
/// Device, adverts, web, audio, log and text measure default to stand-ins that do nothing, so a test world gives only what it uses.</summary>
public sealed class PlatformServices
{
    public required GameSettings Settings { get; init; }
    public required PreferenceStore Preferences { get; init; }
    public DeviceServices Device { get; init; } = new NullDeviceServices();
    public IRewardedAdvertService Adverts { get; init; } = new NullAdvertService();
    public IWebClient Web { get; init; } = new NullWebClient();
    public IAudioOutput AudioOutput { get; init; } = new NullAudioOutput();
    public Replays.IReplayShelf Replays { get; init; } = new Replays.NullReplayShelf();
    /// <summary>The keys and pad buttons that steer and pause, as the Controls page shows and changes them.</summary>
    public Input.IControlBindings Controls { get; init; } = new Input.FixedControlBindings();
    /// <summary>The window's display options, as the Display page shows and changes them.</summary>
    public Device.IDisplayOptions Display { get; init; } = new Device.NoDisplayOptions();
    public ILog Log { get; init; } = new MemoryLog();
    /// <summary>The drawn width of label text; an estimate where nothing is drawn.</summary>
    public ITextMeasure TextMeasure { get; init; } = new EstimatedTextMeasure();
}
