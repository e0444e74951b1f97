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

    public SpriteSheet(GraphicsDevice device)
    {
        var watch = Stopwatch.StartNew();
        var sprites = ArtCatalog.AtlasSprites;
        var rendered = new Canvas[sprites.Count];
        Parallel.For(0, sprites.Count, i => rendered[i] = sprites[i].Render());
        var (width, height, slots) = AtlasPacker.Pack(sprites.Select(s => (s.Width, s.Height)).ToArray(), AtlasWidth);
        var atlas = new Canvas(width, height);
        for (int i = 0; i < sprites.Count; i++) rendered[i].CopyTo(atlas, slots[i].X, slots[i].Y);
        Atlas = Upload(device, atlas);
        for (int i = 0; i < sprites.Count; i++)
            _regions[sprites[i].Id] = new SpriteRegion(Atlas, new Rectangle(slots[i].X, slots[i].Y, slots[i].Width, slots[i].Height), sprites[i].Slice, false);

        var repeating = ArtCatalog.RepeatingSprites;
        var backgrounds = new Canvas[repeating.Count];
        Parallel.For(0, repeating.Count, i => backgrounds[i] = repeating[i].Render());
        for (int i = 0; i < repeating.Count; i++)
        {
            var texture = Upload(device, backgrounds[i]);
            _regions[repeating[i].Id] = new SpriteRegion(texture, new Rectangle(0, 0, texture.Width, texture.Height), default, true);
        }
        Placeholder = _regions[ArtCatalog.PlaceholderId];
        White = _regions[Scenes.AssetNames.UI.White];
        BuildMilliseconds = watch.Elapsed.TotalMilliseconds;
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
