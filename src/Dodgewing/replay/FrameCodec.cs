using System.Buffers.Binary;
using System.Numerics;
using Dodgewing.Platform.Input;

namespace Dodgewing.Replay;

/// <summary>
/// One frame's real seconds and input, coded against the frame before: a flags byte says what changed, and only
/// that follows. Floats and doubles are kept bit for bit (a replay must feed the very same numbers).
/// <code>
/// flags    b0 pointer held, b1 seconds follow (f64), b2 pointer x (f32), b3 pointer y (f32), b4 keys released
///          (varint), b5 keys held (varint), b6 a second flags byte follows
/// flags2   b0 pad buttons (varint), b1 steer (2 x f32), b2 typed text (varint count, UTF-16 units),
///          b3 scroll (f32), b4 the window is unfocused
/// </code>
/// </summary>
public static class FrameCodec
{
    /// <summary>Room one coded frame can take at most.</summary>
    public const int MaxFrameBytes = 2 + 8 + 8 + 3 * 5 + 8 + 5 + 2 * ReplayFormat.MaxTypedChars + 4;

    public readonly record struct Frame(double Seconds, InputSnapshot Input);

    /// <summary>Writes <paramref name="current"/> against <paramref name="previous"/>; returns the bytes written.</summary>
    /// <remarks>It runs for every frame of the live game: what changed is found first, then written in one pass.</remarks>
    public static int Write(Span<byte> to, double seconds, double previousSeconds, in InputSnapshot current, in InputSnapshot previous)
    {
        bool length = BitConverter.DoubleToInt64Bits(seconds) != BitConverter.DoubleToInt64Bits(previousSeconds);
        bool x = !SameBits(current.PointerPosition.X, previous.PointerPosition.X);
        bool y = !SameBits(current.PointerPosition.Y, previous.PointerPosition.Y);
        bool released = current.KeysReleased != Keys.None;
        bool held = current.KeysHeld != previous.KeysHeld;
        bool pad = current.PadHeld != previous.PadHeld;
        bool steer = !SameBits(current.Steer.X, previous.Steer.X) || !SameBits(current.Steer.Y, previous.Steer.Y);
        bool typed = !string.IsNullOrEmpty(current.TypedText);
        bool scroll = current.ScrollDelta != 0f;
        int flags2 = (pad ? 1 : 0) | (steer ? 2 : 0) | (typed ? 4 : 0) | (scroll ? 8 : 0) | (current.Unfocused ? 16 : 0);
        bool second = (flags2 & 15) != 0 || current.Unfocused != previous.Unfocused;
        to[0] = (byte)((current.PointerHeld ? 1 : 0) | (length ? 2 : 0) | (x ? 4 : 0) | (y ? 8 : 0) | (released ? 16 : 0)
            | (held ? 32 : 0) | (second ? 64 : 0));
        int n = 1;
        if (second) to[n++] = (byte)flags2;
        if (length)
        {
            BinaryPrimitives.WriteDoubleLittleEndian(to[n..], seconds);
            n += 8;
        }
        if (x)
        {
            BinaryPrimitives.WriteSingleLittleEndian(to[n..], current.PointerPosition.X);
            n += 4;
        }
        if (y)
        {
            BinaryPrimitives.WriteSingleLittleEndian(to[n..], current.PointerPosition.Y);
            n += 4;
        }
        if (released) n += WriteVarint(to[n..], (uint)current.KeysReleased);
        if (held) n += WriteVarint(to[n..], (uint)current.KeysHeld);
        if (pad) n += WriteVarint(to[n..], (uint)current.PadHeld);
        if (steer)
        {
            BinaryPrimitives.WriteSingleLittleEndian(to[n..], current.Steer.X);
            BinaryPrimitives.WriteSingleLittleEndian(to[(n + 4)..], current.Steer.Y);
            n += 8;
        }
        if (typed)
        {
            ReadOnlySpan<char> text = current.TypedText.AsSpan(0, Math.Min(current.TypedText!.Length, ReplayFormat.MaxTypedChars));
            n += WriteVarint(to[n..], (uint)text.Length);
            foreach (char c in text)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(to[n..], c);
                n += 2;
            }
        }
        if (scroll)
        {
            BinaryPrimitives.WriteSingleLittleEndian(to[n..], current.ScrollDelta);
            n += 4;
        }
        return n;
    }

    /// <summary>Reads the frame at <paramref name="position"/> (advanced past it) against the one before.</summary>
    /// <exception cref="ReplayException">The bytes do not make a frame.</exception>
    public static Frame Read(ReadOnlySpan<byte> from, ref int position, in Frame previous)
    {
        int p = position;
        int flags = Byte(from, ref p);
        if ((flags & 128) != 0) throw Bad();
        int flags2 = (flags & 64) != 0 ? Byte(from, ref p) : (previous.Input.Unfocused ? 16 : 0);
        if ((flags2 & ~31) != 0) throw Bad();
        InputSnapshot last = previous.Input;
        double seconds = (flags & 2) != 0 ? BinaryPrimitives.ReadDoubleLittleEndian(Take(from, ref p, 8)) : previous.Seconds;
        if (!double.IsFinite(seconds) || seconds < 0) throw Bad();
        float x = (flags & 4) != 0 ? Float(from, ref p) : last.PointerPosition.X;
        float y = (flags & 8) != 0 ? Float(from, ref p) : last.PointerPosition.Y;
        var released = (flags & 16) != 0 ? (Keys)ReadVarint(from, ref p) : Keys.None;
        var held = (flags & 32) != 0 ? (Keys)ReadVarint(from, ref p) : last.KeysHeld;
        var pad = (flags2 & 1) != 0 ? (PadButtons)ReadVarint(from, ref p) : last.PadHeld;
        Vector2 steer = last.Steer;
        if ((flags2 & 2) != 0)
        {
            steer = new Vector2(Float(from, ref p), Float(from, ref p));
            if (steer.LengthSquared() > 1.0001f) throw Bad();
        }
        string? typed = null;
        if ((flags2 & 4) != 0)
        {
            uint count = ReadVarint(from, ref p);
            if (count is 0 or > ReplayFormat.MaxTypedChars) throw Bad();
            ReadOnlySpan<byte> units = Take(from, ref p, (int)count * 2);
            typed = string.Create((int)count, units.ToArray(), static (chars, bytes) =>
            {
                for (int i = 0; i < chars.Length; i++) chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i * 2));
            });
        }
        float scroll = (flags2 & 8) != 0 ? Float(from, ref p) : 0f;
        position = p;
        var input = new InputSnapshot((flags & 1) != 0, new Vector2(x, y), released, typed, scroll)
        {
            KeysHeld = held,
            PadHeld = pad,
            Steer = steer,
            Unfocused = (flags2 & 16) != 0,
        };
        return new Frame(seconds, input);
    }

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static ReplayException Bad() => new("a frame does not parse");

    private static int Byte(ReadOnlySpan<byte> from, ref int p) => p < from.Length ? from[p++] : throw Bad();

    private static float Float(ReadOnlySpan<byte> from, ref int p)
    {
        float v = BinaryPrimitives.ReadSingleLittleEndian(Take(from, ref p, 4));
        return float.IsFinite(v) ? v : throw Bad();
    }

    private static ReadOnlySpan<byte> Take(ReadOnlySpan<byte> from, ref int p, int count)
    {
        if (count < 0 || from.Length - p < count) throw Bad();
        var s = from.Slice(p, count);
        p += count;
        return s;
    }

    private static int WriteVarint(Span<byte> to, uint value)
    {
        int n = 0;
        while (value >= 0x80)
        {
            to[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        to[n++] = (byte)value;
        return n;
    }

    private static uint ReadVarint(ReadOnlySpan<byte> from, ref int p)
    {
        uint value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            int b = Byte(from, ref p);
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
        }
        throw Bad();
    }
}
