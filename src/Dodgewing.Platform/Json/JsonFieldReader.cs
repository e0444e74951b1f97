/*
 * Fills an existing object from JSON text by walking a forward-only token reader and a JsonShape
 * tree side by side. Populate checks the target and the root token, then ReadObjectInto and
 * ReadValue call each other for nested objects, with ReadSequence handling arrays and lists. The
 * reader is a mutable struct, so it is passed by ref; a copy would advance alone and lose the
 * shared position. Each reading method starts on the first token of its value and ends on the
 * last.
 */
using System.Collections;
using System.Text;
using System.Text.Json;

namespace Dodgewing.Platform.Json;

/// <summary>Reads JSON into <see cref="JsonShape"/>s. Members missing from the text leave their field alone,
/// unknown members are skipped, a repeated member overwrites the earlier one.</summary>
internal static class JsonFieldReader
{
    /// <summary>
    /// Members are set on the target as they are read, so text that fails halfway leaves the
    /// earlier members changed.
    /// </summary>
    public static void Populate(string json, object target)
    {
        var shape = JsonShape.Of(target.GetType());
        if (shape.Kind != JsonKind.Object) throw new ArgumentException($"{target.GetType().Name} is not a plain class.", nameof(target));
        if (string.IsNullOrWhiteSpace(json)) throw new FormatException("The JSON text is empty.");
        // Nesting beyond 64 levels makes the reader throw, which also bounds the recursion below.
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), new JsonReaderOptions { MaxDepth = 64 });
        try
        {
            if (!reader.Read()) throw new FormatException("The JSON text is empty.");
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new FormatException($"Expected a JSON object for {shape.Type.Name}, found {Describe(reader.TokenType)}.");
            ReadObjectInto(ref reader, shape, target, shape.Type.Name);
            // Reading once more forces a look past the closing brace: trailing whitespace passes,
            // anything else fails.
            if (reader.Read()) throw new FormatException("Unexpected text after the JSON object.");
        }
        catch (JsonException e)
        {
            // The reader counts lines and bytes from zero, hence the + 1. The column is in UTF-8
            // bytes, so an "é" earlier in the line counts as two.
            throw new FormatException($"Malformed JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}: {e.Message}", e);
        }
    }

    private static void ReadObjectInto(ref Utf8JsonReader reader, JsonShape shape, object target, string path)
    {
        var byName = shape.MembersByName;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString()!;
            reader.Read();
            if (!byName.TryGetValue(name, out var member))
            {
                // Steps over a whole nested object or array; otherwise its inner names would be
                // matched against this object's members.
                reader.Skip();
                continue;
            }
            // The value replaces the member outright: a nested object is built anew, not merged
            // into the one already there.
            member.Set(target, ReadValue(ref reader, member.Shape, path + "." + name));
        }
    }

    private static object? ReadValue(ref Utf8JsonReader reader, JsonShape shape, string path)
    {
        var token = reader.TokenType;
        switch (shape.Kind)
        {
            case JsonKind.String:
                if (token == JsonTokenType.Null) return null;
                Expect(token, JsonTokenType.String, "a string", path);
                try
                {
                    return reader.GetString();
                }
                catch (InvalidOperationException e)
                {
                    throw new FormatException($"{path}: {e.Message}", e);
                }
            case JsonKind.Int:
                Expect(token, JsonTokenType.Number, "an integer", path);
                // 1.5 or 3000000000 is refused here, not rounded or wrapped.
                return reader.TryGetInt32(out var i) ? i : throw new FormatException($"{path}: expected a 32-bit integer, found {Raw(ref reader)}.");
            case JsonKind.Long:
                Expect(token, JsonTokenType.Number, "an integer", path);
                return reader.TryGetInt64(out var l) ? l : throw new FormatException($"{path}: expected a 64-bit integer, found {Raw(ref reader)}.");
            case JsonKind.Float:
                Expect(token, JsonTokenType.Number, "a number", path);
                // 1e39 fits a double but narrows to infinity, so it is refused; 1e-50 narrows to 0
                // and is accepted.
                var f = (float)reader.GetDouble();
                return float.IsFinite(f) ? f : throw new FormatException($"{path}: {Raw(ref reader)} is out of the range of a float.");
            case JsonKind.Double:
                Expect(token, JsonTokenType.Number, "a number", path);
                return reader.GetDouble();
            case JsonKind.Bool:
                if (token is JsonTokenType.True or JsonTokenType.False) return token == JsonTokenType.True;
                throw Mismatch("true or false", token, path);
            case JsonKind.Object:
                if (token == JsonTokenType.Null) return null;
                Expect(token, JsonTokenType.StartObject, "an object", path);
                var obj = shape.CreateInstance();
                ReadObjectInto(ref reader, shape, obj, path);
                return obj;
            default:
                if (token == JsonTokenType.Null) return null;
                Expect(token, JsonTokenType.StartArray, "an array", path);
                return ReadSequence(ref reader, shape, path);
        }
    }

    private static object ReadSequence(ref Utf8JsonReader reader, JsonShape shape, string path)
    {
        var element = shape.Element!;
        // The element type is known only at run time and the length only at the closing bracket,
        // so items gather in a reflected List first.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element.Type))!;
        var index = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            var item = ReadValue(ref reader, element, $"{path}[{index++}]");
            list.Add(item);
        }
        if (shape.Kind == JsonKind.List) return list;
        var array = Array.CreateInstance(element.Type, list.Count);
        list.CopyTo(array, 0);
        return array;
    }

    private static void Expect(JsonTokenType actual, JsonTokenType expected, string what, string path)
    {
        if (actual != expected) throw Mismatch(what, actual, path);
    }

    private static FormatException Mismatch(string what, JsonTokenType actual, string path) =>
        new($"{path}: expected {what}, found {Describe(actual)}.");

    /// <summary>
    /// ValueSpan holds the whole token because the input is one contiguous buffer.
    /// </summary>
    private static string Raw(ref Utf8JsonReader reader) => Encoding.UTF8.GetString(reader.ValueSpan);

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => token.ToString(),
    };
}
