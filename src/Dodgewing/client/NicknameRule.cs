namespace Dodgewing.Client;

/// <summary>The game's side of the nickname rules: what it sends for a change, and what it keeps from a reply.</summary>
public static class NicknameRule
{
    public const int MinLength = 5;
    public const int MaxLength = 15;

    /// <summary>5 to 15 UTF-16 units holding at least one ASCII letter or digit; anything else may stand beside them.</summary>
    public static bool MaySend(string? letter)
    {
        if (letter is null || letter.Length < MinLength || letter.Length > MaxLength) return false;
        bool letterFound = false, digitFound = false;
        foreach (char c in letter)
        {
            letterFound |= c is >= 'a' and <= 'z' or >= 'A' and <= 'Z';
            digitFound |= c is >= '0' and <= '9';
        }
        return letterFound || digitFound;
    }

    /// <summary>A name the game can keep: the whole rule it sends by (5 to 15 units with an ASCII letter or digit), no
    /// control characters and no broken UTF-16. A server answers for itself, so its name is held to the same rule as
    /// the player's typing.</summary>
    public static bool MayKeep(string? name)
    {
        if (!MaySend(name)) return false;
        for (int i = 0; i < name!.Length; i++)
        {
            char c = name[i];
            if (char.IsControl(c)) return false;
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) i++;
            else if (char.IsSurrogate(c)) return false;
        }
        return true;
    }
}
