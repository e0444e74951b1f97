namespace Dodgewing.Server;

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

    /// <summary>A name the game can keep: present, not empty, at most 15 units, no control characters.</summary>
    public static bool MayKeep(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength) return false;
        foreach (char c in name)
            if (char.IsControl(c)) return false;
        return true;
    }
}
