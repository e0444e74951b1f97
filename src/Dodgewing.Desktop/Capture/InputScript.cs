using System.Globalization;
using EngineKeys = Dodgewing.Platform.Input.Keys;

namespace Dodgewing.Desktop.Capture;

internal enum ScriptVerb { Click, Hold, Key, Type }

/// <summary>One line of an input script: at <see cref="At"/> seconds of real time, click the control named
/// <see cref="Target"/>, hold the pointer at the window point <see cref="Point"/> for <see cref="Seconds"/>,
/// release a key, or type <see cref="Target"/> as text.</summary>
internal sealed record ScriptStep(int Line, double At, ScriptVerb Verb, string Target = "", System.Numerics.Vector2 Point = default,
    double Seconds = 0, EngineKeys Key = EngineKeys.None);

/// <summary>
/// A script that drives the real window, for tests and for people. One action a line, times in seconds of real
/// time from the start, in the invariant culture, never going back:
/// <code>
/// # comments and blank lines are allowed
/// 2.0 click SettingsButton      press and release the centre of the named active control
/// 3.5 hold 270 800 1.2          hold the pointer at window point 270, 800 (pixels from the top-left) for 1.2 s
/// 4.0 key Escape                release a key (Escape is the back key)
/// 5.0 type Ace 7                type the rest of the line into the focused field
/// </code>
/// </summary>
internal sealed class InputScript
{
    private static readonly string[] Verbs = ["click", "hold", "key", "type"];

    private InputScript(IReadOnlyList<ScriptStep> steps) => Steps = steps;

    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>The keys a script may name.</summary>
    public static IReadOnlyList<string> KeyNames { get; } =
        Enum.GetValues<EngineKeys>().Where(k => k != EngineKeys.None).Select(k => k.ToString()).ToArray();

    /// <exception cref="InputScriptException">A line that is not an action, naming the line.</exception>
    public static InputScript Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        double last = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            int number = i + 1;
            string line = lines[i].TrimEnd('\r');
            string trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed[0] == '#') continue;
            var step = ParseLine(number, trimmed);
            if (step.At < last)
                throw new InputScriptException(number, $"{Number(step.At)} s comes before the line above ({Number(last)} s): list the actions in time order");
            last = step.At;
            steps.Add(step);
        }
        return new InputScript(steps);
    }

    private static ScriptStep ParseLine(int line, string text)
    {
        var (timeText, rest) = Split(text);
        if (!double.TryParse(timeText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double at) || !double.IsFinite(at))
            throw new InputScriptException(line, $"starts with \"{timeText}\": expected the time in seconds, such as 2.0");
        var (verb, argument) = Split(rest);
        switch (verb)
        {
            case "click":
                if (argument.Length == 0) throw new InputScriptException(line, "click needs the name of a control, such as: 2.0 click SettingsButton");
                return new ScriptStep(line, at, ScriptVerb.Click, Target: argument);
            case "hold":
                var parts = argument.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 3) throw new InputScriptException(line, "hold needs X Y SECONDS, such as: 3.5 hold 270 800 1.2");
                float x = Coordinate(line, parts[0], "X"), y = Coordinate(line, parts[1], "Y");
                if (!double.TryParse(parts[2], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds) || !(seconds > 0) || !double.IsFinite(seconds))
                    throw new InputScriptException(line, $"hold lasts \"{parts[2]}\": expected a positive number of seconds");
                return new ScriptStep(line, at, ScriptVerb.Hold, Point: new System.Numerics.Vector2(x, y), Seconds: seconds);
            case "key":
                string? name = KeyNames.FirstOrDefault(k => string.Equals(k, argument, StringComparison.OrdinalIgnoreCase));
                if (name is null) throw new InputScriptException(line, $"no key \"{argument}\": one of {string.Join(", ", KeyNames)}");
                return new ScriptStep(line, at, ScriptVerb.Key, Key: Enum.Parse<EngineKeys>(name));
            case "type":
                if (argument.Length == 0) throw new InputScriptException(line, "type needs the text to type, such as: 5.0 type Ace7");
                return new ScriptStep(line, at, ScriptVerb.Type, Target: argument);
            default:
                throw new InputScriptException(line, verb.Length == 0
                    ? "has a time but no action: click, hold, key or type"
                    : $"unknown action \"{verb}\": expected {string.Join(", ", Verbs)}");
        }
    }

    private static float Coordinate(int line, string text, string axis) =>
        float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) && v <= 100_000
            ? v
            : throw new InputScriptException(line, $"hold's {axis} is \"{text}\": expected window pixels, 0 or more");

    /// <summary>The first word and the rest of the line after the blanks that follow it (kept as written).</summary>
    private static (string Head, string Tail) Split(string text)
    {
        int end = 0;
        while (end < text.Length && !char.IsWhiteSpace(text[end])) end++;
        int rest = end;
        while (rest < text.Length && char.IsWhiteSpace(text[rest])) rest++;
        return (text[..end], text[rest..]);
    }

    private static string Number(double v) => v.ToString("0.0##", CultureInfo.InvariantCulture);
}

/// <summary>A line of an input script that is not an action.</summary>
internal sealed class InputScriptException(int line, string problem) : Exception($"line {line}: {problem}")
{
    public int Line { get; } = line;
}
