using System.Numerics;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.Rendering;

/// <summary>Per-renderer material: the texture offset scrolls repeating art, named colours tint it.
/// A copied object gets its own material (see <see cref="ICopyOnInstantiate"/>).</summary>
public sealed class Material : ICopyOnInstantiate
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Vector2 TextureOffset { get; set; }

    public void SetColor(string property, Color color)
    {
        ArgumentNullException.ThrowIfNull(property);
        _colors[property] = color;
    }

    /// <summary>The colour set under that name; black (as an unset property reads) when there is none.</summary>
    public Color GetColor(string property)
    {
        ArgumentNullException.ThrowIfNull(property);
        return _colors.TryGetValue(property, out var c) ? c : Color.Black;
    }

    public bool HasColor(string property) => property is not null && _colors.ContainsKey(property);

    /// <summary>The named colours, for the host's drawing.</summary>
    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public Material Clone()
    {
        var m = new Material { TextureOffset = TextureOffset };
        foreach (var (k, v) in _colors) m._colors[k] = v;
        return m;
    }

    object ICopyOnInstantiate.CopyForInstance() => Clone();
}
