using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Dodgewing.Client;

/// <summary>
/// A run ticket the game server issued: single use, bound to the player, with the seed the server chose for the run
/// it starts and its expiry in unix seconds. Read from a reply or from the data folder, never trusted as sent: every
/// member must have its exact shape, or there is no ticket.
/// </summary>
public readonly record struct RunTicket(string Id, int Seed, long ExpiresUnixSeconds)
{
    public const int IdLength = 32;
    /// <summary>The largest seed a ticket can carry (the range of the world's seeded random numbers).</summary>
    public const int MaxSeed = int.MaxValue - 1;
    /// <summary>A ticket this close to its expiry is not started with: a run of it could outlast it.</summary>
    public const long UnusableBeforeExpirySeconds = 15 * 60;
    /// <summary>Longer than any expiry a server gives (hours): a later one is a damaged value, not a ticket.</summary>
    public const long MaxLifeSeconds = 30L * 24 * 3600;

    /// <summary>Whether a run started now can still be proved with it.</summary>
    public bool UsableAt(long nowUnixSeconds) => nowUnixSeconds < ExpiresUnixSeconds - UnusableBeforeExpirySeconds;

    /// <summary>Reads a ticket from the three members of an answer (or of the kept copy); false unless each has its shape:
    /// the id 32 lowercase hexadecimal characters, the seed a decimal 0 to <see cref="MaxSeed"/>, the expiry decimal
    /// unix seconds after <paramref name="nowUnixSeconds"/> and at most <see cref="MaxLifeSeconds"/> ahead of it.</summary>
    public static bool TryRead(string? id, string? seed, string? expires, long nowUnixSeconds, [NotNullWhen(true)] out RunTicket? ticket)
    {
        ticket = null;
        if (!IsId(id) || !TryDecimal(seed, 10, out long s) || s > MaxSeed || !TryDecimal(expires, 12, out long e)) return false;
        if (e <= nowUnixSeconds || e - nowUnixSeconds > MaxLifeSeconds) return false;
        ticket = new RunTicket(id!, (int)s, e);
        return true;
    }

    /// <summary>Whether the text is a ticket's id: exactly 32 lowercase hexadecimal characters.</summary>
    public static bool IsId([NotNullWhen(true)] string? text)
    {
        if (text is null || text.Length != IdLength) return false;
        foreach (char c in text)
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    public string SeedText => Seed.ToString(CultureInfo.InvariantCulture);
    public string ExpiresText => ExpiresUnixSeconds.ToString(CultureInfo.InvariantCulture);

    // Digits only: no sign, no spaces, no exponent, no group separators, bounded in length before it is parsed.
    private static bool TryDecimal(string? text, int maxDigits, out long value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text) || text.Length > maxDigits) return false;
        foreach (char c in text)
            if (c is < '0' or > '9') return false;
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
