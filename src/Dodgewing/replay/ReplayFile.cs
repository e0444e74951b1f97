using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Timing;

namespace Dodgewing.Replay;

/// <summary>How a recorded run ended: what the player saw last.</summary>
public readonly record struct RunEnd(ulong Check, double Seconds, string ScoreText, int Coins, int Hearts, long EnemiesSpawned)
{
    /// <summary>
    /// The invariant culture keeps the text the same on every machine: 12.5 seconds reads "12.50 s"
    /// even where the decimal sign is a comma.
    /// </summary>
    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"score {ScoreText}, coins {Coins}, hearts {Hearts}, enemies spawned {EnemiesSpawned}, {Seconds:F2} s");
}

/// <summary>A replay as read from its file (layout in <see cref="ReplayFormat"/>): everything but the frames is
/// decoded; the frames stay coded, one after another, and are decoded as they are played.</summary>
public sealed class ReplayFile
{
    public required ReplayBuild Build { get; init; }
    /// <summary>
    /// Its PreviousInput is the base the first coded frame is decoded against, so playback needs it
    /// before it can read Frames.
    /// </summary>
    public required RunStart Start { get; init; }
    /// <summary>
    /// Coded frames have no index or length of their own; this count tells a player where to stop,
    /// and each event's frame lies from 0 to one below it.
    /// </summary>
    public required int FrameCount { get; init; }
    /// <summary>The coded frames, inflated.</summary>
    public required byte[] Frames { get; init; }
    /// <summary>
    /// Ordered by frame, with several allowed in one frame. PlaybackAdverts relies on this: it
    /// walks forward and stops at the first result of a later frame.
    /// </summary>
    public required ReplayEvent[] Events { get; init; }
    /// <summary>One check value per whole second of the run's real time.</summary>
    public required ulong[] Checks { get; init; }
    public required RunEnd End { get; init; }

    /// <summary>Writes a whole replay; <paramref name="deflatedFrames"/> are the frames as the recorder compressed them.</summary>
    internal static byte[] Write(ReplayBuild build, RunStart start, int frameCount, int inflatedLength, ReadOnlySpan<byte> deflatedFrames,
        IReadOnlyList<ReplayEvent> events, ReadOnlySpan<ulong> checks, in RunEnd end)
    {
        // The capacity is only an estimate that spares regrowth; the stream still grows if the
        // header and events need more than the spare 1024 bytes.
        var stream = new MemoryStream(deflatedFrames.Length + checks.Length * 8 + 1024);
        var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(ReplayFormat.Marker);
        w.Write(ReplayFormat.Version);
        // The header is built apart because its length goes in front of it. WriteHeader flushes
        // its writer before returning, so the length read next is complete.
        var header = new MemoryStream();
        WriteHeader(new BinaryWriter(header), build, start);
        w.Write((uint)header.Length);
        w.Write(header.GetBuffer(), 0, (int)header.Length);
        w.Write((uint)frameCount);
        // This must be the exact inflated size: Inflate refuses a stream that yields a byte fewer
        // or more.
        w.Write((uint)inflatedLength);
        w.Write((uint)deflatedFrames.Length);
        w.Write(deflatedFrames);
        w.Write((uint)events.Count);
        // Events must come in frame order and name frames below frameCount, or Read rejects the
        // file.
        foreach (ReplayEvent e in events)
        {
            w.Write((byte)e.Kind);
            w.Write((uint)e.Frame);
            // The size of an event depends on its kind: a screen size takes 1 + 4 + 4 + 4 = 13
            // bytes, an advert event 1 + 4 + 1 = 6. Read picks the layout from the kind byte, so a
            // new kind needs a case on both sides.
            if (e.Kind == ReplayEventKind.ScreenSize)
            {
                w.Write(e.A);
                w.Write(e.B);
            }
            else w.Write((byte)e.A);
        }
        w.Write((uint)checks.Length);
        foreach (ulong c in checks) w.Write(c);
        w.Write(end.Check);
        w.Write(end.Seconds);
        WriteText(w, end.ScoreText);
        w.Write(end.Coins);
        w.Write(end.Hearts);
        w.Write(end.EnemiesSpawned);
        w.Flush();
        // The buffer can be longer than what was written, so the hash is limited to the stream's
        // length. The digest is appended after hashing and does not cover itself.
        byte[] digest = SHA256.HashData(stream.GetBuffer().AsSpan(0, (int)stream.Length));
        w.Write(digest);
        w.Flush();
        return stream.ToArray();
    }

    private static void WriteHeader(BinaryWriter w, ReplayBuild build, RunStart s)
    {
        WriteText(w, build.GameVersion);
        w.Write(build.ContentDigest);
        w.Write(build.CodeDigest.Length == ReplayFormat.DigestBytes ? build.CodeDigest : new byte[ReplayFormat.DigestBytes]);
        w.Write(s.Seed);
        WriteText(w, s.Ticket);
        w.Write(s.ScreenWidth);
        w.Write(s.ScreenHeight);
        w.Write(s.Clock.Time);
        w.Write(s.Clock.RealTime);
        w.Write(s.Clock.Accumulator);
        w.Write(s.Clock.TimeScale);
        w.Write(s.Clock.FixedStepCount);
        Span<byte> frame = stackalloc byte[FrameCodec.MaxFrameBytes];
        int n = FrameCodec.Write(frame, 0, 0, s.PreviousInput, InputSnapshot.None);
        w.Write((ushort)n);
        w.Write(frame[..n]);
        WriteText(w, s.CurrentPlane);
        w.Write((byte)s.Planes.Length);
        foreach (PlaneStart p in s.Planes)
        {
            WriteText(w, p.Name);
            WriteText(w, p.BuyYn);
            WriteText(w, p.SelectYn);
            w.Write(p.Speed);
            w.Write(p.Attack);
            w.Write(p.ShootNums);
            w.Write(p.UpgradeStep);
        }
        w.Write(s.WoodBoxRand);
        w.Write(s.SilverBoxRand);
        w.Write(s.GoldBoxRand);
        w.Write(s.Hearts);
        WriteText(w, s.BestScore);
        w.Write(s.Coins);
        w.Write(s.NoNickname);
        w.Flush();
    }

    /// <summary>
    /// The length prefix is a single byte, so MaxTextBytes must stay within 255. An empty text is
    /// just the byte 0.
    /// </summary>
    private static void WriteText(BinaryWriter w, string text)
    {
        // Texts are short by nature (names, score texts); a longer one is cut at a character boundary.
        int chars = text.Length;
        while (Encoding.UTF8.GetByteCount(text.AsSpan(0, chars)) > ReplayFormat.MaxTextBytes) chars--;
        byte[] bytes = Encoding.UTF8.GetBytes(text[..chars]);
        w.Write((byte)bytes.Length);
        w.Write(bytes);
    }

    /// <summary>Reads a replay made by <paramref name="expected"/> (or by any build when null).</summary>
    /// <exception cref="ReplayException">The bytes are no replay, a damaged, truncated or oversized one, or one of
    /// another format or build; the message is one line.</exception>
    public static ReplayFile Read(ReadOnlySpan<byte> bytes, ReplayBuild? expected) => Read(bytes, expected, ReplayFormat.MaxInflatedFrameBytes);

    /// <summary>The same, holding the inflated frames to <paramref name="maxInflatedBytes"/> (a proof's check
    /// holds less than a day of play).</summary>
    public static ReplayFile Read(ReadOnlySpan<byte> bytes, ReplayBuild? expected, int maxInflatedBytes)
    {
        if (bytes.Length > ReplayFormat.MaxFileBytes) throw TooLarge();
        if (bytes.Length < ReplayFormat.Marker.Length || !bytes[..ReplayFormat.Marker.Length].SequenceEqual(ReplayFormat.Marker))
            throw new ReplayException("is not a replay (it lacks the replay marker)");
        if (bytes.Length < ReplayFormat.Marker.Length + 2 + ReplayFormat.DigestBytes)
            throw new ReplayException("is truncated");
        var r = new SpanReader(bytes, ReplayFormat.Marker.Length);
        ushort version = r.U16();
        if (version is < ReplayFormat.OldestVersion or > ReplayFormat.Version)
            throw new ReplayException(version < ReplayFormat.OldestVersion
                ? $"is a replay of format {version}; this game reads formats {ReplayFormat.OldestVersion} to {ReplayFormat.Version}"
                : $"is a replay of format {version}; this game reads formats {ReplayFormat.OldestVersion} to {ReplayFormat.Version} (a newer game made it)");
        // The digest covers everything before it: a file cut short or changed anywhere fails here, before any part
        // of it is believed.
        ReadOnlySpan<byte> body = bytes[..^ReplayFormat.DigestBytes];
        Span<byte> digest = stackalloc byte[ReplayFormat.DigestBytes];
        SHA256.HashData(body, digest);
        if (!digest.SequenceEqual(bytes[^ReplayFormat.DigestBytes..]))
            throw new ReplayException(LooksCut(bytes) ? "is truncated" : "is damaged (its check sum does not match)");
        r = new SpanReader(body, r.Position);
        try
        {
            int headerLength = r.Count(ReplayFormat.MaxHeaderBytes);
            var h = new SpanReader(r.Take(headerLength), 0);
            // Texts a refusal or the end state prints are held to the plain characters the game writes in them.
            string gameVersion = Plain(h.Text(), static c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '+' or '_', "its game version");
            byte[] content = h.Take(ReplayFormat.DigestBytes).ToArray();
            var build = version >= 2
                ? new ReplayBuild(gameVersion, content, h.Take(ReplayFormat.DigestBytes).ToArray())
                : new ReplayBuild(gameVersion, content);
            if (expected is { } want && !build.SameAs(want))
                throw new ReplayException($"was recorded by build {build.Against(want)}; this is build {want.Against(build)}");
            RunStart start = ReadStart(ref h, version);
            int frameCount = r.Count(ReplayFormat.MaxFrames);
            int inflated = r.Count(Math.Min(maxInflatedBytes, ReplayFormat.MaxInflatedFrameBytes));
            // No frame takes more than the codec's largest.
            if (inflated > (long)frameCount * FrameCodec.MaxFrameBytes) throw new ReplayException("is damaged (its frames promise more bytes than they can hold)");
            int deflated = r.Count(int.MaxValue);
            byte[] frames = Inflate(r.Take(deflated), inflated);
            double seconds = CheckFrames(frames, frameCount, start.PreviousInput);
            int eventCount = r.Count(ReplayFormat.MaxEvents);
            var events = new ReplayEvent[eventCount];
            for (int i = 0; i < eventCount; i++)
            {
                var kind = (ReplayEventKind)r.U8();
                int frame = r.Count(frameCount - 1);
                events[i] = kind switch
                {
                    ReplayEventKind.ScreenSize => new ReplayEvent(kind, frame, r.Count(ReplayFormat.MaxScreenSide, 1), r.Count(ReplayFormat.MaxScreenSide, 1)),
                    ReplayEventKind.AdvertReady => new ReplayEvent(kind, frame, r.U8() switch
                    {
                        0 => 0,
                        1 => 1,
                        _ => throw new ReplayException("is damaged (an advert's readiness is neither 0 nor 1)"),
                    }),
                    ReplayEventKind.AdvertResult => new ReplayEvent(kind, frame, r.U8() is var result && Enum.IsDefined((Platform.Adverts.AdvertResult)result)
                        ? result
                        : throw new ReplayException("is damaged (an advert result of no known kind)")),
                    _ => throw new ReplayException("is damaged (an event of no known kind)"),
                };
                if (i > 0 && frame < events[i - 1].Frame) throw new ReplayException("is damaged (its events go back in time)");
            }
            int checkCount = r.Count(ReplayFormat.MaxChecks);
            // One check per whole second the frames' real time crosses, as the recorder takes them.
            if (checkCount != (int)Math.Floor(seconds)) throw new ReplayException("is damaged (its checks do not match its frames' seconds)");
            var checks = new ulong[checkCount];
            for (int i = 0; i < checkCount; i++) checks[i] = r.U64();
            var end = new RunEnd(r.U64(), r.F64(), Plain(r.Text(), IsScoreChar, "its end's score", allowEmpty: true), r.I32(), r.I32(), r.I64());
            if (!r.AtEnd) throw new ReplayException("is damaged (bytes follow its end)");
            // The recorded end's seconds are the frames' sum, added in the same order: any other number is made up.
            if (BitConverter.DoubleToInt64Bits(end.Seconds) != BitConverter.DoubleToInt64Bits(seconds))
                throw new ReplayException("is damaged (its end's seconds are not its frames' sum)");
            // Hearts may end below 0: a second touch while the plane blinks costs another heart.
            if (end.Coins < 0 || end.EnemiesSpawned < 0) throw new ReplayException("is damaged (its end holds a negative count)");
            return new ReplayFile { Build = build, Start = start, FrameCount = frameCount, Frames = frames, Events = events, Checks = checks, End = end };
        }
        catch (EndOfStreamException)
        {
            throw new ReplayException("is truncated");
        }
    }

    /// <summary>Every frame must parse, last no longer than a host's frame, and the frames must fill their bytes
    /// exactly: a playback never meets a frame it cannot read half way through. Returns the run's real seconds
    /// (the frames' sum, in their order), which bound the frames' number and the run's length.</summary>
    private static double CheckFrames(byte[] frames, int frameCount, in InputSnapshot previousInput)
    {
        int position = 0;
        double seconds = 0;
        var previous = new FrameCodec.Frame(0, previousInput);
        for (int i = 0; i < frameCount; i++)
        {
            try
            {
                previous = FrameCodec.Read(frames, ref position, previous);
            }
            catch (ReplayException)
            {
                throw new ReplayException(Invariant($"is damaged: frame {i + 1} does not parse"));
            }
            if (previous.Seconds > ReplayFormat.MaxFrameSeconds)
                throw new ReplayException(Invariant($"is damaged: frame {i + 1} lasts {previous.Seconds:G4} s (a frame lasts at most {ReplayFormat.MaxFrameSeconds:0} s)"));
            seconds += previous.Seconds;
        }
        if (position != frames.Length) throw new ReplayException("is damaged: bytes follow its last frame");
        if (seconds > ReplayFormat.MaxRunSeconds)
            throw new ReplayException(Invariant($"claims a run of {seconds / 3600:0.#} hours (a replay holds at most {ReplayFormat.MaxRunSeconds / 3600:0})"));
        if (frameCount > ReplayFormat.MaxFramesPerSecond * (seconds + 1))
            throw new ReplayException(Invariant($"is damaged: {frameCount} frames in {seconds:0.##} s (at most {ReplayFormat.MaxFramesPerSecond} a second)"));
        return seconds;
    }

    private static string Invariant(FormattableString text) => FormattableString.Invariant(text);

    /// <summary>Reads a replay from a stream, refusing one over <see cref="ReplayFormat.MaxFileBytes"/> before
    /// reading it when the stream knows its length, and as soon as it passes the bound otherwise.</summary>
    /// <exception cref="ReplayException">As <see cref="Read(ReadOnlySpan{byte}, ReplayBuild?)"/>.</exception>
    public static ReplayFile Read(Stream stream, ReplayBuild? expected)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // Only what remains from the current position counts, since reading starts there.
        if (stream.CanSeek && stream.Length - stream.Position > ReplayFormat.MaxFileBytes) throw TooLarge();
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            // Tested before the chunk is stored, so the buffer never holds more than the bound.
            if (buffer.Length + n > ReplayFormat.MaxFileBytes) throw TooLarge();
            buffer.Write(chunk, 0, n);
        }
        // Parses the buffer in place, cut to the bytes written. The result keeps its own arrays
        // and strings, not this buffer.
        return Read(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), expected);
    }

    private static ReplayException TooLarge() => new("is larger than 64 MB: not a replay this game reads");

    private static bool LooksCut(ReadOnlySpan<byte> bytes)
    {
        // A file cut short still has a header whose lengths promise more than the file holds.
        var r = new SpanReader(bytes, ReplayFormat.Marker.Length + 2);
        try
        {
            int header = (int)Math.Min(r.U32(), int.MaxValue);
            r.Take(header);
            r.U32();
            r.U32();
            int deflated = (int)Math.Min(r.U32(), int.MaxValue);
            // The sum is the least a whole file needs: two 4-byte counts, the 8-byte end check and
            // the digest after the frames. If the frames start at 200 and promise 1000 bytes, with
            // a 32-byte digest, that is 200 + 1000 + 16 + 32 = 1248, so 1200 bytes look cut. It is
            // added as long because the promised length can be as large as int.MaxValue.
            return (long)r.Position + deflated + 4 + 4 + 8 + ReplayFormat.DigestBytes > bytes.Length;
        }
        catch (EndOfStreamException)
        {
            return true;
        }
    }

    private static RunStart ReadStart(ref SpanReader h, ushort version)
    {
        int seed = h.I32();
        string ticket = version >= 2 ? h.Text() : "";
        if (ticket.Length != 0 && !RunSeed.IsTicketText(ticket)) throw new ReplayException("is damaged (its run ticket is not 32 lowercase hexadecimal digits)");
        int width = h.Count(ReplayFormat.MaxScreenSide, 1), height = h.Count(ReplayFormat.MaxScreenSide, 1);
        var clock = new ClockState(h.F64(), h.F64(), h.F64(), h.F32(), h.I64());
        if (ClockFault(clock) is { } fault) throw new ReplayException($"is damaged: its clock's {fault} is out of bounds");
        int frameLength = h.U16();
        ReadOnlySpan<byte> frame = h.Take(frameLength);
        int at = 0;
        InputSnapshot previous;
        try
        {
            previous = FrameCodec.Read(frame, ref at, default).Input;
        }
        catch (ReplayException)
        {
            throw new ReplayException("is damaged (its first input does not parse)");
        }
        string plane = Plain(h.Text(), char.IsAsciiLetterOrDigit, "its plane", allowEmpty: true);
        int planeCount = h.U8();
        if (planeCount > 3) throw new ReplayException("is damaged (more than three planes)");
        var planes = new PlaneStart[planeCount];
        for (int i = 0; i < planeCount; i++)
            planes[i] = new PlaneStart(Plain(h.Text(), char.IsAsciiLetterOrDigit, "a plane's name", allowEmpty: true),
                Plain(h.Text(), char.IsAsciiLetterOrDigit, "a plane's flag", allowEmpty: true), Plain(h.Text(), char.IsAsciiLetterOrDigit, "a plane's flag", allowEmpty: true),
                h.Finite(), h.Finite(), h.I32(), h.Finite());
        var start = new RunStart
        {
            Seed = seed, Ticket = ticket, ScreenWidth = width, ScreenHeight = height, Clock = clock, PreviousInput = previous,
            CurrentPlane = plane, Planes = planes,
            WoodBoxRand = h.Finite(), SilverBoxRand = h.Finite(), GoldBoxRand = h.Finite(),
            Hearts = h.I32(), BestScore = Plain(h.Text(), static c => c is >= ' ' and <= '~', "its best score", allowEmpty: true), Coins = h.I32(), NoNickname = h.U8() switch
            {
                0 => false,
                1 => true,
                _ => throw new ReplayException("is damaged (a flag is neither 0 nor 1)"),
            },
        };
        if (!h.AtEnd) throw new ReplayException("is damaged (its header is longer than its fields)");
        return start;
    }

    /// <summary>What is wrong with a run's starting clock, or null: the times, the step not yet run, the scale and
    /// the steps so far must be ones the game's own clock reaches.</summary>
    private static string? ClockFault(in ClockState c)
    {
        if (!double.IsFinite(c.Time) || c.Time < 0 || c.Time > ReplayFormat.MaxClockSeconds) return Invariant($"time {c.Time:G4} s");
        if (!double.IsFinite(c.RealTime) || c.RealTime < 0 || c.RealTime > ReplayFormat.MaxClockSeconds) return Invariant($"real time {c.RealTime:G4} s");
        // Between frames the fixed steps have taken every whole step the accumulator held.
        if (!double.IsFinite(c.Accumulator) || c.Accumulator < 0 || c.Accumulator > Clock.FixedStep) return Invariant($"step accumulator {c.Accumulator:G4} s");
        if (!float.IsFinite(c.TimeScale) || c.TimeScale < 0 || c.TimeScale > MaxTimeScale) return Invariant($"time scale {c.TimeScale:G4}");
        // Fixed steps come only out of scaled time.
        if (c.FixedStepCount < 0 || c.FixedStepCount > (c.Time + Clock.FixedStep) / Clock.FixedStep + 1) return Invariant($"fixed step count {c.FixedStepCount}");
        return null;
    }

    private static bool IsScoreChar(char c) => char.IsAsciiDigit(c) || c is ',' or '.' or '-';

    private static string Plain(string text, Func<char, bool> allowed, string what, bool allowEmpty = false)
    {
        if ((text.Length == 0 && !allowEmpty) || text.Length > 64) throw new ReplayException($"is damaged ({what} is not plain text)");
        foreach (char c in text)
            if (!allowed(c)) throw new ReplayException($"is damaged ({what} is not plain text)");
        return text;
    }

    /// <summary>The fastest the game runs: its speed switch on.</summary>
    public const float MaxTimeScale = Frontend.MenuScript.SpeedOn;

    private static byte[] Inflate(ReadOnlySpan<byte> deflated, int inflatedLength)
    {
        // The promised length is not believed up front: the buffer grows with what the stream really gives, so a
        // length that lies costs what the frames take, not what it promised.
        var output = new byte[Math.Min(inflatedLength, Math.Max(64 * 1024, deflated.Length * 4))];
        try
        {
            using var source = new DeflateStream(new MemoryStream(deflated.ToArray(), writable: false), CompressionMode.Decompress);
            int read = 0;
            while (read < inflatedLength)
            {
                if (read == output.Length) Array.Resize(ref output, (int)Math.Min(inflatedLength, output.Length * 2L));
                int n = source.Read(output, read, output.Length - read);
                if (n == 0) break;
                read += n;
            }
            // Exactly the promised length: fewer is a cut stream, more would be a stream that grows past its bound.
            if (read != inflatedLength || source.ReadByte() != -1) throw new ReplayException("is damaged (its frames do not parse)");
        }
        catch (InvalidDataException)
        {
            throw new ReplayException("is damaged (its frames do not parse)");
        }
        return output;
    }

    /// <summary>A bounded reader over bytes: reading past the end is <see cref="EndOfStreamException"/>.</summary>
    private ref struct SpanReader(ReadOnlySpan<byte> bytes, int position)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        public int Position { get; private set; } = position;
        public readonly bool AtEnd => Position == _bytes.Length;

        public ReadOnlySpan<byte> Take(int count)
        {
            // Compares with the bytes left instead of adding to Position, which could overflow: at
            // position 90 of 100, a count of 2147483647 is simply more than 10. A failed call
            // leaves Position where it was.
            if (count < 0 || _bytes.Length - Position < count) throw new EndOfStreamException();
            var s = _bytes.Slice(Position, count);
            Position += count;
            return s;
        }

        public byte U8() => Take(1)[0];
        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public long I64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        public double F64() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public float Finite()
        {
            float v = F32();
            return float.IsFinite(v) ? v : throw new ReplayException("is damaged (a number is not finite)");
        }

        /// <summary>A count or index within [min, max].</summary>
        public int Count(int max, int min = 0)
        {
            // Read unsigned and compared in 64 bits, so 4294967295 is too large and not -1.
            // Whatever passes is at most max, so the cast keeps its value.
            uint v = U32();
            if (v < min || v > max) throw new ReplayException("is damaged (a count is out of bounds)");
            return (int)v;
        }

        public string Text()
        {
            int n = U8();
            try
            {
                // The strict decoder throws on invalid bytes, where the default one would quietly
                // put replacement characters in a name or score.
                return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Take(n));
            }
            catch (DecoderFallbackException)
            {
                throw new ReplayException("is damaged (a text is not UTF-8)");
            }
        }
    }
}
