namespace Dodgewing.Replay;

/// <summary>
/// The replay file, all numbers little-endian, every text a length byte and UTF-8:
/// <code>
/// "DWREPLAY"            8 bytes, the marker
/// format version        u16
/// header length         u32, then the header: game version, content digest (32 bytes), code digest (32 bytes),
///                       seed, run ticket, screen size, the clock between frames, the input of the frame before
///                       the run, the start record (plane, abilities, box weights, hearts, best score, coins,
///                       whether a nickname is to be made); format 1 has neither the code digest nor the ticket
/// frames                u32 count, u32 inflated length, u32 deflated length, then the deflated frames
/// events                u32 count, then per event: kind u8, frame u32, payload (advert ready u8, advert result
///                       u8, screen size 2 x i32)
/// checks                u32 count, then one u64 per whole second of the run's real time
/// end                   the end check u64, run seconds f64, score text, coins i32, hearts i32, enemies i64
/// digest                SHA-256 of every byte before it
/// </code>
/// A frame is delta-coded against the one before (see <see cref="FrameCodec"/>).
/// </summary>
public static class ReplayFormat
{
    public const ushort Version = 2;
    /// <summary>The oldest format still read: it names no code digest (so it is never this build's) and no ticket.</summary>
    public const ushort OldestVersion = 1;
    public static ReadOnlySpan<byte> Marker => "DWREPLAY"u8;
    public const int DigestBytes = 32;
    /// <summary>Larger files are refused before they are read.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;
    /// <summary>Bounds what a file can make the reader hold: a day of frames at 240 a second, inflated.</summary>
    public const int MaxFrames = 24 * 3600 * 240;
    public const int MaxInflatedFrameBytes = 512 * 1024 * 1024;
    public const int MaxHeaderBytes = 64 * 1024;
    public const int MaxEvents = 1 << 20;
    public const int MaxChecks = 24 * 3600 * 4;
    public const int MaxTextBytes = 255;
    /// <summary>Typed text of one frame longer than this is cut when recorded.</summary>
    public const int MaxTypedChars = 256;

    // What the game can produce, and no more: a value past these would make the engine's loops run away (a time
    // scale of 1e20 asks for 1e21 fixed steps in one frame; a clock of 1e300 never moves, so its timers never
    // fall due and repeating calls catch up forever).
    /// <summary>The longest run a replay holds, in real seconds (a day: the bounds on frames and checks above).</summary>
    public const double MaxRunSeconds = 24 * 3600;
    /// <summary>The host steps frames of its own fixed length and catches up in such frames; no frame is longer.</summary>
    public const double MaxFrameSeconds = 1;
    /// <summary>Frames per second of the run's real time, at most (with a second of slack): the rate the bound on
    /// frames above allows for a day; the host steps 60.</summary>
    public const int MaxFramesPerSecond = 240;
    /// <summary>The clock's seconds when a run begins (decades of a window left open: timers still move at
    /// this size, by far more than a millionth of a frame).</summary>
    public const double MaxClockSeconds = 1e9;
    public const int MaxScreenSide = 8192;

    /// <summary>The file names in the data folder.</summary>
    public const string LastRunFile = "last-run.dwreplay";
    public const string BestRunFile = "best-run.dwreplay";
}

/// <summary>A replay that cannot be played; the message is one line that says why.</summary>
public sealed class ReplayException(string message) : Exception(message);

/// <summary>The build a replay was recorded by: the game's version, a digest of its gameplay content and a digest of
/// the code that simulates it (empty for a file of format 1, which is thus never this build's).</summary>
public readonly record struct ReplayBuild(string GameVersion, byte[] ContentDigest)
{
    private const int ShortBytes = 6;
    private readonly byte[]? _code;

    public ReplayBuild(string gameVersion, byte[] contentDigest, byte[] codeDigest) : this(gameVersion, contentDigest) => _code = codeDigest;

    public byte[] CodeDigest => _code ?? [];

    public string ShortDigest => Short(ContentDigest, ContentDigest);

    public bool SameAs(in ReplayBuild other) =>
        string.Equals(GameVersion, other.GameVersion, StringComparison.Ordinal) && ContentDigest.AsSpan().SequenceEqual(other.ContentDigest)
        && CodeDigest.AsSpan().SequenceEqual(other.CodeDigest);

    public override string ToString() => Describe(this);

    /// <summary>This build as told apart from <paramref name="other"/>: each digest is printed long enough to show
    /// where the two differ, so two builds never read the same in a refusal.</summary>
    public string Against(in ReplayBuild other) => Describe(other);

    private string Describe(in ReplayBuild other)
    {
        string content = Short(ContentDigest, other.ContentDigest);
        return CodeDigest.Length == 0 ? $"{GameVersion} (content {content})" : $"{GameVersion} (code {Short(CodeDigest, other.CodeDigest)}, content {content})";
    }

    private static string Short(byte[] digest, byte[] other)
    {
        int n = Math.Min(ShortBytes, digest.Length);
        int common = digest.AsSpan().CommonPrefixLength(other);
        if (common >= n && common < digest.Length) n = common + 1;
        return Convert.ToHexStringLower(digest.AsSpan(0, n));
    }
}

/// <summary>What reached the run from outside, and the frame it reached it in.</summary>
public enum ReplayEventKind : byte
{
    /// <summary>The advert service said whether an advert was ready.</summary>
    AdvertReady = 1,
    /// <summary>An advert ended with a result.</summary>
    AdvertResult = 2,
    /// <summary>The screen took a new size before the frame.</summary>
    ScreenSize = 3,
}

public readonly record struct ReplayEvent(ReplayEventKind Kind, int Frame, int A, int B = 0);
