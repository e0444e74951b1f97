using Dodgewing.Platform.Objects;
using Dodgewing.Shared;

namespace Dodgewing.Gameplay;

/// <summary>An explosion goes back to its pool once its content has played (see <see cref="ExplosionPlayer"/>).</summary>
public sealed class Explosion : Component
{
    private PoolRegistry _pools = null!;

    protected override void OnCreated() => _pools = GameContext.Of(World).State<PoolRegistry>();

    public void PushObject() => _pools.Push(Transform);
}
