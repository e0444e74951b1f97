using System.Globalization;
using System.Text.Json;
using Dodgewing.Platform.Storage;

namespace Dodgewing.Desktop.Hosting;

/// <summary>
/// The window as the player left it: its size and position in the window (not fullscreen), and whether it was
/// fullscreen. Kept in the data folder as a small plain file beside the saved preferences (nothing in it is
/// secret, and a damaged one costs only the default window), read once at the start and written when the window
/// closes.
/// </summary>
internal sealed record WindowPlacement(int Width, int Height, int? X, int? Y, bool Fullscreen, bool VSync = false)
{
    public const string FileName = "window.json";
    /// <summary>Far more than the few members ever need; a larger file is not ours.</summary>
    private const int MaxFileBytes = 4096;
    /// <summary>Window positions beyond this are no screen's.</summary>
    private const int MaxCoordinate = 65536;

    /// <summary>The stored placement, or null when there is none; a file that cannot be read or holds anything
    /// unexpected is ignored, and said so in the log.</summary>
    public static WindowPlacement? Load(string dataDir, Action<string> log)
    {
        string path = Path.Combine(dataDir, FileName);
        try
        {
            if (DataFiles.ReadBounded(path, MaxFileBytes) is not { } bytes) return null;
            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 2 });
            return Read(document.RootElement);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException)
        {
            log($"the window settings in {path} were ignored ({e.Message}): the default window is used");
            return null;
        }
    }

    private static WindowPlacement Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
        int width = Whole(root, "width", WindowSize.Min, WindowSize.Max)!.Value;
        int height = Whole(root, "height", WindowSize.Min, WindowSize.Max)!.Value;
        int? x = Whole(root, "x", -MaxCoordinate, MaxCoordinate, optional: true);
        int? y = Whole(root, "y", -MaxCoordinate, MaxCoordinate, optional: true);
        if (x.HasValue != y.HasValue) throw new FormatException("\"x\" and \"y\" come together");
        if (!root.TryGetProperty("fullscreen", out var full) || full.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw new FormatException("\"fullscreen\" must be true or false");
        // Vertical sync came later than the rest: a file without it keeps the default.
        bool vsync = root.TryGetProperty("vsync", out var sync) && sync.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException("\"vsync\" must be true or false"),
        };
        return new WindowPlacement(width, height, x, y, full.GetBoolean(), vsync);
    }

    private static int? Whole(JsonElement root, string name, int min, int max, bool optional = false)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return optional ? null : throw new FormatException($"\"{name}\" is missing");
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int v) || v < min || v > max)
            throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"\"{name}\" must be a whole number from {min} to {max}"));
        return v;
    }

    /// <summary>Replaces the file atomically, as the saved preferences are, so a crash mid-write leaves the old
    /// placement; a failure is logged, never thrown: the game is closing.</summary>
    public void Save(string dataDir, Action<string> log)
    {
        string path = Path.Combine(dataDir, FileName);
        try
        {
            var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                json.WriteNumber("width", Width);
                json.WriteNumber("height", Height);
                if (X is { } x && Y is { } y)
                {
                    json.WriteNumber("x", x);
                    json.WriteNumber("y", y);
                }
                json.WriteBoolean("fullscreen", Fullscreen);
                json.WriteBoolean("vsync", VSync);
                json.WriteEndObject();
            }
            AtomicFile.Replace(path, buffer.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"the window settings could not be written to {path} ({e.Message})");
        }
    }

    /// <summary>Whether a window of this size fits on one of the screens (given as their sizes).</summary>
    public bool FitsOn(IEnumerable<(int Width, int Height)> screens)
    {
        foreach (var (w, h) in screens)
            if (Width <= w && Height <= h) return true;
        return false;
    }

    /// <summary>The window the host opens: the command line first (--size for the size, --windowed against a
    /// stored fullscreen), then the stored placement when its size fits a screen, else the defaults.</summary>
    public static WindowPlacement Choose(HostOptions options, WindowPlacement? stored, IEnumerable<(int Width, int Height)> screens, Action<string> log)
    {
        var chosen = new WindowPlacement(options.Width, options.Height, null, null, false);
        if (stored is null) return chosen;
        if (!stored.FitsOn(screens))
        {
            log(string.Create(CultureInfo.InvariantCulture, $"the stored window size {stored.Width}x{stored.Height} fits no screen: the default size is used"));
            stored = stored with { Width = HostOptions.DefaultWidth, Height = HostOptions.DefaultHeight, X = null, Y = null };
        }
        if (!options.SizeGiven) chosen = chosen with { Width = stored.Width, Height = stored.Height, X = stored.X, Y = stored.Y };
        return chosen with { Fullscreen = stored.Fullscreen && !options.Windowed, VSync = stored.VSync };
    }
}
