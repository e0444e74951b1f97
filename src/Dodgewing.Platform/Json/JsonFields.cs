namespace Dodgewing.Platform.Json;

/// <summary>Serializes the public instance fields of plain classes by name in declaration order (strings, numbers, bools,
/// nested plain classes, arrays and lists of them). Writing puts out every member: an absent string as "", an absent
/// object as an object of defaults. Reading: a member missing from the text leaves the field as the object's
/// constructor set it (a string field stays null, distinct from ""), JSON null reads as null, unknown members are
/// ignored, and of a repeated member the last wins. Fields marked [JsonSkip] are left out.</summary>
public static class JsonFields
{
    /// <summary>Compact: no whitespace between tokens. Indented: one member or element per line, 4 spaces a level.</summary>
    public static string ToJson(object value, bool indented = false)
    {
        ArgumentNullException.ThrowIfNull(value);
        return JsonFieldWriter.Write(value, indented);
    }

    /// <exception cref="FormatException">The text is not a JSON object of the expected shape.</exception>
    public static T FromJson<T>(string json) where T : new()
    {
        ArgumentNullException.ThrowIfNull(json);
        var target = new T();
        JsonFieldReader.Populate(json, target);
        return target;
    }

    /// <summary>Sets the fields of <paramref name="target"/> named in the text; the others keep their values.
    /// A text that fails to read leaves the target unchanged.</summary>
    /// <exception cref="FormatException">The text is not a JSON object of the expected shape.</exception>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        // Read once into a scratch object so that a fault half-way through changes nothing.
        JsonFieldReader.Populate(json, System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(target.GetType()));
        JsonFieldReader.Populate(json, target);
    }
}
