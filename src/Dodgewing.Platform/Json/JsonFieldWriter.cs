using System.Collections;
using System.Globalization;
using System.Text;

namespace Dodgewing.Platform.Json;

/// <summary>Writes values of <see cref="JsonShape"/>s. Absent values are written as present defaults
/// (a null string as "", a null object as an object of defaults, a null list as []), because the saved
/// record and the protocol always carry every member.</summary>
internal sealed class JsonFieldWriter(bool indented)
{
    private const int MaxDepth = 64;
    private readonly StringBuilder _out = new();

    public static string Write(object value, bool indented)
    {
        var writer = new JsonFieldWriter(indented);
        writer.WriteValue(JsonShape.Of(value.GetType()), value, 0);
        return writer._out.ToString();
    }

    private void WriteValue(JsonShape shape, object? value, int depth)
    {
        if (depth > MaxDepth)
            throw new InvalidOperationException($"JSON nesting deeper than {MaxDepth} levels (a cycle of references?) at {shape.Type.Name}.");
        switch (shape.Kind)
        {
            case JsonKind.String: WriteString((string?)value ?? ""); break;
            case JsonKind.Int: _out.Append(((int)value!).ToString(CultureInfo.InvariantCulture)); break;
            case JsonKind.Long: _out.Append(((long)value!).ToString(CultureInfo.InvariantCulture)); break;
            case JsonKind.Float: _out.Append(FormatFloat((float)value!)); break;
            case JsonKind.Double: _out.Append(FormatDouble((double)value!)); break;
            case JsonKind.Bool: _out.Append((bool)value! ? "true" : "false"); break;
            case JsonKind.Object: WriteObject(shape, value, depth); break;
            default: WriteSequence(shape, (IList?)value, depth); break;
        }
    }

    private void WriteObject(JsonShape shape, object? value, int depth)
    {
        var members = shape.Members;
        if (members.Length == 0)
        {
            _out.Append("{}");
            return;
        }
        _out.Append('{');
        for (var i = 0; i < members.Length; i++)
        {
            if (i > 0) _out.Append(',');
            NewLine(depth + 1);
            WriteString(members[i].Name);
            _out.Append(indented ? ": " : ":");
            var memberValue = value is null ? DefaultOf(members[i].Shape) : members[i].Get(value);
            WriteValue(members[i].Shape, memberValue, depth + 1);
        }
        NewLine(depth);
        _out.Append('}');
    }

    private void WriteSequence(JsonShape shape, IList? items, int depth)
    {
        if (items is null || items.Count == 0)
        {
            _out.Append("[]");
            return;
        }
        _out.Append('[');
        for (var i = 0; i < items.Count; i++)
        {
            if (i > 0) _out.Append(',');
            NewLine(depth + 1);
            WriteValue(shape.Element!, items[i], depth + 1);
        }
        NewLine(depth);
        _out.Append(']');
    }

    /// <summary>What an absent object's members are written as: value types at zero, the rest absent
    /// (and so written as their own defaults).</summary>
    private static object? DefaultOf(JsonShape shape) => shape.Kind switch
    {
        JsonKind.Int => 0,
        JsonKind.Long => 0L,
        JsonKind.Float => 0f,
        JsonKind.Double => 0d,
        JsonKind.Bool => false,
        _ => null,
    };

    private void NewLine(int depth)
    {
        if (!indented) return;
        _out.Append('\n').Append(' ', depth * 4);
    }

    /// <summary>Up to 7 significant digits, no trailing zeros: 0.5, 40, 3.3 for 3.3000002.</summary>
    internal static string FormatFloat(float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentException($"JSON has no form for the float {value}.");
        return value.ToString("G7", CultureInfo.InvariantCulture);
    }

    private static string FormatDouble(double value)
    {
        if (!double.IsFinite(value)) throw new ArgumentException($"JSON has no form for the double {value}.");
        return value.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>Escapes only what JSON requires; other text, non-ASCII included, goes out as is.</summary>
    private void WriteString(string text)
    {
        _out.Append('"');
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            switch (c)
            {
                case '"': _out.Append("\\\""); break;
                case '\\': _out.Append("\\\\"); break;
                case '\n': _out.Append("\\n"); break;
                case '\r': _out.Append("\\r"); break;
                case '\t': _out.Append("\\t"); break;
                case '\b': _out.Append("\\b"); break;
                case '\f': _out.Append("\\f"); break;
                default:
                    if (c < 0x20) AppendEscape(c);
                    else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    {
                        _out.Append(c).Append(text[i + 1]);
                        i++;
                    }
                    // A lone surrogate has no UTF-8 form and no reader takes it back: it becomes the replacement
                    // character, as it would in any UTF-8 text.
                    else if (char.IsSurrogate(c)) _out.Append('\uFFFD');
                    else _out.Append(c);
                    break;
            }
        }
        _out.Append('"');
    }

    private void AppendEscape(char c) => _out.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
}
