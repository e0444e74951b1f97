using System.Globalization;

namespace Dodgewing.GameServer.Protocol;

/// The game's own rule for nicknames (5 to 15 UTF-16 units, at least one ASCII letter or digit), plus
/// what the server must not keep: control characters and broken UTF-16.
public static class NicknameRule
{
    public const string TooShortOrLong = "Nickname must be 5 to 15 characters";
    public const string NoLetterOrDigit = "Nickname needs at least one letter a-Z or digit 0-9";
    public const string BadCharacters = "Nickname must not contain control characters";
    public const string Taken = "Nickname already taken";

    /// Null when the nickname may be kept, otherwise the refusal text for the player.
    public static string? Check(string nickname)
    {
        if (nickname.Length is < 5 or > 15)
            return TooShortOrLong;
        var letterOrDigit = false;
        for (var i = 0; i < nickname.Length; i++)
        {
            var c = nickname[i];
            if (char.IsAsciiLetterOrDigit(c))
                letterOrDigit = true;
            else if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Control)
                return BadCharacters;
            else if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= nickname.Length || !char.IsLowSurrogate(nickname[i + 1]))
                    return BadCharacters;
                i++;
            }
            else if (char.IsLowSurrogate(c))
                return BadCharacters;
        }
        return letterOrDigit ? null : NoLetterOrDigit;
    }
}
