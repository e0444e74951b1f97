using System.Diagnostics;
using Dodgewing.Desktop.Art;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Dodgewing.Desktop.Drawing;

/// <summary>The art made at start-up, uploaded to the graphics device: one atlas for the sprites and the skin,
/// one texture per repeating background. Unknown ids resolve to a loud placeholder.</summary>
internal sealed class SpriteSheet : IDisposable
{
    private const int AtlasWidth = 1024;
    private readonly Dictionary<string, SpriteRegion> _regions = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _textures = new();

    public SpriteSheet(GraphicsDevice device) : this(device, Render()) { }

    /// <summary>Uploads art rendered beforehand (by <see cref="Render"/>, which needs no device, so it can run while
    /// the window is still being made).</summary>
    public SpriteSheet(GraphicsDevice device, RenderedArt art)
    {
        ArgumentNullException.ThrowIfNull(art);
        var watch = Stopwatch.StartNew();
        var sprites = ArtCatalog.AtlasSprites;
        var (width, height, slots) = AtlasPacker.Pack(sprites.Select(s => (s.Width, s.Height)).ToArray(), AtlasWidth);
        var atlas = new Canvas(width, height);
        for (int i = 0; i < sprites.Count; i++) art.Sprites[i].CopyTo(atlas, slots[i].X, slots[i].Y);
        Atlas = Upload(device, atlas);
        for (int i = 0; i < sprites.Count; i++)
            _regions[sprites[i].Id] = new SpriteRegion(Atlas, new Rectangle(slots[i].X, slots[i].Y, slots[i].Width, slots[i].Height), sprites[i].Slice, false);

        var repeating = ArtCatalog.RepeatingSprites;
        for (int i = 0; i < repeating.Count; i++)
        {
            var texture = Upload(device, art.Backgrounds[i]);
            _regions[repeating[i].Id] = new SpriteRegion(texture, new Rectangle(0, 0, texture.Width, texture.Height), default, true);
        }
        Placeholder = _regions[ArtCatalog.PlaceholderId];
        White = _regions[Scenes.AssetNames.UI.White];
        BuildMilliseconds = art.Milliseconds + watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>The art of the catalogue drawn into canvases, sprites and backgrounds in one parallel pass.</summary>
    public sealed record RenderedArt(Canvas[] Sprites, Canvas[] Backgrounds, double Milliseconds);

    public static RenderedArt Render()
    {
        var watch = Stopwatch.StartNew();
        var sprites = ArtCatalog.AtlasSprites;
        var repeating = ArtCatalog.RepeatingSprites;
        var rendered = new Canvas[sprites.Count];
        var backgrounds = new Canvas[repeating.Count];
        // The large backgrounds first, so that no core is left drawing one of them alone at the end.
        Parallel.For(0, repeating.Count + sprites.Count, i =>
        {
            if (i < repeating.Count) backgrounds[i] = repeating[i].Render();
            else rendered[i - repeating.Count] = sprites[i - repeating.Count].Render();
        });
        return new RenderedArt(rendered, backgrounds, watch.Elapsed.TotalMilliseconds);
    }

    public Texture2D Atlas { get; }
    public SpriteRegion Placeholder { get; }
    public SpriteRegion White { get; }
    public double BuildMilliseconds { get; }
    public IEnumerable<string> Ids => _regions.Keys;

    /// <summary>The region of an id, or the placeholder for an id the art does not know.</summary>
    public SpriteRegion Get(string? id) => id is not null && _regions.TryGetValue(id, out var region) ? region : Placeholder;
    public bool Has(string id) => _regions.ContainsKey(id);

    private Texture2D Upload(GraphicsDevice device, Canvas canvas)
    {
        var texture = new Texture2D(device, canvas.Width, canvas.Height, false, SurfaceFormat.Color);
        texture.SetData(canvas.ToRgba());
        _textures.Add(texture);
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures) texture.Dispose();
        _textures.Clear();
    }
}
