namespace Dodgewing.Desktop.Tests.Support;

internal static class ImageStats
{
    /// <summary>How many distinct colours an image has, and the share of its most common colour.</summary>
    public static (int Distinct, double DominantShare) Of(PngReader.Image image)
    {
        var counts = new Dictionary<uint, int>();
        foreach (uint p in image.Rgba) counts[p] = counts.GetValueOrDefault(p) + 1;
        return (counts.Count, counts.Values.Max() / (double)image.Rgba.Length);
    }
}
