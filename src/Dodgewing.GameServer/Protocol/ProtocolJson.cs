using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace Dodgewing.GameServer.Protocol;

/// How answers are written: compact, members without a value left out, non-ASCII text kept readable
/// (markup-significant characters are still escaped).
public static class ProtocolJson
{
    public const string ContentType = "application/json; charset=utf-8";

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    public static byte[] Serialize(RequestResult result) => JsonSerializer.SerializeToUtf8Bytes(result, WriteOptions);
}
