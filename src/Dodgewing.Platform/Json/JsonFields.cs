namespace Dodgewing.Platform.Json;

/// <summary>Marks a field or property that the serializer leaves out.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class JsonSkipAttribute : Attribute { }

/// <summary>Serializes the public instance fields of plain classes by name in declaration order (strings, numbers, bools,
/// nested plain classes, arrays and lists of them). Reading: a member missing from the text leaves the field as the
/// object's constructor set it (a string field stays null, distinct from ""), unknown members are ignored.</summary>
public static class JsonFields
{
    public static string ToJson(object value, bool indented = false) => throw new NotImplementedException();
    /// <exception cref="FormatException">The text is not a JSON object of the expected shape.</exception>
    public static T FromJson<T>(string json) where T : new() => throw new NotImplementedException();
    public static void FromJsonOverwrite(string json, object target) => throw new NotImplementedException();
}
