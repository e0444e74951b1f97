using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Dodgewing.GameServer.Admin;

/// What the command line prints: tables for people, one JSON document for scripts. Everything in them that came
/// from players (nicknames, report documents) is printed as plain text: no control or formatting character reaches
/// the operator's terminal.
public static class AdminOutput
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        WriteIndented = true,
        // Valid JSON either way; this keeps nicknames and documents readable without letting any control character through.
        Encoder = JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All),
    };

    public static string Time(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    public static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// Text from outside as one printable line of at most max characters.
    public static string Plain(string text, int max)
    {
        var builder = new StringBuilder(Math.Min(text.Length, max + 3));
        foreach (var c in text)
        {
            if (builder.Length >= max)
            {
                builder.Append("...");
                break;
            }
            builder.Append(Printable(c) ? c : '?');
        }
        return builder.ToString();
    }

    /// A document from outside, line by line, each line printable and indented.
    public static void WriteDocument(TextWriter output, string document, string indent)
    {
        foreach (var line in document.Split('\n'))
        {
            var builder = new StringBuilder(indent, indent.Length + line.Length);
            foreach (var c in line)
                builder.Append(c == '\t' ? ' ' : Printable(c) ? c : '?');
            output.WriteLine(builder.ToString().TrimEnd('\r', '?'));
        }
    }

    private static bool Printable(char c) =>
        !char.IsControl(c) && CharUnicodeInfo.GetUnicodeCategory(c) is not (UnicodeCategory.Format or UnicodeCategory.Surrogate
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned);

    /// Columns padded to their widest cell; columns named in rightAligned (numbers) line up on the right.
    public static void WriteTable(TextWriter output, string[] headers, IReadOnlyList<string[]> rows, params int[] rightAligned)
    {
        var widths = headers.Select(h => h.Length).ToArray();
        foreach (var row in rows)
            for (var i = 0; i < row.Length; i++)
                widths[i] = Math.Max(widths[i], row[i].Length);
        WriteRow(headers);
        WriteRow(widths.Select(w => new string('-', w)).ToArray());
        foreach (var row in rows)
            WriteRow(row);

        void WriteRow(string[] cells)
        {
            var line = new StringBuilder();
            for (var i = 0; i < cells.Length; i++)
            {
                if (i > 0) line.Append("  ");
                line.Append(Array.IndexOf(rightAligned, i) >= 0 ? cells[i].PadLeft(widths[i]) : cells[i].PadRight(widths[i]));
            }
            output.WriteLine(line.ToString().TrimEnd());
        }
    }
}
