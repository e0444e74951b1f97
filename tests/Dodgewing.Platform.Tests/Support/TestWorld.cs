using Dodgewing.Platform.Input;
using Dodgewing.Platform.Settings;

namespace Dodgewing.Platform.Tests.Support;

/// <summary>A headless world with an in-memory preference store; device, adverts and web are the null stand-ins.</summary>
internal static class TestWorld
{
    public static GameWorld Create(Dodgewing.Platform.Audio.IAudioOutput? audio = null) => new(new PlatformServices
    {
        AudioOutput = audio ?? new Dodgewing.Platform.Audio.NullAudioOutput(),
        Settings = new GameSettings(),
        Preferences = Dodgewing.Platform.Storage.PreferenceStore.InMemory(),
    });

    /// <summary>A world with one registered scene "test" built by <paramref name="build"/>, loaded by a first frame.</summary>
    public static GameWorld WithScene(Action<Dodgewing.Platform.Scenes.SceneBuilder> build, double firstFrame = 0.02)
    {
        var world = Create();
        world.Scenes.Register("test", build);
        world.Scenes.Load("test");
        world.Step(firstFrame, InputSnapshot.None);
        return world;
    }

    public static void Frames(this GameWorld world, int count, double seconds)
    {
        for (var i = 0; i < count; i++) world.Step(seconds, InputSnapshot.None);
    }

    /// <summary>Fails the test with the engine's message when a handler threw.</summary>
    public static void AssertNoErrors(this GameWorld world) =>
        Assert.True(world.Errors.Count == 0, string.Join("\n", world.Errors));
}
