/*
 * Checks how script text becomes a list of steps, and how faulty text is refused. A line holds a
 * time in seconds, an action and its arguments; the parser turns it into a step that also keeps
 * its line number, which the error messages use. The tests compare whole steps, so a field that
 * the action does not use must keep its default. The last test goes through the command line
 * options, which read the script from a file and add the option and path to the parser's message.
 */
using System.Numerics;
using Dodgewing.Desktop.Capture;
using Dodgewing.Desktop.Hosting;
using Dodgewing.Platform.Input;
using EngineKeys = Dodgewing.Platform.Input.Keys;

namespace Dodgewing.Desktop.Tests.Capture;

/// <summary>
/// The cases also fix the grammar: runs of spaces and tabs separate words, key names ignore case,
/// and a click's or text's argument runs to the end of the line, so "Main Camera" is one name.
/// </summary>
public sealed class InputScriptTests
{
    /// <summary>Each line stands third, after a comment and a blank line, with Windows line ends.</summary>
    [Theory]
    // line, action, time, target, x, y, seconds, key
    [InlineData("2.0 click SettingsButton", "Click", 2.0, "SettingsButton", 0f, 0f, 0.0, "None")]
    [InlineData("  3.5   hold 270 800 1.2  ", "Hold", 3.5, "", 270f, 800f, 1.2, "None")]
    [InlineData("4 key escape", "Key", 4.0, "", 0f, 0f, 0.0, "Escape")]
    [InlineData("4.25\tkey Enter", "Key", 4.25, "", 0f, 0f, 0.0, "Enter")]
    [InlineData("5.0 type Ace 7", "Type", 5.0, "Ace 7", 0f, 0f, 0.0, "None")]
    [InlineData("0 click Main Camera", "Click", 0.0, "Main Camera", 0f, 0f, 0.0, "None")]
    [InlineData("6.5 hold 0.5 12.75 0.05", "Hold", 6.5, "", 0.5f, 12.75f, 0.05, "None")]
    public void A_good_line_is_one_action(string line, string verb, double at, string target, float x, float y, double seconds, string key)
    {
        // The comment and the blank line yield no step but are counted, so the step must carry
        // line number 3. A carriage return left on the line would spoil its last argument.
        var script = InputScript.Parse($"# the settings panel\r\n\r\n{line}\r\n");
        // Enum.Parse is case-sensitive here, so the expected names are exact, while the script
        // itself may write "escape".
        var expected = new ScriptStep(3, at, Enum.Parse<ScriptVerb>(verb), target, new Vector2(x, y), seconds, Enum.Parse<EngineKeys>(key));
        Assert.Equal(expected, Assert.Single(script.Steps));
    }

    [Fact]
    public void The_desktops_actions_read_their_keys_buttons_tilts_and_sizes()
    {
        // Steps are not constants and cannot be attribute arguments, so the cases stand in an
        // array. Each line is parsed alone, which is why each step has line number 1.
        var cases = new (string Line, ScriptStep Step)[]
        {
            ("4.5 press up 1.5", new ScriptStep(1, 4.5, ScriptVerb.Press, Key: EngineKeys.Up, Seconds: 1.5)),
            ("4.5 press  P\t0.25", new ScriptStep(1, 4.5, ScriptVerb.Press, Key: EngineKeys.P, Seconds: 0.25)),
            ("6 pad start", new ScriptStep(1, 6, ScriptVerb.Pad, Button: PadButtons.Start)),
            ("6 pad Left", new ScriptStep(1, 6, ScriptVerb.Pad, Button: PadButtons.Left)),
            ("6.5 stick 0.5 -1 2.0", new ScriptStep(1, 6.5, ScriptVerb.Stick, Point: new Vector2(0.5f, -1f), Seconds: 2)),
            ("7 focus out", new ScriptStep(1, 7, ScriptVerb.FocusOut)),
            ("7 focus in", new ScriptStep(1, 7, ScriptVerb.FocusIn)),
            ("8 fullscreen", new ScriptStep(1, 8, ScriptVerb.Fullscreen)),
            ("9 size 1280x720", new ScriptStep(1, 9, ScriptVerb.Size, Width: 1280, Height: 720)),
        };
        // A step equals another when its fields do, so "focus in" also fails if it carries, say, a
        // leftover key or a length.
        foreach (var (line, step) in cases) Assert.Equal(step, Assert.Single(InputScript.Parse(line).Steps));
    }

    /// <summary>
    /// The second argument is a part of the expected message, so wording may change around it. The
    /// cases show the limits: actions are case-sensitive though keys are not, times have no sign or
    /// exponent, a length of 0 is refused, and NaN is refused as a tilt although it compares false
    /// with both ends of the range.
    /// </summary>
    [Theory]
    [InlineData("2.0 press Up", "press needs KEY SECONDS")]
    [InlineData("2.0 press Up 0", "press lasts \"0\"")]
    [InlineData("2.0 press F11 1", "no key \"F11\": one of Escape")]
    [InlineData("2.0 pad X", "no gamepad button \"X\": one of A, B, Start, Up, Down, Left, Right")]
    [InlineData("2.0 pad", "no gamepad button \"\"")]
    [InlineData("2.0 stick 0 1", "stick needs X Y SECONDS")]
    [InlineData("2.0 stick 1.5 0 1", "stick's X is \"1.5\": expected a tilt from -1 to 1")]
    [InlineData("2.0 stick 0 NaN 1", "stick's Y is \"NaN\"")]
    [InlineData("2.0 stick 0 0 -1", "stick lasts \"-1\"")]
    [InlineData("2.0 focus away", "focus goes \"out\" or \"in\"")]
    [InlineData("2.0 fullscreen on", "fullscreen takes nothing")]
    [InlineData("2.0 size 1280", "size needs WIDTHxHEIGHT")]
    [InlineData("2.0 size 32x32", "size needs WIDTHxHEIGHT in pixels (64 to 8192)")]
    [InlineData("2,0 click SettingsButton", "expected the time in seconds")]     // numbers are written the invariant way
    [InlineData("-1 click SettingsButton", "expected the time in seconds")]
    [InlineData("Infinity click SettingsButton", "expected the time in seconds")]
    [InlineData("1e3 click SettingsButton", "expected the time in seconds")]
    [InlineData("click SettingsButton", "expected the time in seconds")]
    [InlineData("2.0", "no action")]
    [InlineData("2.0 wiggle SettingsButton", "unknown action \"wiggle\": expected click, hold, key, press, type, pad, stick, focus, fullscreen, size")]
    [InlineData("2.0 Click SettingsButton", "unknown action \"Click\"")]
    [InlineData("2.0 click", "click needs the name")]
    [InlineData("2.0 hold 10 20", "hold needs X Y SECONDS")]
    [InlineData("2.0 hold 10 20 1 2", "hold needs X Y SECONDS")]
    [InlineData("2.0 hold 10 20 0", "positive number of seconds")]
    [InlineData("2.0 hold 10 20 1,5", "positive number of seconds")]
    [InlineData("2.0 hold left 20 1", "hold's X is \"left\"")]
    [InlineData("2.0 hold 10 -20 1", "hold's Y is \"-20\"")]
    [InlineData("2.0 key F13", "no key \"F13\": one of Escape, Enter")]
    [InlineData("2.0 key", "no key \"\"")]
    [InlineData("2.0 type", "type needs the text")]
    [InlineData("2.5 key Escape\n2.0 key Escape", "2.0 s comes before the line above (2.5 s)")]
    public void A_bad_line_is_refused_naming_it(string lines, string problem)
    {
        // Two lines of good actions first, so the number named is the bad line's own.
        string script = "# header\n1.0 key Escape\n" + lines;
        // The two leading lines are counted too: a one-line case is bad at 2 + 1 = 3. In the case
        // with two lines, the second is the bad one, at 2 + 2 = 4, because its time goes
        // backwards. The leading action is at 1.0 s, so cases at 2.0 s do not fail on order.
        int badLine = 2 + lines.Split('\n').Length;
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(script));
        Assert.Equal(badLine, e.Line);
        Assert.StartsWith($"line {badLine}: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void An_empty_script_or_one_of_comments_does_nothing()
    {
        // Both texts give an empty list of steps, not an error. Lines of blanks only and comments
        // after leading blanks count as nothing, as an empty line does.
        Assert.Empty(InputScript.Parse("").Steps);
        Assert.Empty(InputScript.Parse("# nothing yet\n   \n\t# still nothing\n").Steps);
    }

    [Fact]
    public void The_command_line_reads_the_script_before_the_window_opens_and_names_the_file_and_line()
    {
        // The random name keeps test runs at the same time from sharing the file, which is
        // rewritten for each case below and deleted at the end even when a check fails.
        string path = Path.Combine(Path.GetTempPath(), $"dodgewing-script-{Guid.NewGuid():N}.txt");
        try
        {
            File.WriteAllText(path, "1.0 click SettingsButton\n2.0 hold 10 20 0.5\n");
            var options = HostOptions.Parse(["--input-script", path, "--quit-after", "3"]);
            // The options hold parsed steps, not just a path, so a faulty script stops the start
            // instead of failing later during play.
            Assert.Equal(2, options.InputScript!.Steps.Count);

            File.WriteAllText(path, "1.0 click SettingsButton\n\n2.0 wiggle\n");
            var bad = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(["--input-script", path]));
            Assert.Contains($"--input-script {path}: line 3: unknown action \"wiggle\"", bad.Message);

            // No file has the changed ending, so reading fails. The arguments also combine a
            // script with the autopilot, and the reading error is the one reported.
            var both = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(["--input-script", path.Replace(".txt", ".none"), "--autopilot"]));
            Assert.Contains("cannot be read", both.Message);
            File.WriteAllText(path, "1.0 key Escape\n");
            // With a readable script the conflict itself is reported. The autopilot comes first
            // here, so the check cannot depend on the script being given before it.
            Assert.Contains("both steer the pointer", Assert.Throws<HostOptionsException>(() => HostOptions.Parse(["--autopilot", "--input-script", path])).Message);
        }
        finally
        {
            // Deleting a file that was never written does not throw, so a failure in the first
            // write is not hidden by this step.
            File.Delete(path);
        }
    }
}
