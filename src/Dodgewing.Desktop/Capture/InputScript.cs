using System.Globalization;
using Dodgewing.Desktop.Hosting;
using Dodgewing.Platform.Input;
using EngineKeys = Dodgewing.Platform.Input.Keys;

namespace Dodgewing.Desktop.Capture;

internal enum ScriptVerb { Click, Hold, Key, Type, Press, Pad, Stick, FocusOut, FocusIn, Fullscreen, Size }

/// <summary>One line of an input script: at <see cref="At"/> seconds of real time, click the control named
/// <see cref="Target"/>, hold the pointer at the window point <see cref="Point"/> for <see cref="Seconds"/>,
/// tap a key or hold it for <see cref="Seconds"/>, type <see cref="Target"/> as text, tap a gamepad
/// <see cref="Button"/>, hold the stick at <see cref="Point"/> (-1..1, y up), move the focus out of the window or
/// back, switch fullscreen, or resize the window to <see cref="Width"/> x <see cref="Height"/>.</summary>
internal sealed record ScriptStep(int Line, double At, ScriptVerb Verb, string Target = "", System.Numerics.Vector2 Point = default,
    double Seconds = 0, EngineKeys Key = EngineKeys.None, PadButtons Button = PadButtons.None, int Width = 0, int Height = 0);

/// <summary>
/// A script that drives the real window, for tests and for people. One action a line, times in seconds of real
/// time from the start, in the invariant culture, never going back:
/// <code>
/// # comments and blank lines are allowed
/// 2.0 click SettingsButton      press and release the centre of the named active control
/// 3.5 hold 270 800 1.2          hold the pointer at window point 270, 800 (pixels from the top-left) for 1.2 s
/// 4.0 key Escape                tap a key: down for one frame, up in the next (Escape is the back key)
/// 4.5 press Up 1.5              hold a key for 1.5 s
/// 5.0 type Ace 7                type the rest of the line into the focused field
/// 6.0 pad Start                 tap a gamepad button: A, B, Start, Up, Down, Left, Right
/// 6.5 stick 0.5 -1 2.0          hold the gamepad's left stick at x 0.5, y -1 (up is positive) for 2 s
/// 7.0 focus out                 the window loses the focus (focus in: it gets it back)
/// 8.0 fullscreen                switch between the window and fullscreen, as F11 does
/// 9.0 size 1280x720             resize the window
/// </code>
/// </summary>
internal sealed class InputScript
{
    private static readonly string[] Verbs = ["click", "hold", "key", "press", "type", "pad", "stick", "focus", "fullscreen", "size"];

    private InputScript(IReadOnlyList<ScriptStep> steps) => Steps = steps;

    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>The keys a script may name.</summary>
    public static IReadOnlyList<string> KeyNames { get; } =
        Enum.GetValues<EngineKeys>().Where(k => k != EngineKeys.None).Select(k => k.ToString()).ToArray();

    /// <summary>The gamepad buttons a script may name.</summary>
    public static IReadOnlyList<string> ButtonNames { get; } =
        Enum.GetValues<PadButtons>().Where(b => b != PadButtons.None).Select(b => b.ToString()).ToArray();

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
                return new ScriptStep(line, at, ScriptVerb.Hold, Point: new System.Numerics.Vector2(x, y), Seconds: Duration(line, "hold", parts[2]));
            case "key":
                return new ScriptStep(line, at, ScriptVerb.Key, Key: KeyNamed(line, argument));
            case "press":
            {
                var words = Words(argument);
                if (words.Length != 2) throw new InputScriptException(line, "press needs KEY SECONDS, such as: 4.5 press Up 1.5");
                return new ScriptStep(line, at, ScriptVerb.Press, Key: KeyNamed(line, words[0]), Seconds: Duration(line, "press", words[1]));
            }
            case "pad":
            {
                string? button = ButtonNames.FirstOrDefault(b => string.Equals(b, argument, StringComparison.OrdinalIgnoreCase));
                if (button is null) throw new InputScriptException(line, $"no gamepad button \"{argument}\": one of {string.Join(", ", ButtonNames)}");
                return new ScriptStep(line, at, ScriptVerb.Pad, Button: Enum.Parse<PadButtons>(button));
            }
            case "stick":
            {
                var words = Words(argument);
                if (words.Length != 3) throw new InputScriptException(line, "stick needs X Y SECONDS, such as: 6.5 stick 0.5 -1 2.0");
                float sx = Tilt(line, words[0], "X"), sy = Tilt(line, words[1], "Y");
                return new ScriptStep(line, at, ScriptVerb.Stick, Point: new System.Numerics.Vector2(sx, sy), Seconds: Duration(line, "stick", words[2]));
            }
            case "focus":
                return argument switch
                {
                    "out" => new ScriptStep(line, at, ScriptVerb.FocusOut),
                    "in" => new ScriptStep(line, at, ScriptVerb.FocusIn),
                    _ => throw new InputScriptException(line, $"focus goes \"out\" or \"in\", not \"{argument}\""),
                };
            case "fullscreen":
                if (argument.Length != 0) throw new InputScriptException(line, "fullscreen takes nothing after it");
                return new ScriptStep(line, at, ScriptVerb.Fullscreen);
            case "size":
                if (!WindowSize.TryParse(argument, out int w, out int h))
                    throw new InputScriptException(line, $"size needs WIDTHxHEIGHT in pixels ({WindowSize.Min} to {WindowSize.Max}), not \"{argument}\"");
                return new ScriptStep(line, at, ScriptVerb.Size, Width: w, Height: h);
            case "type":
                if (argument.Length == 0) throw new InputScriptException(line, "type needs the text to type, such as: 5.0 type Ace7");
                return new ScriptStep(line, at, ScriptVerb.Type, Target: argument);
            default:
                throw new InputScriptException(line, verb.Length == 0
                    ? $"has a time but no action: one of {string.Join(", ", Verbs)}"
                    : $"unknown action \"{verb}\": expected {string.Join(", ", Verbs)}");
        }
    }

    private static EngineKeys KeyNamed(int line, string text)
    {
        string? name = KeyNames.FirstOrDefault(k => string.Equals(k, text, StringComparison.OrdinalIgnoreCase));
        return name is null
            ? throw new InputScriptException(line, $"no key \"{text}\": one of {string.Join(", ", KeyNames)}")
            : Enum.Parse<EngineKeys>(name);
    }

    private static string[] Words(string text) => text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

    private static double Duration(int line, string verb, string text) =>
        double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds) && seconds > 0 && double.IsFinite(seconds)
            ? seconds
            : throw new InputScriptException(line, $"{verb} lasts \"{text}\": expected a positive number of seconds");

    private static float Tilt(int line, string text, string axis) =>
        float.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out float v) && v is >= -1f and <= 1f
            ? v
            : throw new InputScriptException(line, $"stick's {axis} is \"{text}\": expected a tilt from -1 to 1");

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
