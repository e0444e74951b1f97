using System.Globalization;

namespace Dodgewing.Desktop.Hosting;

/// <summary>The window sizes the host accepts, wherever a size comes from (the command line, a script, the stored
/// window): whole pixels written WIDTHxHEIGHT, each side within <see cref="Min"/> and <see cref="Max"/>.</summary>
internal static class WindowSize
{
    public const int Min = 64;
    public const int Max = 8192;

    public static bool InRange(int width, int height) => width is >= Min and <= Max && height is >= Min and <= Max;

    public static bool TryParse(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && InRange(width, height);
    }
}
