/*
 * Sorts a type into one of the kinds the serializer handles and keeps the result in a static
 * cache. Of is the way in: on a miss, Create classifies the type and resolves array and list
 * elements at once. The fields of a plain class wait until Members or MembersByName is first read,
 * which lets a class hold fields of its own type without endless recursion. An unsupported field
 * type therefore throws at that first read, not in Of.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Dodgewing.Platform.Json;

internal enum JsonKind { String, Int, Long, Float, Double, Bool, Object, Array, List }

/// <summary>How one type is written and read: a value kind, and for containers their element shape.</summary>
internal sealed class JsonShape
{
    private static readonly ConcurrentDictionary<Type, JsonShape> Cache = new();

    public Type Type { get; }
    public JsonKind Kind { get; }
    public JsonShape? Element { get; private set; }
    private JsonMember[]? _members;
    private Dictionary<string, JsonMember>? _byName;

    private JsonShape(Type type, JsonKind kind)
    {
        Type = type;
        Kind = kind;
    }

    /// <summary>Fields of an object shape, base class first, each class in declaration order.</summary>
    public JsonMember[] Members => _members ??= BuildMembers();
    public Dictionary<string, JsonMember> MembersByName => _byName ??= BuildByName();

    /// <summary>
    /// A Create that throws stores nothing, so an unsupported type fails anew on each call.
    /// </summary>
    public static JsonShape Of(Type type) => Cache.GetOrAdd(type, Create);

    private static JsonShape Create(Type type)
    {
        if (type == typeof(string)) return new JsonShape(type, JsonKind.String);
        if (type == typeof(int)) return new JsonShape(type, JsonKind.Int);
        if (type == typeof(long)) return new JsonShape(type, JsonKind.Long);
        if (type == typeof(float)) return new JsonShape(type, JsonKind.Float);
        if (type == typeof(double)) return new JsonShape(type, JsonKind.Double);
        if (type == typeof(bool)) return new JsonShape(type, JsonKind.Bool);
        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1) throw Unsupported(type);
            // Each step peels off one level: int[][] becomes Array of Array of Int.
            return new JsonShape(type, JsonKind.Array) { Element = Of(type.GetElementType()!) };
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return new JsonShape(type, JsonKind.List) { Element = Of(type.GetGenericArguments()[0]) };
        // Structs, enums and interfaces fail IsClass; the IEnumerable test turns away other
        // collections, such as Dictionary.
        if (type.IsClass && !type.IsAbstract && !typeof(IEnumerable).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type))
            return new JsonShape(type, JsonKind.Object);
        throw Unsupported(type);
    }

    private static NotSupportedException Unsupported(Type type) =>
        new($"The JSON serializer does not handle the type {type.FullName}: it takes strings, int, long, float, double, bool, plain classes, arrays and List<T>.");

    private JsonMember[] BuildMembers()
    {
        var chain = new List<Type>();
        // Inserting at the front puts the base first: if C derives from B and B from A, the chain
        // is A, B, C.
        for (var t = Type; t is not null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        var members = new List<JsonMember>();
        foreach (var t in chain)
        {
            // DeclaredOnly keeps an inherited field from being listed again for each derived
            // class.
            var fields = t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            // GetFields promises no order; sorting by metadata token gives declaration order
            // within the class.
            Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in fields)
            {
                // Tested before Of, so a skipped field may have a type the serializer cannot
                // handle.
                if (f.IsDefined(typeof(JsonSkipAttribute), inherit: true)) continue;
                JsonShape shape;
                try
                {
                    shape = Of(f.FieldType);
                }
                catch (NotSupportedException e)
                {
                    throw new NotSupportedException($"Field {Type.Name}.{f.Name}: {e.Message}", e);
                }
                members.Add(new JsonMember(f, shape));
            }
        }
        return members.ToArray();
    }

    private Dictionary<string, JsonMember> BuildByName()
    {
        var byName = new Dictionary<string, JsonMember>(StringComparer.Ordinal);
        // A derived field hiding a base field of the same name wins, as it does in code.
        foreach (var m in Members) byName[m.Name] = m;
        return byName;
    }

    /// <summary>
    /// A non-public parameterless constructor will do. It runs, so fields missing from the text
    /// keep the values it set.
    /// </summary>
    public object CreateInstance()
    {
        try
        {
            return Activator.CreateInstance(Type, nonPublic: true)!;
        }
        catch (MissingMethodException e)
        {
            throw new NotSupportedException($"The JSON serializer needs a parameterless constructor on {Type.FullName} to read it.", e);
        }
    }
}
