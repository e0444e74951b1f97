namespace Dodgewing.Platform.Json;

/// <summary>Marks a field or property that the serializer leaves out.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class JsonSkipAttribute : Attribute { }
