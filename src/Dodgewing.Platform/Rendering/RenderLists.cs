using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.Rendering;

/// <summary>What the host draws each frame.</summary>
public sealed class RenderLists
{
    private readonly GameWorld _world;
    private readonly List<SpriteRenderer> _sprites = new();
    internal RenderLists(GameWorld world) => _world = world;
    internal void Register(SpriteRenderer sprite) => _sprites.Add(sprite);
    internal void Compact() => _sprites.RemoveAll(static s => s._destroyed);
}
