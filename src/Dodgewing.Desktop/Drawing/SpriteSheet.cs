using System.Diagnostics;
using Dodgewing.Desktop.Art;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Dodgewing.Shared;

namespace Dodgewing.Desktop.Drawing;

/// <summary>The art made at start-up, uploaded to the graphics device: one atlas for the sprites and the skin,
/// one texture per repeating background. Unknown ids resolve to a loud placeholder.</summary>
internal sealed class SpriteSheet : IDisposable
{
    private const int AtlasWidth = 1024;
    private readonly Dictionary<string, SpriteRegion> _regions = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _textures = new();

    public SpriteSheet(GraphicsDevice device) : this(device, Render()) { }

    /// <summary>Uploads art made beforehand by <see cref="Render"/>, which needs no device: it can run while the
    /// window is still being made, and the device's thread only uploads.</summary>
    public SpriteSheet(GraphicsDevice device, RenderedArt art)
    {
        ArgumentNullException.ThrowIfNull(art);
        var watch = Stopwatch.StartNew();
        var sprites = ArtCatalog.AtlasSprites;
        Atlas = Upload(device, art.Atlas);
        for (int i = 0; i < sprites.Count; i++)
        {
            var slot = art.Slots[i];
            _regions[sprites[i].Id] = new SpriteRegion(Atlas, new Rectangle(slot.X, slot.Y, slot.Width, slot.Height), sprites[i].Slice, false);
        }

        var repeating = ArtCatalog.RepeatingSprites;
        for (int i = 0; i < repeating.Count; i++)
        {
            var texture = Upload(device, art.Backgrounds[i]);
            _regions[repeating[i].Id] = new SpriteRegion(texture, new Rectangle(0, 0, texture.Width, texture.Height), default, true);
        }
        Placeholder = _regions[ArtCatalog.PlaceholderId];
        White = _regions[Dodgewing.Shared.AssetNames.UI.White];
        BuildMilliseconds = art.Milliseconds + watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>Pixels ready for a texture: width, height and RGBA bytes.</summary>
    public sealed record Pixels(int Width, int Height, byte[] Rgba);

    /// <summary>The catalogue's art: the packed atlas with each sprite's slot, and the backgrounds.</summary>
    public sealed record RenderedArt(Pixels Atlas, AtlasSlot[] Slots, Pixels[] Backgrounds, double Milliseconds);

    /// <summary>Draws the catalogue's art (sprites and backgrounds in one parallel pass) and packs the atlas.</summary>
    public static RenderedArt Render()
    {
        var watch = Stopwatch.StartNew();
        var sprites = ArtCatalog.AtlasSprites;
        var repeating = ArtCatalog.RepeatingSprites;
        var rendered = new Canvas[sprites.Count];
        var backgrounds = new Pixels[repeating.Count];
        // The large backgrounds first, so that no core is left drawing one of them alone at the end.
        Parallel.For(0, repeating.Count + sprites.Count, i =>
        {
            if (i < repeating.Count) backgrounds[i] = PixelsOf(repeating[i].Render());
            else rendered[i - repeating.Count] = sprites[i - repeating.Count].Render();
        });
        var (width, height, slots) = AtlasPacker.Pack(sprites.Select(s => (s.Width, s.Height)).ToArray(), AtlasWidth);
        var atlas = new Canvas(width, height);
        for (int i = 0; i < sprites.Count; i++) rendered[i].CopyTo(atlas, slots[i].X, slots[i].Y);
        return new RenderedArt(PixelsOf(atlas), slots, backgrounds, watch.Elapsed.TotalMilliseconds);
    }

    private static Pixels PixelsOf(Canvas canvas) => new(canvas.Width, canvas.Height, canvas.ToRgba());

    public Texture2D Atlas { get; }
    public SpriteRegion Placeholder { get; }
    public SpriteRegion White { get; }
    public double BuildMilliseconds { get; }
    public IEnumerable<string> Ids => _regions.Keys;

    /// <summary>The region of an id, or the placeholder for an id the art does not know.</summary>
    public SpriteRegion Get(string? id) => id is not null && _regions.TryGetValue(id, out var region) ? region : Placeholder;
    public bool Has(string id) => _regions.ContainsKey(id);

    private Texture2D Upload(GraphicsDevice device, Pixels pixels)
    {
        var texture = new Texture2D(device, pixels.Width, pixels.Height, false, SurfaceFormat.Color);
        texture.SetData(pixels.Rgba);
        _textures.Add(texture);
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures) texture.Dispose();
        _textures.Clear();
    }
}
