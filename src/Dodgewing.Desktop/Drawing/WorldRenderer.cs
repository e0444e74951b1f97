using Dodgewing.Platform;
using Dodgewing.Platform.Rendering;
using EngineColor = Dodgewing.Platform.Rendering.Color;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Dodgewing.Desktop.Drawing;

/// <summary>Draws the world's sprites through the main camera, lowest sorting order first. Repeating backgrounds
/// scroll by their material's texture offset; a material's "_Color" tints its picture and "_EmisColor" adds a glow over it.</summary>
internal sealed class WorldRenderer(Painter painter)
{
    public const string GlowProperty = "_EmisColor";
    public const string TintProperty = "_Color";
    /// <summary>How strongly a glow colour lights the picture it lies over.</summary>
    private const float GlowStrength = 0.45f;

    public int SpritesDrawn { get; private set; }

    public void Draw(GameWorld world, int width, int height)
    {
        SpritesDrawn = 0;
        var camera = world.MainCamera;
        if (camera is null) return;
        float pixelsPerUnit = height / (2f * camera.OrthographicSize);
        // The engine culls to the camera's view before it sorts: only what may show is placed here.
        var sprites = world.Rendering.CollectSprites(camera);
        for (int i = 0; i < sprites.Length; i++)
        {
            var sprite = sprites[i];
            if (sprite.Color.A <= 0f) continue;
            DrawSprite(camera, sprite, pixelsPerUnit, height);
        }
    }

    private void DrawSprite(Camera camera, SpriteRenderer sprite, float pixelsPerUnit, int height)
    {
        var place = SpritePlacement.Of(camera, sprite, pixelsPerUnit, height);
        var region = painter.Sheet.Get(sprite.SpriteId);
        var material = sprite.Material;
        var colour = sprite.Color;
        if (material.HasColor(TintProperty))
        {
            var t = material.GetColor(TintProperty);
            colour = new EngineColor(colour.R * t.R, colour.G * t.G, colour.B * t.B, colour.A * t.A);
        }
        var tint = colour.ToXna();
        SpritesDrawn++;
        Paint(region, place, material, tint);
        if (material.HasColor(GlowProperty))
        {
            var g = material.GetColor(GlowProperty);
            painter.SetAdditive(true);
            Paint(region, place, material, new XnaColor(g.R * GlowStrength, g.G * GlowStrength, g.B * GlowStrength, 0f));
            painter.SetAdditive(false);
        }
    }

    private void Paint(SpriteRegion region, in SpritePlacement place, Material material, XnaColor tint)
    {
        if (region.Repeats) painter.DrawTiled(region, place.Dest, material.TextureOffset, tint, Microsoft.Xna.Framework.Vector2.One);
        else painter.Draw(region, place.Dest, tint, place.Angle, place.FlipX, place.FlipY);
    }
}
