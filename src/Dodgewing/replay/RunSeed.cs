namespace Dodgewing.Replay;

/// <summary>
/// What a run starts from outside the world: the seed of its random numbers and, when the game server chose that
/// seed, the run ticket it came with (32 lowercase hexadecimal characters; "" for a run the host seeded itself,
/// which plays the same but can prove nothing).
/// </summary>
public readonly record struct RunSeed(int Seed, string Ticket)
{
    public const int TicketLength = 32;

    /// <summary>A run seeded by the host alone.</summary>
    public static RunSeed Local(int seed) => new(seed, "");

    public bool HasTicket => Ticket.Length == TicketLength;

    /// <summary>Whether <paramref name="text"/> is a ticket's form: 32 lowercase hexadecimal digits.</summary>
    public static bool IsTicketText(string? text)
    {
        if (text is null || text.Length != TicketLength) return false;
        foreach (char c in text)
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        return true;
    }
}
