using System.Text;

namespace Dodgewing.Platform.Storage;

/// <summary>The file: a header line, one line per entry with name and value in Base64, and a trailer with
/// the entry count, the byte length of everything before it and its SHA-256, so that truncation, a flipped
/// bit or foreign content is always detected.</summary>
internal static class PreferenceFileFormat
{
    private const string Header = "dodgewing-preferences 1";
    private const string TrailerTag = "end ";

    public static byte[] Encode(Dictionary<string, string> values)
    {
        var names = new List<string>(values.Keys);
        names.Sort(StringComparer.Ordinal);
        var body = new StringBuilder();
        body.Append(Header).Append('\n');
        foreach (var name in names)
        {
            body.Append(Convert.ToBase64String(Encoding.UTF8.GetBytes(name))).Append(' ')
                .Append(Convert.ToBase64String(Encoding.UTF8.GetBytes(values[name]))).Append('\n');
        }
        var bodyBytes = Encoding.UTF8.GetBytes(body.ToString());
        var trailer = $"{TrailerTag}{names.Count} {bodyBytes.Length} {Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bodyBytes))}\n";
        var trailerBytes = Encoding.ASCII.GetBytes(trailer);
        var all = new byte[bodyBytes.Length + trailerBytes.Length];
        bodyBytes.CopyTo(all, 0);
        trailerBytes.CopyTo(all, bodyBytes.Length);
        return all;
    }

    /// <summary>Fills <paramref name="into"/> and returns true only for a whole, unchanged file.</summary>
    public static bool TryDecode(byte[] bytes, Dictionary<string, string> into)
    {
        try
        {
            if (bytes.Length == 0 || bytes[^1] != (byte)'\n') return false;
            var trailerStart = Array.LastIndexOf(bytes, (byte)'\n', bytes.Length - 2) + 1;
            if (trailerStart <= 0) return false;
            var trailer = Encoding.ASCII.GetString(bytes, trailerStart, bytes.Length - trailerStart - 1);
            if (!trailer.StartsWith(TrailerTag, StringComparison.Ordinal)) return false;
            var parts = trailer[TrailerTag.Length..].Split(' ');
            if (parts.Length != 3
                || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var count)
                || !int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var length)
                || length != trailerStart)
                return false;
            var digest = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes.AsSpan(0, length)));
            if (!string.Equals(digest, parts[2], StringComparison.Ordinal)) return false;

            var lines = new UTF8Encoding(false, true).GetString(bytes, 0, length).Split('\n');
            // The body ends with a line break, so the last piece is empty.
            if (lines.Length != count + 2 || lines[0] != Header || lines[^1].Length != 0) return false;
            for (var i = 1; i <= count; i++)
            {
                var space = lines[i].IndexOf(' ');
                if (space < 0) return false;
                var name = Encoding.UTF8.GetString(Convert.FromBase64String(lines[i][..space]));
                var value = Encoding.UTF8.GetString(Convert.FromBase64String(lines[i][(space + 1)..]));
                if (!into.TryAdd(name, value)) return false;
            }
            return true;
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            // A checksum collision aside, only a file written by something else lands here.
            into.Clear();
            return false;
        }
    }
}
