/*
 * Checks how key and pad bindings change, what the input mapper then reports, and what survives in
 * the data folder. The tests feed an InputMapper hand-made keyboard and pad states, one Map call
 * per frame, while the KeyBindings it was built on holds the pending request and the bound slots.
 * BeginRebind opens a request and a later frame's press answers it, so the order of the Map calls
 * matters. Persistence is checked by building another KeyBindings over the same folder.
 */
using System.Numerics;
using Dodgewing.Desktop.Hosting;
using Dodgewing.Platform.Input;
using Microsoft.Xna.Framework.Input;
using EngineKeys = Dodgewing.Platform.Input.Keys;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Dodgewing.Desktop.Tests.Hosting;

/// <summary>Rebinding the keys and pad buttons of play and pause: what a press binds, swaps or refuses, what the
/// game then reads, and what is kept for the next start.</summary>
public sealed class KeyBindingsTests : IDisposable
{
    private static readonly Playfield Portrait = Playfield.Fit(540, 960);
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts in an
    /// empty folder with the default bindings, and Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("dodgewing-keys-").FullName;
    private readonly List<string> _log = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Pointer at the origin with no button down, so whatever a snapshot reports comes from the
    /// keyboard or the pad.
    /// </summary>
    private static MouseState NoMouse => new(0, 0, 0, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

    /// <summary>A key pressed (one frame down) and let go (the next frame).</summary>
    private static (InputSnapshot Down, InputSnapshot Up) Tap(InputMapper mapper, XnaKeys key) =>
        (mapper.Map(NoMouse, new KeyboardState(key), Portrait), mapper.Map(NoMouse, new KeyboardState(), Portrait));

    /// <summary>
    /// Rows count from 0 for steer up to 4 for pause, with slots 0 and 1 in each. For (0, 1, P), P
    /// leaves pause's first slot for steer up's second, and the W it displaces takes the place P
    /// had: "Up P" and "W Pause".
    /// </summary>
    [Theory]
    // the slot asked for (row, slot), the key pressed, the keys of steer up and pause afterwards, and what is said
    [InlineData(0, 0, XnaKeys.I, "I W", "P Pause", "I now steers up")]
    [InlineData(0, 1, XnaKeys.P, "Up P", "W Pause", "P now steers up; W moved to Pause")]
    [InlineData(0, 0, XnaKeys.W, "W Up", "P Pause", "W and Up arrow swapped places on Steer up")]
    [InlineData(4, 0, XnaKeys.Enter, "Up W", "P Pause", "Enter is kept for pressing the chosen control: not bound")]
    [InlineData(4, 0, XnaKeys.F11, "Up W", "P Pause", "F11 is kept for fullscreen: not bound")]
    public void A_press_binds_the_slot_swaps_a_key_another_slot_holds_or_is_refused(int row, int slot, XnaKeys key, string up, string pause, string said)
    {
        var bindings = new KeyBindings(_dir, _log.Add);
        var mapper = new InputMapper(bindings);
        mapper.Map(NoMouse, new KeyboardState(), Portrait);
        bindings.BeginRebind(row, slot);
        // Read after BeginRebind, so the increase asserted below has to come from the press and
        // not from opening the request.
        long version = bindings.Version;

        var (down, released) = Tap(mapper, key);

        Assert.Equal(up, string.Join(' ', bindings.KeysOf(0)));
        Assert.Equal(pause, string.Join(' ', bindings.KeysOf(4)));
        Assert.Contains(said, bindings.Status, StringComparison.Ordinal);
        // Holds for the refused keys too: their bindings stay the same but the status text
        // changes.
        Assert.True(bindings.Version > version);
        // The press went to the request, not to the game.
        Assert.Equal(EngineKeys.None, down.KeysHeld | released.KeysReleased);
    }

    [Fact]
    public void Escape_gives_a_request_up_without_closing_anything_and_a_refused_key_leaves_it_waiting()
    {
        var bindings = new KeyBindings(_dir, _log.Add);
        var mapper = new InputMapper(bindings);
        mapper.Map(NoMouse, new KeyboardState(), Portrait);
        bindings.BeginRebind(1, 0);
        Tap(mapper, XnaKeys.Tab);
        // Tab was refused, yet the request still waits for the same row and slot.
        Assert.Equal((1, 0), bindings.Waiting);
        var (_, up) = Tap(mapper, XnaKeys.Escape);
        Assert.Null(bindings.Waiting);
        // The Escape that ended the request must not show up as a release on the next frame
        // either, or the game would also go back.
        Assert.Equal(EngineKeys.None, up.KeysReleased);
        Assert.Equal("Down S", string.Join(' ', bindings.KeysOf(1)));
        // No request now: Escape is the game's back key again.
        Assert.Equal(EngineKeys.Escape, Tap(mapper, XnaKeys.Escape).Up.KeysReleased);
    }

    [Fact]
    public void The_bound_keys_steer_and_pause_and_the_keys_they_replaced_no_longer_do()
    {
        var bindings = new KeyBindings(_dir, _log.Add);
        var mapper = new InputMapper(bindings);
        mapper.Map(NoMouse, new KeyboardState(), Portrait);
        bindings.BeginRebind(0, 0);
        Tap(mapper, XnaKeys.I);
        bindings.BeginRebind(4, 0);
        Tap(mapper, XnaKeys.K);

        // Steering up is positive y.
        Assert.Equal(new Vector2(0, 1), mapper.Map(NoMouse, new KeyboardState(XnaKeys.I), Portrait).Steer);
        // The arrow still moves the focus in menus, but steers no more.
        var arrow = mapper.Map(NoMouse, new KeyboardState(XnaKeys.Up), Portrait);
        Assert.Equal((Vector2.Zero, EngineKeys.Up), (arrow.Steer, arrow.KeysHeld));
        // Lets the arrow go in a frame of its own, so its release is not mixed into the taps that
        // follow.
        mapper.Map(NoMouse, new KeyboardState(), Portrait);
        // K took the first pause slot from P, so K's release reads as Pause and P's as nothing.
        Assert.Equal(EngineKeys.Pause, Tap(mapper, XnaKeys.K).Up.KeysReleased);
        Assert.Equal(EngineKeys.None, Tap(mapper, XnaKeys.P).Up.KeysReleased);
    }

    [Fact]
    public void A_pad_action_takes_the_next_button_swapping_with_the_other_and_A_is_refused()
    {
        var bindings = new KeyBindings(_dir, _log.Add);
        var mapper = new InputMapper(bindings);
        // The raw button is passed with PadButtons.None, so a PadHeld value seen later must have
        // been translated from the raw button through the bindings.
        GamepadReading Pad(PadKey raw) => new(true, Vector2.Zero, PadButtons.None, raw);
        mapper.Map(NoMouse, new KeyboardState(), Portrait, Pad(PadKey.None));
        bindings.BeginRebind(KeyBindings.PadPauseRow, 0);
        mapper.Map(NoMouse, new KeyboardState(), Portrait, Pad(PadKey.A));
        Assert.Contains("not bound", bindings.Status, StringComparison.Ordinal);
        // A is let go while the request still waits, so B arrives as a new press and can answer
        // it.
        mapper.Map(NoMouse, new KeyboardState(), Portrait, Pad(PadKey.None));
        var taken = mapper.Map(NoMouse, new KeyboardState(), Portrait, Pad(PadKey.B));
        Assert.Equal(PadButtons.None, taken.PadHeld);
        // Back held B by default, so it receives Start, the button that pause gave up.
        Assert.Equal((PadKey.B, PadKey.Start), (bindings.PadPause, bindings.PadBack));
        mapper.Map(NoMouse, new KeyboardState(), Portrait, Pad(PadKey.None));

        // The translation follows the swap: raw B now reads as Start, and raw Start as B.
        Assert.Equal(PadButtons.Start, mapper.Map(NoMouse, new KeyboardState(), Portrait, Pad(PadKey.B)).PadHeld);
        Assert.Equal(PadButtons.B, mapper.Map(NoMouse, new KeyboardState(), Portrait, Pad(PadKey.Start)).PadHeld);
    }

    [Fact]
    public void Bindings_are_kept_for_the_next_start_and_restored_to_the_defaults()
    {
        var bindings = new KeyBindings(_dir, _log.Add);
        var mapper = new InputMapper(bindings);
        mapper.Map(NoMouse, new KeyboardState(), Portrait);
        bindings.BeginRebind(3, 1);
        Tap(mapper, XnaKeys.L);

        // Nothing was saved explicitly, so finding L here shows that the accepted press itself
        // wrote the file.
        var next = new KeyBindings(_dir, _log.Add);
        Assert.Equal("Right L", string.Join(' ', next.KeysOf(3)));
        // Rows carries the names shown to the player, "Right arrow", where KeysOf gives the key's
        // own name, "Right".
        Assert.Equal(["Right arrow", "L"], next.Rows[3].Slots);

        next.RestoreDefaults();
        // A third instance reads the folder again, which proves the restored defaults were stored
        // and not only set in memory.
        Assert.Equal("Right D", string.Join(' ', new KeyBindings(_dir, _log.Add).KeysOf(3)));
        Assert.Empty(_log);
    }

    /// <summary>
    /// The five contents are text that is not JSON, a file with most entries missing, one key in
    /// two slots, the reserved Escape on steer up, and the reserved pad button A on pause.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"up\":[\"Up\",\"W\"]}")]
    [InlineData("{\"up\":[\"Up\",\"Up\"],\"down\":[\"Down\",\"S\"],\"left\":[\"Left\",\"A\"],\"right\":[\"Right\",\"D\"],\"pause\":[\"P\",\"Pause\"],\"padPause\":\"Start\",\"padBack\":\"B\"}")]
    [InlineData("{\"up\":[\"Escape\",\"W\"],\"down\":[\"Down\",\"S\"],\"left\":[\"Left\",\"A\"],\"right\":[\"Right\",\"D\"],\"pause\":[\"P\",\"Pause\"],\"padPause\":\"Start\",\"padBack\":\"B\"}")]
    [InlineData("{\"up\":[\"Up\",\"W\"],\"down\":[\"Down\",\"S\"],\"left\":[\"Left\",\"A\"],\"right\":[\"Right\",\"D\"],\"pause\":[\"P\",\"Pause\"],\"padPause\":\"A\",\"padBack\":\"B\"}")]
    public void A_damaged_file_is_ignored_with_a_log_line_and_the_defaults_hold(string content)
    {
        File.WriteAllText(Path.Combine(_dir, KeyBindings.FileName), content);
        var bindings = new KeyBindings(_dir, _log.Add);
        Assert.Equal("Up W", string.Join(' ', bindings.KeysOf(0)));
        Assert.Equal((PadKey.Start, PadKey.B), (bindings.PadPause, bindings.PadBack));
        // Both words must stand in the same log line.
        Assert.Contains(_log, l => l.Contains("controls", StringComparison.Ordinal) && l.Contains("ignored", StringComparison.Ordinal));
    }
}
