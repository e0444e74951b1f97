namespace Dodgewing.Shared;

/// <summary>A state the game keeps once per world in its <see cref="GameContext"/>, made there on first use.</summary>
public interface IWorldState<TSelf> where TSelf : class, IWorldState<TSelf>
{
    /// <summary>Makes the world's one instance; called once per world by <see cref="GameContext.State{T}"/>.</summary>
    static abstract TSelf Create(GameContext context);
}
