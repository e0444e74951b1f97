/*
 * Pairs a reflected field with the shape of its type and encodes its name to UTF-8 once; values
 * pass through reflection, boxed when numbers or bools.
 */
using System.Reflection;

namespace Dodgewing.Platform.Json;

/// <summary>One serialized field.</summary>
internal sealed class JsonMember(FieldInfo field, JsonShape shape)
{
    public string Name { get; } = field.Name;
    public byte[] Utf8Name { get; } = System.Text.Encoding.UTF8.GetBytes(field.Name);
    public JsonShape Shape { get; } = shape;
    public object? Get(object target) => field.GetValue(target);
    public void Set(object target, object? value) => field.SetValue(target, value);
}
