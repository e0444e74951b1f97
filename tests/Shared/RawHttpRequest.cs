using System.Globalization;
using System.Text;

namespace Dodgewing.TestSupport;

/// <summary>One HTTP/1.1 request as a small test server reads it off the wire: the head up to the empty line, then
/// as many body bytes as Content-Length says.</summary>
internal sealed record RawHttpRequest(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)
{
    public static async Task<RawHttpRequest> ReadAsync(Stream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("connection closed in the headers");
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var start = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length, CultureInfo.InvariantCulture) : 0];
        await stream.ReadExactlyAsync(body);
        return new RawHttpRequest(start[0], start[1], headers, body);
    }
}
