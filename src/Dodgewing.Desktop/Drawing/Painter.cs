using Dodgewing.Desktop.Art;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Dodgewing.Desktop.Drawing;

/// <summary>
/// Draws regions of the sprite sheet and text through one sprite batch, in window pixels (origin top-left).
/// Switches between clamped and wrapping sampling only when the kind of sprite changes, so a frame of atlas sprites
/// stays one batch.
/// </summary>
internal sealed class Painter
{
    private readonly SpriteBatch _batch;
    private bool _open;
    private SamplerState _sampler = SamplerState.LinearClamp;
    private BlendState _blend = BlendState.AlphaBlend;
    private Rectangle? _scissor;
    private Rectangle? _area;
    private float _scale = 1f;
    private Vector2 _offset;

    private static readonly RasterizerState Scissored = new() { ScissorTestEnable = true, CullMode = CullMode.None };

    public Painter(GraphicsDevice device, SpriteSheet sheet)
    {
        Device = device;
        Sheet = sheet;
        _batch = new SpriteBatch(device);
        WarmUp();
    }

    /// <summary>The sprite batch grows its buffers whenever a frame holds more sprites than any frame before; growing
    /// them once at start keeps the frames of play from allocating (thousands of bodies fit).</summary>
    private void WarmUp(int sprites = 8192)
    {
        _batch.Begin();
        var src = Sheet.White.Source;
        for (int i = 0; i < sprites; i++) _batch.Draw(Sheet.White.Texture, Vector2.Zero, src, Color.Transparent);
        _batch.End();
    }

    public GraphicsDevice Device { get; }
    public SpriteSheet Sheet { get; }
    public SpriteBatch Batch => _batch;
    /// <summary>Batches begun this frame (a measure of draw calls).</summary>
    public int Batches { get; private set; }

    public void BeginFrame()
    {
        SetArea(null);
        SetTransform(1f, Vector2.Zero);
        Batches = 0;
        _sampler = SamplerState.LinearClamp;
        _blend = BlendState.AlphaBlend;
        _scissor = null;
    }

    public void EndFrame() => Flush();

    /// <summary>Draws from now on into a part of the window, in that part's own pixels (origin its top-left);
    /// null: the whole window.</summary>
    public void SetArea(Rectangle? area)
    {
        if (_area == area) return;
        Flush();
        _area = area;
        var pp = Device.PresentationParameters;
        Device.Viewport = new Viewport(area ?? new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight));
    }

    /// <summary>Draws from now on scaled by <paramref name="scale"/> and then moved by <paramref name="offset"/>, in the
    /// current area's pixels: a picture laid out for another screen size fits the area (1 and zero: as laid out).</summary>
    public void SetTransform(float scale, Vector2 offset)
    {
        if (_scale == scale && _offset == offset) return;
        Flush();
        _scale = scale;
        _offset = offset;
    }

    /// <summary>Limits drawing to a rectangle of the current area (null: no limit).</summary>
    public void SetClip(Rectangle? clip)
    {
        if (_scissor == clip) return;
        Flush();
        _scissor = clip;
    }

    public void SetAdditive(bool additive)
    {
        var wanted = additive ? BlendState.Additive : BlendState.AlphaBlend;
        if (_blend == wanted) return;
        Flush();
        _blend = wanted;
    }

    /// <summary>A region stretched over <paramref name="dest"/>, rotated about its centre; nine-slice regions keep their borders.</summary>
    public void Draw(SpriteRegion region, RectangleF dest, Color colour, float rotation = 0f, bool flipX = false, bool flipY = false)
    {
        if (!region.Slice.IsEmpty && rotation == 0f)
        {
            DrawSliced(region, dest, colour);
            return;
        }
        Ensure(region.Repeats ? SamplerState.LinearWrap : SamplerState.LinearClamp);
        var src = region.Source;
        var origin = new Vector2(src.Width / 2f, src.Height / 2f);
        var scale = new Vector2(dest.Width / src.Width, dest.Height / src.Height);
        var effects = (flipX ? SpriteEffects.FlipHorizontally : 0) | (flipY ? SpriteEffects.FlipVertically : 0);
        _batch.Draw(region.Texture, dest.Center, src, colour, rotation, origin, scale, effects, 0f);
    }

    /// <summary>A repeating region tiled over <paramref name="dest"/> once per its size, its texture shifted by <paramref name="offset"/> (in repeats).</summary>
    public void DrawTiled(SpriteRegion region, RectangleF dest, Vector2 offset, Color colour, Vector2 repeats)
    {
        Ensure(SamplerState.LinearWrap);
        var tex = region.Texture;
        float sw = tex.Width * repeats.X, sh = tex.Height * repeats.Y;
        // Texture offsets are in texture space with v up, so a growing y offset moves the picture down the screen.
        int sx = (int)MathF.Round(Frac(offset.X) * tex.Width);
        int sy = (int)MathF.Round(-Frac(offset.Y) * tex.Height);
        var src = new Rectangle(sx, sy, (int)MathF.Round(sw), (int)MathF.Round(sh));
        _batch.Draw(tex, new Vector2(dest.X, dest.Y), src, colour, 0f, Vector2.Zero, new Vector2(dest.Width / src.Width, dest.Height / src.Height), SpriteEffects.None, 0f);
    }

    public void Fill(RectangleF dest, Color colour)
    {
        Ensure(SamplerState.LinearClamp);
        var src = Sheet.White.Source;
        var inner = new Rectangle(src.X + 2, src.Y + 2, src.Width - 4, src.Height - 4);
        _batch.Draw(Sheet.White.Texture, new Vector2(dest.X, dest.Y), inner, colour, 0f, Vector2.Zero,
            new Vector2(dest.Width / inner.Width, dest.Height / inner.Height), SpriteEffects.None, 0f);
    }

    public void Text(SpriteFontBase font, string text, Vector2 position, Color colour, Vector2 origin = default, float scale = 1f)
    {
        Ensure(SamplerState.LinearClamp);
        font.DrawText(_batch, text, position, colour, 0f, origin, new Vector2(scale), 0f);
    }

    /// <summary>The same for characters kept without a string.</summary>
    public void Text(SpriteFontBase font, System.Text.StringBuilder text, Vector2 position, Color colour)
    {
        Ensure(SamplerState.LinearClamp);
        font.DrawText(_batch, text, position, colour, 0f, default, Vector2.One, 0f);
    }

    private void DrawSliced(SpriteRegion region, RectangleF dest, Color colour)
    {
        Ensure(SamplerState.LinearClamp);
        var s = region.Slice;
        var src = region.Source;
        // Borders shrink together when the target is smaller than both borders.
        float k = MathF.Min(1f, MathF.Min(dest.Width / Math.Max(1, s.Left + s.Right), dest.Height / Math.Max(1, s.Top + s.Bottom)));
        float l = s.Left * k, r = s.Right * k, t = s.Top * k, b = s.Bottom * k;
        Span<float> dx = stackalloc float[] { dest.X, dest.X + l, dest.Right - r, dest.Right };
        Span<float> dy = stackalloc float[] { dest.Y, dest.Y + t, dest.Bottom - b, dest.Bottom };
        Span<int> sx = stackalloc int[] { src.X, src.X + s.Left, src.Right - s.Right, src.Right };
        Span<int> sy = stackalloc int[] { src.Y, src.Y + s.Top, src.Bottom - s.Bottom, src.Bottom };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
                int sw = sx[col + 1] - sx[col], sh = sy[row + 1] - sy[row];
                if (w <= 0 || h <= 0 || sw <= 0 || sh <= 0) continue;
                _batch.Draw(region.Texture, new Vector2(dx[col], dy[row]), new Rectangle(sx[col], sy[row], sw, sh), colour, 0f, Vector2.Zero,
                    new Vector2(w / sw, h / sh), SpriteEffects.None, 0f);
            }
    }

    private void Ensure(SamplerState sampler)
    {
        if (_open && sampler == _sampler) return;
        Flush();
        _sampler = sampler;
        if (_scissor is { } scissor)
        {
            Rectangle clip = _scale == 1f && _offset == Vector2.Zero ? scissor : new Rectangle(
                (int)MathF.Floor(scissor.X * _scale + _offset.X), (int)MathF.Floor(scissor.Y * _scale + _offset.Y),
                (int)MathF.Ceiling(scissor.Width * _scale), (int)MathF.Ceiling(scissor.Height * _scale));
            Device.ScissorRectangle = _area is { } area ? new Rectangle(clip.X + area.X, clip.Y + area.Y, clip.Width, clip.Height) : clip;
        }
        Matrix? transform = _scale == 1f && _offset == Vector2.Zero ? null : Matrix.CreateScale(_scale, _scale, 1f) * Matrix.CreateTranslation(_offset.X, _offset.Y, 0f);
        _batch.Begin(SpriteSortMode.Deferred, _blend, _sampler, DepthStencilState.None, _scissor is null ? RasterizerState.CullNone : Scissored,
            transformMatrix: transform);
        _open = true;
        Batches++;
    }

    private void Flush()
    {
        if (!_open) return;
        _batch.End();
        _open = false;
    }

    private static float Frac(float v) => v - MathF.Floor(v);
}

/// <summary>A rectangle in float pixels (origin top-left).</summary>
internal readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public static RectangleF FromCenter(Vector2 centre, Vector2 size) => new(centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y);
}

internal static class RectangleFExtensions
{
    public static bool Contains(this RectangleF r, Microsoft.Xna.Framework.Vector2 p) => p.X >= r.X && p.X <= r.Right && p.Y >= r.Y && p.Y <= r.Bottom;
}
