namespace Dodgewing.Replay;

/// <summary>
/// The replay file, all numbers little-endian, every text a length byte and UTF-8:
/// <code>
/// "DWREPLAY"            8 bytes, the marker
/// format version        u16
/// header length         u32, then the header: game version, content digest (32 bytes), seed, screen size,
///                       the clock between frames, the input of the frame before the run, the start record
///                       (plane, abilities, box weights, hearts, best score, coins, whether a nickname is to be made)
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
    public const ushort Version = 1;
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
    /// <summary>The file names in the data folder.</summary>
    public const string LastRunFile = "last-run.dwreplay";
    public const string BestRunFile = "best-run.dwreplay";
}

/// <summary>A replay that cannot be played; the message is one line that says why.</summary>
public sealed class ReplayException(string message) : Exception(message);

/// <summary>The build a replay was recorded by: the game's version and a digest of its gameplay content.</summary>
public readonly record struct ReplayBuild(string GameVersion, byte[] ContentDigest)
{
    public string ShortDigest => Convert.ToHexStringLower(ContentDigest.AsSpan(0, Math.Min(6, ContentDigest.Length)));

    public bool SameAs(in ReplayBuild other) =>
        string.Equals(GameVersion, other.GameVersion, StringComparison.Ordinal) && ContentDigest.AsSpan().SequenceEqual(other.ContentDigest);

    public override string ToString() => $"{GameVersion} (content {ShortDigest})";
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
