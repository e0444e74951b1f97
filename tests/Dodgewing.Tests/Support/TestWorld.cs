using Dodgewing.Platform;
using Dodgewing.Platform.Audio;
using Dodgewing.Platform.Device;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.Settings;
using Dodgewing.Platform.Storage;
using Dodgewing.Scenes;

namespace Dodgewing.Tests.Support;

/// <summary>A headless engine with in-memory services, stepped frame by frame. Each test has its own world, whose
/// singletons no other test sees, so tests run in parallel.</summary>
public sealed class TestWorld : IDisposable
{
    /// <summary>A binary fraction, so that sums of frame times are exact.</summary>
    public const double FrameSeconds = 1.0 / 64;

    public TestWorld(PreferenceStore? preferences = null, int width = 1080, int height = 1920, GameSettings? settings = null)
    {
        Preferences = preferences ?? PreferenceStore.InMemory();
        Toasts = new ToastService();
        World = new GameWorld(new PlatformServices
        {
            Settings = settings ?? ShippedSettings.Value,
            Preferences = Preferences,
            Device = new DeviceServices("test-device", new PackageInfo([1, 2, 3], 1, "1.0"), Toasts),
            AudioOutput = Audio,
        });
        World.Screen.SetSize(width, height);
        GameScenes.Register(World.Scenes);
    }

    public GameWorld World { get; }
    public PreferenceStore Preferences { get; }
    public ToastService Toasts { get; }
    public RecordingAudioOutput Audio { get; } = new();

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
            World.Step(seconds, InputSnapshot.None);
            if (World.Errors.Count > 0)
                throw new InvalidOperationException("A handler failed: " + World.Errors[0], World.Errors[0].Exception);
        }
    }

    /// <summary>Steps frames of <see cref="FrameSeconds"/> real time until <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Round(seconds / FrameSeconds));

    /// <summary>Nothing outlives the test: the world and its services are the test's own.</summary>
    public void Dispose() { }
}

/// <summary>A sound device that remembers what it was asked to play.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public List<string> OneShots { get; } = new();
    public void SetVoice(int sourceId, string? clip, float volume, bool loop, bool playing, bool paused) { }
    public void PlayOneShot(string clip, float volume) => OneShots.Add(clip);
}
