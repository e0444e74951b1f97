using Dodgewing.Platform.Objects;

namespace Dodgewing.Gameplay;

/// <summary>An explosion goes back to its pool once its content has played (see <see cref="ExplosionPlayer"/>).</summary>
public sealed class Explosion : Component
{
    public void PushObject() => PoolManager.Push(Transform);
}
