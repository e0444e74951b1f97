using FontStashSharp;

namespace Dodgewing.Desktop.Text;

/// <summary>The game's text faces (regular and bold): the TrueType files a release ships in "fonts" beside the
/// executable, else those that the setup installs.</summary>
internal sealed class FontLibrary : IDisposable
{
    public const string SystemFolder = "/usr/share/fonts/truetype/dejavu";
    public const string ShippedFolder = "fonts";
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    /// <summary>Drawn for a character the face has no glyph for.</summary>
    public const char MissingGlyph = '\uFFFD';

    private readonly Dictionary<int, SpriteFontBase> _regular = new();
    private readonly Dictionary<int, SpriteFontBase> _bold = new();

    public FontLibrary() : this(Locate(RegularFile), Locate(BoldFile)) { }

    public FontLibrary(string regularPath, string boldPath)
    {
        Regular = Load(regularPath);
        Bold = Load(boldPath);
    }

    public FontSystem Regular { get; }
    public FontSystem Bold { get; }

    /// <summary>Large labels (titles, numbers) read better bold, as a game's type usually is.</summary>
    public static bool IsBoldLabel(float fontSize) => fontSize >= 44;

    /// <summary>A face at a pixel size, rounded to whole pixels and cached so a frame allocates nothing.</summary>
    public SpriteFontBase Get(float pixelSize, bool bold = false)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 4, 400);
        var cache = bold ? _bold : _regular;
        if (!cache.TryGetValue(size, out var font))
        {
            font = (bold ? Bold : Regular).GetFont(size);
            cache[size] = font;
        }
        return font;
    }

    /// <summary>The shipped copy when there is one (a release needs nothing from the system), else the system's.</summary>
    public static string Locate(string fileName)
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, ShippedFolder, fileName);
        return File.Exists(shipped) ? shipped : Path.Combine(SystemFolder, fileName);
    }

    private static FontSystem Load(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException(
                $"The font file {path} is missing. Install Debian's fonts-dejavu-core (scripts/play and scripts/test do this).", path);
        var system = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 1, KernelHeight = 1 });
        system.AddFont(File.ReadAllBytes(path));
        // A character the face lacks (another player's name in a script the font does not cover) shows as the
        // replacement mark instead of vanishing, so the text never silently reads as something else.
        system.DefaultCharacter = MissingGlyph;
        return system;
    }

    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
    }
}
