using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;

namespace Dodgewing.Gameplay;

/// <summary>
/// The content of an explosion: each time the explosion is handed out its sprite bursts open and fades over
/// <see cref="duration"/> seconds of game time, then it calls <see cref="Explosion.PushObject"/>.
/// </summary>
public sealed class ExplosionPlayer : Component
{
    public float duration = 0.45f;
    public float startScale = 0.5f;
    public float endScale = 1.3f;

    private SpriteRenderer? _sprite;
    private Explosion? _explosion;
    private float _age;

    protected override void OnCreated()
    {
        _sprite = GetComponent<SpriteRenderer>();
        _explosion = GetComponent<Explosion>();
    }

    protected override void OnActivated()
    {
        _age = 0;
        Show(0);
    }

    protected override void OnFrame()
    {
        _age += World.Time.DeltaTime;
        if (_age >= duration)
        {
            Show(1);
            _explosion?.PushObject();
            return;
        }
        Show(_age / duration);
    }

    private void Show(float t)
    {
        float s = startScale + (endScale - startScale) * t;
        Transform.LocalScale = new System.Numerics.Vector3(s, s, 1);
        if (_sprite is not null) _sprite.Color = Color.White.WithAlpha(1f - t * t);
    }
}
