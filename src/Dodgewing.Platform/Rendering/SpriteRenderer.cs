using System.Numerics;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.Rendering;

/// <summary>Draws a sprite of the host's art, centred on the object, <see cref="Size"/> world units large times the object's scale.</summary>
public sealed class SpriteRenderer : Component
{
    public string SpriteId { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Higher orders draw on top.</summary>
    public int SortingOrder { get; set; }
    public bool Visible { get; set; } = true;
    public Material Material { get; set; } = new();
    public (Vector2 Min, Vector2 Max) Bounds => throw new NotImplementedException();
}

/// <summary>Per-renderer material: the texture offset scrolls repeating art, named colours tint it.</summary>
public sealed class Material
{
    public Vector2 TextureOffset { get; set; }
    public void SetColor(string property, Color color) => throw new NotImplementedException();
    public Color GetColor(string property) => throw new NotImplementedException();
    public bool HasColor(string property) => throw new NotImplementedException();
}
