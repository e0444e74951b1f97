namespace Dodgewing.Platform;

/// <summary>Hands work from other threads to the game thread; the frame drains it.</summary>
public sealed class MainThreadQueue
{
    public void Post(Action action) => throw new NotImplementedException();
    internal void Drain() => throw new NotImplementedException();
}
