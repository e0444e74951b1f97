namespace Dodgewing.Platform.Objects;

/// <summary>The static front door of a singleton component: the holder of its role in the current world
/// (<see cref="GameWorld.Current"/>), so that two worlds never see each other's singletons.</summary>
public static class Singleton<T> where T : Component
{
    /// <summary>The live holder in the current world, or null.</summary>
    public static T? Instance => GameWorld.Current?.Singletons.Get<T>();
}
