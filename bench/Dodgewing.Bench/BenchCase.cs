/*
 * Maps a benchmark case's display name to a newly built field of falling bodies; a new case needs
 * both a constant and a switch arm.
 */
namespace Dodgewing.Bench;

/// <summary>The measured cases by name, so that BenchmarkDotNet can show them as a parameter.</summary>
public static class BenchCase
{
    public const string Density250 = "N=250 density";
    public const string Density1000 = "N=1000 density";
    public const string Density4000 = "N=4000 density";
    /// <summary>
    /// Packs about 71 bodies per square unit (4000 / 56.1), against 0.5 in the density cases.
    /// </summary>
    public const string Portrait4000 = "N=4000 portrait";

    /// <summary>
    /// Matches exactly; any other name, null included, throws.
    /// </summary>
    public static FieldLayout Layout(string name) => name switch
    {
        Density250 => FieldLayout.ConstantDensity(250),
        Density1000 => FieldLayout.ConstantDensity(1000),
        Density4000 => FieldLayout.ConstantDensity(4000),
        Portrait4000 => FieldLayout.PortraitScreen(4000),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "Unknown benchmark case."),
    };
}
