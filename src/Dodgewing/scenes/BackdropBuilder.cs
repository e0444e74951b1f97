using System.Numerics;
using Dodgewing.Frontend;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Scenes;

/// <summary>
/// Scrolling backdrops: a repeating picture over the whole view, each with a few tinted materials of which one is
/// drawn at random when the scene starts, so the scenery differs from one load to the next.
/// </summary>
public static class BackdropBuilder
{
    /// <summary>Tall and wide enough for any portrait window at the fitted camera size.</summary>
    public static readonly Vector2 Size = new(14f, 14f);
    public const string TintProperty = "_Color";

    private static readonly Color[] SeaTints = { new(1f, 1f, 1f), new(1f, 0.86f, 0.74f), new(0.78f, 0.86f, 1f) };
    private static readonly Color[] GlowStarts = { new(0.2f, 1f, 1f, 0f), new(1f, 0.5f, 0.2f, 0f) };

    /// <summary>The sea below the game, scrolled by <see cref="BgrControl"/>.</summary>
    public static BgrControl Sea(SceneBuilder scene, string name)
    {
        SpriteRenderer sprite = Picture(scene, name, AssetNames.Sprites.BackgroundGame, SortingOrders.Background);
        BgrControl control = sprite.SceneObject.AddComponent<BgrControl>();
        foreach (Color tint in SeaTints) control.materials.Add(Tinted(tint));
        return control;
    }

    /// <summary>A glowing layer scrolled by <see cref="BgrControl2"/>, whose emission colour drifts.</summary>
    public static BgrControl2 Glowing(SceneBuilder scene, string name, string spriteId, int order)
    {
        SpriteRenderer sprite = Picture(scene, name, spriteId, order);
        BgrControl2 control = sprite.SceneObject.AddComponent<BgrControl2>();
        foreach (Color glow in GlowStarts)
        {
            Material m = Tinted(Color.White);
            m.SetColor(BgrControl2.EmissionProperty, glow);
            control.materials.Add(m);
        }
        return control;
    }

    private static SpriteRenderer Picture(SceneBuilder scene, string name, string spriteId, int order)
    {
        SceneObject o = scene.Create(name);
        SpriteRenderer sprite = o.AddComponent<SpriteRenderer>();
        sprite.SpriteId = spriteId;
        sprite.Size = Size;
        sprite.SortingOrder = order;
        return sprite;
    }

    private static Material Tinted(Color tint)
    {
        var m = new Material();
        m.SetColor(TintProperty, tint);
        return m;
    }
}
