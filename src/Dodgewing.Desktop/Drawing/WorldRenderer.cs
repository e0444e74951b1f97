using System.Numerics;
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
        var sprites = world.Rendering.CollectSprites();
        for (int i = 0; i < sprites.Length; i++)
        {
            var sprite = sprites[i];
            if (sprite.Color.A <= 0f) continue;
            DrawSprite(camera, sprite, pixelsPerUnit, height);
        }
    }

    private void DrawSprite(Camera camera, SpriteRenderer sprite, float pixelsPerUnit, int height)
    {
        var transform = sprite.Transform;
        var scale = transform.LossyScale;
        var worldSize = sprite.WorldSize;
        var screen = camera.WorldToScreenPoint(transform.Position);
        var size = new Microsoft.Xna.Framework.Vector2(worldSize.X * pixelsPerUnit, worldSize.Y * pixelsPerUnit);
        var centre = new Microsoft.Xna.Framework.Vector2(screen.X, height - screen.Y);
        // Cull what lies wholly off screen: the rain keeps thousands of bodies above the view.
        float reach = MathF.Max(size.X, size.Y);
        if (centre.Y + reach < 0 || centre.Y - reach > height || centre.X + reach < 0 || centre.X - reach > painter.Device.PresentationParameters.BackBufferWidth) return;
        var region = painter.Sheet.Get(sprite.SpriteId);
        var material = sprite.Material;
        var colour = sprite.Color;
        if (material.HasColor(TintProperty))
        {
            var t = material.GetColor(TintProperty);
            colour = new EngineColor(colour.R * t.R, colour.G * t.G, colour.B * t.B, colour.A * t.A);
        }
        var tint = colour.ToXna();
        var dest = RectangleF.FromCenter(centre, size);
        SpritesDrawn++;
        var q = transform.Rotation;
        // The world turns counter-clockwise with y up; the window's y runs down, so the angle flips.
        float angle = -2f * MathF.Atan2(q.Z, q.W);
        Paint(region, dest, material, tint, angle, scale);
        if (material.HasColor(GlowProperty))
        {
            var g = material.GetColor(GlowProperty);
            painter.SetAdditive(true);
            Paint(region, dest, material, new XnaColor(g.R * GlowStrength, g.G * GlowStrength, g.B * GlowStrength, 0f), angle, scale);
            painter.SetAdditive(false);
        }
    }

    private void Paint(SpriteRegion region, RectangleF dest, Material material, XnaColor tint, float angle, Vector3 scale)
    {
        if (region.Repeats) painter.DrawTiled(region, dest, material.TextureOffset, tint, Microsoft.Xna.Framework.Vector2.One);
        else painter.Draw(region, dest, tint, angle, scale.X < 0, scale.Y < 0);
    }
}
