/*
 * Plays parsed input scripts frame by frame and checks what each frame holds: pointer, keys, typed
 * text, gamepad, focus and window requests. Most tests go through Play, which calls Advance with
 * rising times and returns the frames, so an index k stands for k * 0.125 seconds. The later tests
 * use the menu scene in a headless world, where controls are found by name and the frames pass
 * through the input mapping into the world. Expected values depend on both the due times and the
 * queueing of actions that cannot overlap.
 */
using System.Numerics;
using Dodgewing.Desktop.Capture;
using Dodgewing.Desktop.Hosting;
using Dodgewing.Desktop.Tests.Support;
using Dodgewing.Scenes;
using Microsoft.Xna.Framework.Input;
using Dodgewing.Platform.Input;
using EngineKeys = Dodgewing.Platform.Input.Keys;

namespace Dodgewing.Desktop.Tests.Capture;

public sealed class InputScriptPlayerTests
{
    /// <summary>
    /// Knows one control, "A" at (5, 6), so a click on another name takes the skipping path without
    /// a scene.
    /// </summary>
    private sealed class Locator : IControlLocator
    {
        public bool TryLocate(string name, out Vector2 windowPoint, out string problem)
        {
            windowPoint = name == "A" ? new Vector2(5, 6) : default;
            problem = name == "A" ? "" : "nothing of that name";
            return name == "A";
        }
    }

    /// <summary>Frames every 0.125 s (exact in binary, so the boundaries are the script's own).</summary>
    private static List<InputScriptPlayer.Frame> Play(string script, int frames, List<string>? log = null)
    {
        // The player keeps its place in the script between calls, so each Play builds a new one
        // and advances it in time order. Without a log its lines are dropped.
        var player = new InputScriptPlayer(InputScript.Parse(script), new Locator(), line => log?.Add(line));
        var result = new List<InputScriptPlayer.Frame>();
        for (int k = 0; k < frames; k++) result.Add(player.Advance(k * 0.125));
        return result;
    }

    [Fact]
    public void Clicks_press_then_release_holds_last_their_time_and_keys_are_tapped_and_text_comes_once()
    {
        var log = new List<string>();
        // Actions start on the first frame at or after their time: 1 s is frame 8, while 1.2 s
        // falls between frames 9 (1.125 s) and 10 (1.25 s) and so starts on 10. The hold covers
        // frames 8 to 11 and ends at 1.5 s, frame 12.
        var f = Play("0 click A\n0 click Missing\n1 hold 10 20 0.5\n1 key Escape\n1.2 type hi\n1.2 type !\n", 14, log);

        Assert.Equal(new InputScriptPlayer.Frame(true, new Vector2(5, 6), EngineKeys.None, null), f[0]);   // pressed on the control
        Assert.Equal(new InputScriptPlayer.Frame(false, new Vector2(5, 6), EngineKeys.None, null), f[1]);  // released on it next frame
        Assert.False(f[2].Held);                                                                           // the missing one is skipped
        Assert.Equal(new InputScriptPlayer.Frame(true, new Vector2(10, 20), EngineKeys.Escape, null), f[8]);
        Assert.All(f.GetRange(9, 3), frame => Assert.True(frame.Held && frame.Pointer == new Vector2(10, 20) && frame.Keys == EngineKeys.None));
        // Both texts are due at 1.2 s, so they arrive joined in one frame, in script order.
        Assert.Equal("hi!", f[10].Typed);
        Assert.False(f[12].Held);                                                                          // 0.5 s after it began
        Assert.Equal(1, f.Count(frame => frame.Keys != EngineKeys.None));   // down one frame, up the next
        Assert.Equal(1, f.Count(frame => frame.Typed is not null));
        // The click was due at 0 s, but the click on A takes frames 0 and 1, so this one is
        // reached on frame 2, at 0.25 s. The log gives the time of handling, not the script's
        // time.
        Assert.Contains(log, line => line == "input script line 2 at 0.25 s: click Missing skipped: nothing of that name");
        Assert.Contains(log, line => line == "input script line 3 at 1.00 s: hold at window point 10, 20 for 0.5 s");
    }

    [Fact]
    public void Keys_due_in_one_slow_frame_are_tapped_one_after_another_in_the_scripts_order()
    {
        // Three backspaces and a text due within one frame: a key held in two frames running would be one press, so
        // each tap has its frame down and its frame up.
        var f = Play("0 key Backspace\n0.01 key Backspace\n0.02 key Backspace\n0.03 type ab\n0.04 type c\n0.05 key Escape\n", 10);
        // Only the first tap is due on frame 0; the rest are due by frame 1. The taps go down on
        // frames 0, 2 and 4, the two texts join on frame 6 after the last key is up, and Escape
        // waits until frame 7.
        const EngineKeys b = EngineKeys.Backspace, n = EngineKeys.None;
        Assert.Equal(new[] { b, n, b, n, b, n, n, EngineKeys.Escape, n, n }, f.Select(frame => frame.Keys));
        Assert.Equal(new string?[] { null, null, null, null, null, null, "abc", null, null, null }, f.Select(frame => frame.Typed));
        // Through the input mapping each tap is one press and one release.
        var mapper = new InputMapper();
        // One mapper must see the frames in order, since a release shows only against the frame
        // before. ToList runs it through them exactly once; each release comes one frame after its
        // key went down.
        var released = f.Select(frame => mapper.Map(default, new KeyboardState(), Playfield.Fit(540, 960), scriptKeys: frame.Keys).KeysReleased).ToList();
        Assert.Equal(new[] { n, b, n, b, n, b, n, n, EngineKeys.Escape, n }, released);
    }

    [Fact]
    public void Pressed_keys_and_the_stick_are_held_for_their_time_beside_taps_and_the_focus_stays_as_set()
    {
        var log = new List<string>();
        var f = Play("0 press Up 0.5\n0.125 key Escape\n0.25 pad A\n0.25 pad Start\n0.25 stick 0.5 -1 0.25\n"
            + "0.375 focus out\n0.75 fullscreen\n0.875 size 1280x720\n1 focus in\n", 10, log);
        // Up is held on frames 0 to 3 and is up at 0.5 s, frame 4. The Escape tap on frame 1 is
        // added to it rather than waiting for it.
        Assert.Equal(new EngineKeys[] { EngineKeys.Up, EngineKeys.Up | EngineKeys.Escape, EngineKeys.Up, EngineKeys.Up, 0, 0, 0, 0, 0, 0 }, f.Select(x => x.Keys));
        // Both buttons are due on frame 2, but A needs frame 3 to come up, so Start goes down on
        // frame 4. This is why the log below has it at 0.50 s.
        Assert.Equal(new PadButtons[] { 0, 0, PadButtons.A, 0, PadButtons.Start, 0, 0, 0, 0, 0 }, f.Select(x => x.Pad));
        Assert.Equal(new[] { false, false, true, true, false, false, false, false, false, false }, f.Select(x => x.Stick == new Vector2(0.5f, -1)));
        // Focus is a state, not a tap: it is lost from frame 3 (0.375 s) until "focus in" on frame
        // 8.
        Assert.Equal(new[] { false, false, false, true, true, true, true, true, false, false }, f.Select(x => x.Unfocused));
        Assert.Equal(6, f.FindIndex(x => x.ToggleFullscreen));
        Assert.Single(f, x => x.ToggleFullscreen);
        // A default size means that no resize is asked for, so only frame 7 (0.875 s) may carry
        // one.
        Assert.Equal(new[] { 7 }, f.Select((x, i) => (x, i)).Where(p => p.x.Resize != default).Select(p => p.i));
        Assert.Equal((1280, 720), f[7].Resize);
        Assert.Contains("input script line 5 at 0.25 s: stick at 0.5, -1.0 for 0.25 s", log);
        Assert.Contains("input script line 4 at 0.50 s: pad Start", log);
    }

    [Fact]
    public void A_pointer_action_due_while_another_runs_begins_after_that_ones_release()
    {
        var f = Play("0 hold 1 1 0.25\n0.125 click A\n", 6);
        // The hold runs on frames 0 and 1 and releases on frame 2. The click, due on frame 1,
        // therefore presses on frame 3 and releases on frame 4.
        Assert.Equal(new[] { true, true, false, true, false, false }, f.Select(frame => frame.Held));
        // The pointer stays at the hold's point while it is released, so the release does not land
        // on the next action's target.
        Assert.Equal(new Vector2(1, 1), f[2].Pointer);
        Assert.Equal(new Vector2(5, 6), f[3].Pointer);
    }

    /// <summary>The whole way in the window: the control is found by its laid-out rectangle, the point goes into the
    /// window through the playfield and back out through the input mapping, and the interface takes the click.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]     // landscape: a portrait playfield with bars beside it
    [InlineData(500, 1100)]     // narrower than the game's shape: all of it is playfield
    public void A_scripted_click_opens_the_menus_settings_panel_at_any_window_shape(int width, int height)
    {
        var field = Playfield.Fit(width, height);
        var world = HeadlessWorld.Create(field.Width, field.Height);
        GameScenes.Register(world.Scenes);
        world.Scenes.Load(SceneNames.Menu);
        var log = new List<string>();
        var player = new InputScriptPlayer(InputScript.Parse("0.2 click SettingsButton\n"),
            new WorldControlLocator(() => world, () => field), log.Add);
        var mapper = new InputMapper();

        for (int k = 0; k < 30; k++)
        {
            // At 60 frames a second the click at 0.2 s presses on frame 12 and releases on 13. The
            // check on frame 5 thus proves that the panel was closed beforehand, and the 30 frames
            // leave time for it to open.
            var frame = player.Advance(k / 60.0);
            // The mouse state holds whole pixels, so the point is rounded; only the left button
            // follows the script.
            var mouse = new MouseState((int)MathF.Round(frame.Pointer.X), (int)MathF.Round(frame.Pointer.Y), 0,
                frame.Held ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
            world.Step(1 / 60.0, mapper.Map(mouse, new KeyboardState(), field));
            if (k == 5) Assert.Null(world.Find(ObjectNames.SoundPanel));
        }

        Assert.True(world.Find(ObjectNames.SoundPanel) is not null, string.Join("\n", log));
        Assert.True(player.Finished);
        Assert.True(world.Errors.Count == 0, string.Join("\n", world.Errors));
    }

    [Theory]
    [InlineData("Nowhere", "no active object is named \"Nowhere\"")]
    [InlineData(ObjectNames.MainCamera, "is not an interface element")]
    [InlineData(ObjectNames.SoundPanel, "no active object")]       // it exists, but closed
    public void A_control_that_cannot_be_clicked_says_why(string name, string problem)
    {
        var world = HeadlessWorld.Create();
        GameScenes.Register(world.Scenes);
        world.Scenes.Load(SceneNames.Menu);
        world.Steps(2);
        var locator = new WorldControlLocator(() => world, () => Playfield.Fit(540, 960));
        // The locator returns false with a reason instead of throwing, which lets the player log
        // the reason and go on, as with the missing click above.
        Assert.False(locator.TryLocate(name, out _, out string why));
        Assert.Contains(problem, why);
    }
}
