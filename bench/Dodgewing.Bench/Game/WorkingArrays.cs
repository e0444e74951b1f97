using System.Reflection;
using Dodgewing.Gameplay;
using Dodgewing.Platform;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Bench.Game;

/// <summary>
/// The lengths of the engine's working arrays: every array held by the world's subsystems (physics, rendering, the
/// scheduler, the interface, ...) and by their collections, and every such field still empty (-1 until it is made),
/// found by reflection once and read again only after a frame that allocated, outside the timed part. Such an array doubles the first time that many pairs, cells, calls
/// or items take part, a high-water mark that a long run reaches less and less often: a frame in which one grew has
/// grown the engine, which is not an allocation of steady play. The pools' own queues are followed the same way.
/// Scene objects and components are not entered.
/// </summary>
internal sealed class WorkingArrays
{
    private const int MaxDepth = 6;
    private const int MaxElements = 4096;
    private readonly List<(object Owner, FieldInfo Field, string Path)> _arrays = new();
    private int[] _lengths;

    /// <param name="pools">The scene's pools, whose queues of waiting instances grow the same way when more wait at
    /// once than ever before (the registry is reached through a static front door, not from the world).</param>
    public WorkingArrays(GameWorld world, IEnumerable<KeyValuePair<string, TemplatePool>> pools)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        Walk(world, "world", 0, seen);
        foreach (var (name, pool) in pools) Walk(pool, "pool " + name, 0, seen);
        _lengths = Read();
    }

    public int Count => _arrays.Count;

    /// <summary>What changed length since the last call, as "path old -> new" of the first array and how many more
    /// grew with it; null when none did.</summary>
    public string? Grown()
    {
        int[] now = Read();
        string? first = null;
        int more = 0;
        for (int i = 0; i < now.Length; i++)
        {
            if (now[i] == _lengths[i]) continue;
            if (first is null) first = FormattableString.Invariant($"{_arrays[i].Path} {_lengths[i]} -> {now[i]}");
            else more++;
        }
        _lengths = now;
        return first is null ? null : more == 0 ? first : FormattableString.Invariant($"{first} and {more} more");
    }

    private int[] Read()
    {
        var lengths = new int[_arrays.Count];
        for (int i = 0; i < lengths.Length; i++)
            lengths[i] = _arrays[i].Field.GetValue(_arrays[i].Owner) switch
            {
                null => -1,
                Array array => array.Length,
                _ => 0,
            };
        return lengths;
    }

    private void Walk(object owner, string path, int depth, HashSet<object> seen)
    {
        if (depth > MaxDepth || !seen.Add(owner)) return;
        for (Type? type = owner.GetType(); type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (FieldInfo field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.FieldType.IsValueType) continue;
                object? value = field.GetValue(owner);
                string at = path + "." + Plain(field.Name);
                if (value is null)
                {
                    // Made on first need: its making is growth too.
                    if (field.FieldType.IsArray || Enters(field.FieldType)) _arrays.Add((owner, field, at));
                    continue;
                }
                if (value is Array array)
                {
                    _arrays.Add((owner, field, at));
                    WalkElements(array, at, depth, seen);
                }
                else if (Enters(value.GetType())) Walk(value, at, depth + 1, seen);
            }
        }
    }

    /// <summary>The engine's objects kept in an array (a dictionary's entries, a list of per-object lists).</summary>
    private void WalkElements(Array array, string path, int depth, HashSet<object> seen)
    {
        if (array.Rank != 1 || array.Length > MaxElements || array.GetType().GetElementType()!.IsPrimitive) return;
        for (int i = 0; i < array.Length; i++)
        {
            object? element = array.GetValue(i);
            if (element is null) continue;
            Type type = element.GetType();
            // A struct (a dictionary's entry) is walked through its copy: the collections it refers to are the same.
            if (type.IsValueType ? type.Namespace == "System.Collections.Generic" : Enters(type))
                Walk(element, FormattableString.Invariant($"{path}[{i}]"), depth + 1, seen);
        }
    }

    /// <summary>"&lt;Physics&gt;k__BackingField" reads as "Physics".</summary>
    private static string Plain(string fieldName) =>
        fieldName.StartsWith('<') && fieldName.IndexOf('>') is > 0 and var end ? fieldName[1..end] : fieldName;

    /// <summary>The engine's own objects and the collections they keep; never a scene's objects or components.</summary>
    private static bool Enters(Type type)
    {
        if (typeof(Component).IsAssignableFrom(type) || typeof(SceneObject).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
            return false;
        string ns = type.Namespace ?? "";
        return ns.StartsWith("Dodgewing.Platform", StringComparison.Ordinal) || ns == "System.Collections.Generic";
    }
}
