using Dodgewing.Platform;
using Dodgewing.Platform.Adverts;
using Dodgewing.Platform.Audio;
using Dodgewing.Platform.Device;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.Settings;
using Dodgewing.Platform.Storage;
using Dodgewing.Platform.Web;
using Dodgewing.Scenes;

namespace Dodgewing.Tests.Support;

/// <summary>A headless engine with in-memory services, stepped frame by frame. Each test has its own world, whose
/// singletons no other test sees, so tests run in parallel.</summary>
public sealed class TestWorld : IDisposable
{
    /// <summary>A binary fraction, so that sums of frame times are exact.</summary>
    public const double FrameSeconds = 1.0 / 64;

    private readonly WebClient _web;

    /// <param name="settings">The shipped settings without a server address unless given.</param>
    /// <param name="device">A device "test-device" with the package [1, 2, 3] 1 "1.0" unless given.</param>
    public TestWorld(PreferenceStore? preferences = null, int width = 1080, int height = 1920,
        GameSettings? settings = null, Func<ToastService, DeviceServices>? device = null,
        IRewardedAdvertService? adverts = null, Platform.Replays.IReplayShelf? replays = null,
        Platform.Input.IControlBindings? controls = null, Platform.Device.IDisplayOptions? display = null)
    {
        Preferences = preferences ?? PreferenceStore.InMemory();
        Toasts = new ToastService();
        settings ??= ShippedSettings.Offline;
        _web = new WebClient(settings.ServerCa, TimeSpan.FromSeconds(settings.ServerTimeoutSeconds));
        World = new GameWorld(new PlatformServices
        {
            Settings = settings,
            Preferences = Preferences,
            Device = device?.Invoke(Toasts) ?? new DeviceServices("test-device", new PackageInfo([1, 2, 3], 1, "1.0"), Toasts),
            Web = _web,
            Adverts = adverts ?? new NullAdvertService(),
            AudioOutput = Audio,
            Replays = replays ?? new Platform.Replays.NullReplayShelf(),
            Controls = controls ?? new Platform.Input.FixedControlBindings(),
            Display = display ?? new Platform.Device.NoDisplayOptions(),
        });
        World.Screen.SetSize(width, height);
        GameScenes.Register(World.Scenes);
    }

    public GameWorld World { get; }
    public PreferenceStore Preferences { get; }
    public ToastService Toasts { get; }
    public RecordingAudioOutput Audio { get; } = new();
    /// <summary>The input of every frame that <see cref="Step"/> runs (no pointer, no keys by default).</summary>
    public InputSnapshot Input { get; set; } = InputSnapshot.None;

    /// <summary>Registers a scene under a fresh name, loads it and runs the frame in which it takes effect.</summary>
    public void LoadScene(Action<SceneBuilder> build, string name = "test")
    {
        World.Scenes.Register(name, build);
        World.Scenes.Load(name);
        Step();
    }

    /// <summary>Steps frames; a handler that failed during them fails the test.</summary>
    public void Step(int frames = 1, double seconds = FrameSeconds)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(seconds, Input);
            if (World.Errors.Count > 0)
                throw new InvalidOperationException("A handler failed: " + World.Errors[0], World.Errors[0].Exception);
        }
    }

    /// <summary>Steps frames of <see cref="FrameSeconds"/> real time until <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Round(seconds / FrameSeconds));

    /// <summary>Nothing else outlives the test: the world and its services are the test's own.</summary>
    public void Dispose() => _web.Dispose();
}

/// <summary>An advert service whose readiness and result a test sets; it answers at once, on the calling thread or
/// (as real services may) on another thread.</summary>
public sealed class ScriptedAdverts : IRewardedAdvertService
{
    public bool Ready { get; set; } = true;
    public AdvertResult Result { get; set; } = AdvertResult.Finished;
    public bool AnswerOnAnotherThread { get; set; }
    /// <summary>The advert plays until <see cref="Finish"/>: its result comes when the test says.</summary>
    public bool PlayUntilFinished { get; set; }
    private Action<AdvertResult>? _playing;
    public int Initialized { get; private set; }
    public int Shown { get; private set; }
    public string? GameId { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        Initialized++;
    }

    public bool IsReady(string placement) => Ready && Initialized > 0;

    public void Show(string placement, Action<AdvertResult> onResult)
    {
        Shown++;
        if (PlayUntilFinished)
        {
            _playing = onResult;
            return;
        }
        AdvertResult result = Result;
        if (AnswerOnAnotherThread)
        {
            var thread = new Thread(() => onResult(result));
            thread.Start();
            thread.Join();
        }
        else onResult(result);
    }

    /// <summary>Ends the advert that plays, reporting <see cref="Result"/> from another thread as a real service may.</summary>
    public void Finish()
    {
        Action<AdvertResult> onResult = _playing ?? throw new InvalidOperationException("No advert plays.");
        _playing = null;
        AdvertResult result = Result;
        var thread = new Thread(() => onResult(result));
        thread.Start();
        thread.Join();
    }
}

/// <summary>A sound device that remembers what it was asked to play.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public List<string> OneShots { get; } = new();
    /// <summary>Every voice state the output was told, in order.</summary>
    public List<(string? Clip, float Volume, bool Playing)> Voices { get; } = new();
    public void SetVoice(int sourceId, string? clip, float volume, bool loop, bool playing, bool paused) => Voices.Add((clip, volume, playing));
    public void PlayOneShot(string clip, float volume) => OneShots.Add(clip);
}
