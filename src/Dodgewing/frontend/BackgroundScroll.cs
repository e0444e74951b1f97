using System.Numerics;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;

namespace Dodgewing.Frontend;

/// <summary>What both scrolling backdrops do: choose a material and move its texture offset.</summary>
internal static class BackgroundScroll
{
    /// <summary>Puts a material of the list, drawn at random, on the object's sprite and returns it.</summary>
    /// <exception cref="InvalidOperationException">The list is empty: a backdrop needs at least one material.</exception>
    public static Material ChooseMaterial(Component owner, List<Material> materials)
    {
        if (materials.Count == 0) throw new InvalidOperationException($"The backdrop on '{owner.Name}' has no material to choose.");
        Material chosen = materials[owner.World.Random.Range(0, materials.Count)];
        SpriteRenderer? renderer = owner.GetComponent<SpriteRenderer>();
        if (renderer is not null) renderer.Material = chosen;
        return chosen;
    }

    /// <summary>Grows the object's sprite evenly (the picture keeps its shape) until it covers the main camera's
    /// view. The fitted view of a screen much narrower than 9 : 16 is taller than the picture is made for, and would
    /// show bands of nothing above and below it; the view is fitted once, when the scene is made.</summary>
    public static void CoverView(Component owner)
    {
        SpriteRenderer? renderer = owner.GetComponent<SpriteRenderer>();
        Camera? camera = owner.World.MainCamera;
        if (renderer is null || camera is null) return;
        Vector2 drawn = renderer.WorldSize;
        if (drawn.X <= 0 || drawn.Y <= 0) return;
        Vector3 offset = owner.Transform.Position - camera.Transform.Position;
        float needX = 2f * (camera.HalfWidth + MathF.Abs(offset.X)), needY = 2f * (camera.OrthographicSize + MathF.Abs(offset.Y));
        float scale = MathF.Max(needX / drawn.X, needY / drawn.Y);
        if (float.IsFinite(scale) && scale > 1f) renderer.Size *= scale;
    }

    /// <summary>Slides the texture by <paramref name="distance"/> (x stays 0). The repeating texture looks the same
    /// one whole offset on, so the offset wraps into [0, 1): an offset that only grew would lose the precision of
    /// its small steps and stop moving (at about 4,096 with a step of 0.0002 per frame).</summary>
    public static void Advance(Material? material, float distance)
    {
        if (material is null) return;
        float y = material.TextureOffset.Y + distance;
        y -= MathF.Floor(y);
        material.TextureOffset = new Vector2(0, y);
    }
}
