/*
 * Moves a sprite's texture rather than the object, so one sprite can scroll without end. The
 * renderer is looked up on start, and without one each frame does nothing.
 */
using System.Numerics;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;

namespace Dodgewing.Desktop.Sandbox;

/// <summary>Slides a repeating background down the view and, when asked, lets its glow colour drift slowly.</summary>
public sealed class SandboxScroller : Component
{
    public const string GlowProperty = "_EmisColor";
    public float scrollSpeed = 0.02f;
    public bool glow;
    private SpriteRenderer? _renderer;
    private float _phase;

    protected override void OnStarted() => _renderer = SceneObject.GetComponent<SpriteRenderer>();

    protected override void OnFrame()
    {
        if (_renderer is null) return;
        float dt = World.Time.DeltaTime;
        var m = _renderer.Material;
        m.TextureOffset = new Vector2(0, m.TextureOffset.Y + dt * scrollSpeed);
        if (!glow) return;
        _phase += dt;
        // Each channel maps a sine from -1..1 to 0..1. The differing rates and offsets keep red,
        // green and blue from rising and falling together.
        m.SetColor(GlowProperty, new Color(0.5f + 0.5f * MathF.Sin(_phase * 0.7f), 0.5f + 0.5f * MathF.Sin(_phase * 1.1f + 2f), 0.5f + 0.5f * MathF.Sin(_phase * 1.7f + 4f), 0f));
    }
}
