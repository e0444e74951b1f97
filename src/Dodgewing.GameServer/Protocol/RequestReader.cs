using System.Text.Json;

namespace Dodgewing.GameServer.Protocol;

/// Reads a request body strictly: one JSON object whose members are among the ten known names, each at
/// most once and each a string. Anything else is refused with a reason that names what was wrong.
public static class RequestReader
{
    private static readonly JsonReaderOptions Options = new()
    {
        MaxDepth = 4,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    public static bool TryRead(ReadOnlySpan<byte> body, out SendData request, out string error)
    {
        request = new SendData();
        var values = new string?[SendData.MemberNames.Length];
        if (body.IsEmpty)
            return Fail("the body is empty", out error);
        try
        {
            var reader = new Utf8JsonReader(body, Options);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return Fail("the body must be one JSON object", out error);
            while (true)
            {
                if (!reader.Read())
                    return Fail("malformed JSON", out error);
                if (reader.TokenType == JsonTokenType.EndObject)
                    break;
                var name = reader.GetString() ?? "";
                var index = Array.IndexOf(SendData.MemberNames, name);
                if (index < 0)
                    return Fail($"unknown member \"{Printable(name)}\"", out error);
                if (values[index] is not null)
                    return Fail($"duplicate member \"{name}\"", out error);
                if (!reader.Read())
                    return Fail("malformed JSON", out error);
                if (reader.TokenType != JsonTokenType.String)
                    return Fail($"member \"{name}\" must be a string", out error);
                values[index] = reader.GetString() ?? "";
            }
            // Anything after the object other than white space is a malformed body.
            if (reader.Read())
                return Fail("malformed JSON", out error);
        }
        catch (JsonException)
        {
            return Fail("malformed JSON", out error);
        }
        catch (InvalidOperationException)
        {
            // A string that is not valid UTF-8 or holds a lone surrogate escape.
            return Fail("malformed JSON string", out error);
        }

        request = new SendData
        {
            Mode = values[0] ?? "",
            Uid = values[1] ?? "",
            UserNickname = values[2] ?? "",
            Score = values[3] ?? "",
            Coin = values[4] ?? "",
            TotalScore = values[5] ?? "",
            Check = values[6] ?? "",
            GuestHash = values[7] ?? "",
            Version = values[8] ?? "",
            VersionCode = values[9] ?? "",
        };
        error = "";
        return true;
    }

    private static bool Fail(string reason, out string error)
    {
        error = reason;
        return false;
    }

    // Unknown names are echoed in the refusal; keep that echo short and free of control characters.
    private static string Printable(string name)
    {
        var cut = name.Length > 40 ? name[..40] + "..." : name;
        return string.Concat(cut.Select(c => char.IsControl(c) ? '?' : c));
    }
}
