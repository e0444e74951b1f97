using System.Numerics;
using Dodgewing.Platform;
using Dodgewing.Platform.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Dodgewing.Desktop.Drawing;

/// <summary>Draws the world's sprites through the main camera, lowest sorting order first. Repeating backgrounds
/// scroll by their material's texture offset; a material's "_EmisColor" adds a glow over its picture.</summary>
internal sealed class WorldRenderer(Painter painter)
{
    public const string GlowProperty = "_EmisColor";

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
        var scale = transform.LocalScale;
        for (var parent = transform.Parent; parent is not null; parent = parent.Parent) scale *= parent.LocalScale;
        var worldSize = sprite.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var screen = camera.WorldToScreenPoint(transform.Position);
        var size = new Microsoft.Xna.Framework.Vector2(worldSize.X * pixelsPerUnit, worldSize.Y * pixelsPerUnit);
        var centre = new Microsoft.Xna.Framework.Vector2(screen.X, height - screen.Y);
        // Cull what lies wholly off screen: the rain keeps thousands of bodies above the view.
        float reach = MathF.Max(size.X, size.Y);
        if (centre.Y + reach < 0 || centre.Y - reach > height || centre.X + reach < 0 || centre.X - reach > painter.Device.PresentationParameters.BackBufferWidth) return;
        var region = painter.Sheet.Get(sprite.SpriteId);
        var tint = sprite.Color.ToXna();
        var dest = RectangleF.FromCenter(centre, size);
        SpritesDrawn++;
        if (region.Repeats)
        {
            var material = sprite.Material;
            painter.DrawTiled(region, dest, material.TextureOffset, tint, Microsoft.Xna.Framework.Vector2.One);
            if (material.HasColor(GlowProperty))
            {
                var glow = material.GetColor(GlowProperty);
                painter.SetAdditive(true);
                painter.DrawTiled(region, dest, material.TextureOffset, new XnaColor(glow.R * 0.45f, glow.G * 0.45f, glow.B * 0.45f, 0f), Microsoft.Xna.Framework.Vector2.One);
                painter.SetAdditive(false);
            }
            return;
        }
        var q = transform.Rotation;
        float angle = 2f * MathF.Atan2(q.Z, q.W);
        // The world turns counter-clockwise with y up; the window's y runs down, so the angle flips.
        painter.Draw(region, dest, tint, -angle, scale.X < 0, scale.Y < 0);
    }
}
