using System.Globalization;

namespace Dodgewing.Desktop.Hosting;

/// <summary>The host's command line: which scene to start, capture mode, and sizes for checks and benchmarks.</summary>
internal sealed record HostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public string? Scene { get; init; }
    public double? QuitAfterSeconds { get; init; }
    public string? CaptureDirectory { get; init; }
    public bool Autopilot { get; init; }
    /// <summary>Bodies the sandbox keeps falling (it starts with a modest stream).</summary>
    public int? Bodies { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>Whether --size was given: it then beats the window size remembered from the last time.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>Opens in a window even when the last time ended in fullscreen.</summary>
    public bool Windowed { get; init; }
    /// <summary>Shows every sprite of the art instead of a scene.</summary>
    public bool Gallery { get; init; }
    public bool Mute { get; init; }
    /// <summary>Actions that drive the window in real time, read and checked before the window opens.</summary>
    public Capture.InputScript? InputScript { get; init; }
    public string? InputScriptPath { get; init; }
    /// <summary>A replay file to play instead of a live start.</summary>
    public string? ReplayPath { get; init; }
    /// <summary>With <see cref="ReplayPath"/>: check it without a window and print its end state.</summary>
    public bool Headless { get; init; }
    /// <summary>Write the application icon as a PNG there and exit, opening no window (for releases).</summary>
    public string? IconPath { get; init; }
    public int IconSize { get; init; } = 256;
    /// <summary>Print the game's version and exit.</summary>
    public bool ShowVersion { get; init; }

    public const string Usage = """
        usage: dodgewing [options]
          --scene NAME          start in that scene (default: the game's boot scene; also "sandbox")
          --quit-after SECONDS  close the window after that many seconds of real time
          --capture DIR         save a PNG of the window into DIR every second of real time
          --autopilot           steer the pointer by a simple script (a sweeping path with presses)
          --input-script FILE   drive the window by the actions in FILE, one a line at seconds of real time:
                                "2.0 click NAME", "3.5 hold X Y 1.2", "4.0 key Escape", "4.5 press Up 1.5",
                                "5.0 type text", "6.0 pad Start", "6.5 stick X Y 2.0", "7.0 focus out",
                                "7.5 focus in", "8.0 fullscreen", "9.0 size 1280x720"
          --bodies N            the sandbox keeps N bodies falling
          --size WxH            window size in pixels (default 540x960, or the size of the last time)
          --windowed            open in a window even when the last time ended in fullscreen
          --gallery             show every sprite of the art
          --mute                open no sound device
          --replay FILE         play a replay file in the window (1x, 2x, 4x, pause; Escape to the menu)
          --headless            with --replay: check the replay without a window and print its end state
          --write-icon FILE     write the game's icon as a PNG to FILE and exit (no window)
          --icon-size N         the icon's size in pixels, 16 to 1024 (default 256)
          --version             print the game's version and exit
          --help                print this and exit
        environment: DODGEWING_DATA_DIR selects the data folder, DODGEWING_SERVER_URL the game server
        each run writes its log into the data folder's logs/ (the last few runs' logs are kept)
        """;

    /// <exception cref="HostOptionsException">An unknown option or a bad value.</exception>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new HostOptionsException($"{arg} needs a value");
                return args[++i];
            }
            options = arg switch
            {
                "--scene" => options with { Scene = NonEmpty(arg, Value()) },
                "--quit-after" => options with { QuitAfterSeconds = Positive(arg, Value()) },
                "--capture" => options with { CaptureDirectory = NonEmpty(arg, Value()) },
                "--autopilot" => options with { Autopilot = true },
                "--bodies" => options with { Bodies = Count(arg, Value()) },
                "--size" => WithSize(options, arg, Value()),
                "--gallery" => options with { Gallery = true },
                "--mute" => options with { Mute = true },
                "--windowed" => options with { Windowed = true },
                "--input-script" => WithScript(options, arg, Value()),
                "--replay" => options with { ReplayPath = ReplayFile(arg, Value()) },
                "--headless" => options with { Headless = true },
                "--write-icon" => options with { IconPath = NonEmpty(arg, Value()) },
                "--icon-size" => options with { IconSize = PixelSize(arg, Value()) },
                "--version" => options with { ShowVersion = true },
                "--help" or "-h" => throw new HostOptionsException(null),
                _ => throw new HostOptionsException($"unknown option {arg}"),
            };
        }
        if (options.Autopilot && options.InputScript is not null)
            throw new HostOptionsException("--autopilot and --input-script both steer the pointer: give one of them");
        if (options.Headless && options.ReplayPath is null)
            throw new HostOptionsException("--headless needs --replay FILE: only a replay plays without a window");
        return options;
    }

    private static HostOptions WithScript(HostOptions options, string option, string path)
    {
        string text;
        try
        {
            // An empty path throws HostOptionsException from NonEmpty, which the filter below lets
            // through, so it keeps its own message.
            text = File.ReadAllText(NonEmpty(option, path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostOptionsException($"{option} {path}: cannot be read ({e.Message})");
        }
        try
        {
            // Parsed here so that a faulty script ends the start with a message naming the option
            // and the file.
            return options with { InputScript = Capture.InputScript.Parse(text), InputScriptPath = path };
        }
        catch (Capture.InputScriptException e)
        {
            throw new HostOptionsException($"{option} {path}: {e.Message}");
        }
    }

    /// <summary>The file after --replay; an option in its place means the file was forgotten (a file whose name
    /// starts with "--" is still given as ./--name).</summary>
    private static string ReplayFile(string option, string value) =>
        value.StartsWith("--", StringComparison.Ordinal)
            ? throw new HostOptionsException($"{option} needs a FILE before {value}")
            : NonEmpty(option, value);

    private static string NonEmpty(string option, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new HostOptionsException($"{option} needs a non-empty value") : value;

    /// <summary>
    /// The invariant culture reads "2.5" alike on every system and refuses "2,5". NaN fails v &gt;
    /// 0, and "Infinity" passes that but fails IsFinite.
    /// </summary>
    private static double Positive(string option, string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 && double.IsFinite(v)
            ? v
            : throw new HostOptionsException($"{option} needs a positive number of seconds, not \"{value}\"");

    /// <summary>
    /// NumberStyles.None admits digits alone, so "-1", "+5" and " 5" are refused, as is a number
    /// too large for an int. Zero is valid.
    /// </summary>
    private static int Count(string option, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v is >= 0 and <= 100_000
            ? v
            : throw new HostOptionsException($"{option} needs a whole number from 0 to 100000, not \"{value}\"");

    private static int PixelSize(string option, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v is >= Art.IconArt.MinSize and <= Art.IconArt.MaxSize
            ? v
            : throw new HostOptionsException($"{option} needs a whole number of pixels from {Art.IconArt.MinSize} to {Art.IconArt.MaxSize}, not \"{value}\"");

    /// <summary>
    /// Sets SizeGiven along with the size, because "--size 540x960" equals the defaults and could
    /// not otherwise be told from no option.
    /// </summary>
    private static HostOptions WithSize(HostOptions options, string option, string value)
    {
        if (WindowSize.TryParse(value, out int w, out int h)) return options with { Width = w, Height = h, SizeGiven = true };
        throw new HostOptionsException($"{option} needs WIDTHxHEIGHT in pixels ({WindowSize.Min} to {WindowSize.Max}), not \"{value}\"");
    }
}

/// <summary>A bad command line (or, with a null message, a request for the usage text).</summary>
internal sealed class HostOptionsException(string? message) : Exception(message ?? HelpText)
{
    private const string HelpText = "help asked for";
    /// <summary>
    /// Recognised by its text, so no other message may equal HelpText.
    /// </summary>
    public bool IsHelp => Message == HelpText;
}
