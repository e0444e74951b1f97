using Dodgewing.Gameplay;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;
using Dodgewing.Scenes;
using Dodgewing.Server;
using Dodgewing.Tests.Support;

namespace Dodgewing.Tests.Scenario;

/// <summary>A whole visit from the boot scene to the quit popup without the pointer: the keyboard alone, and the
/// gamepad alone.</summary>
public class KeyboardJourneyTests
{
    /// <summary>The player's hands: the keyboard or the gamepad, each with the few moves a visit needs.</summary>
    private sealed class Hands(TestWorld t, bool pad)
    {
        public void Tap(Keys key, PadButtons button, bool shift = false)
        {
            Keys held = shift ? Keys.Shift : Keys.None;
            if (pad)
            {
                t.Input = InputSnapshot.None with { PadHeld = button };
                t.Step();
                t.Input = InputSnapshot.None;
            }
            else
            {
                t.Input = InputSnapshot.None with { KeysHeld = key | held };
                t.Step();
                t.Input = new InputSnapshot(false, default, key) { KeysHeld = held };
            }
            t.Step();
            t.Input = InputSnapshot.None;
            t.Step();
        }

        public void Press() => Tap(Keys.Enter, PadButtons.A);
        public void Back() => Tap(Keys.Escape, PadButtons.B);
        public void Pause() => Tap(Keys.P, PadButtons.Start);
        public void Move(Keys arrow, PadButtons dpad) => Tap(arrow, dpad);

        /// <summary>Moves the focus to the named control: Tab on the keyboard, the d-pad's given direction on the pad.</summary>
        public void FocusOn(string name, Keys arrow = Keys.Tab, PadButtons dpad = PadButtons.Down)
        {
            for (int i = 0; i < 24 && FocusedName() != name; i++) Tap(arrow, dpad);
            Assert.Equal(name, FocusedName());
        }

        public string? FocusedName() => t.World.UI.Focus.Focused?.Name;
    }

    private static bool Open(TestWorld t, string popup) =>
        t.World.Find(ObjectNames.Canvas)!.Transform.Find(popup)!.SceneObject.ActiveSelf;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_goes_from_the_boot_scene_through_a_run_the_store_the_settings_and_the_board_to_the_quit_popup(bool pad)
    {
        // The board asks the server; a scripted one answers the start-up and the board.
        using var server = new ScriptedServer(r => r.Mode switch
        {
            SendData.ModeSeed => (200, "{\"seed\":\"" + ServedMenu.Seed + "\"}"),
            SendData.ModeReseed => (200, "{\"seed\":\"OK\"}"),
            SendData.ModeRank => (200, "{\"myRank\":\"1\",\"rankData\":[]}"),
            _ => (200, "{}"),
        });
        using var t = new TestWorld(settings: ShippedSettings.WithServer(server.Url, null));
        var hands = new Hands(t, pad);
        t.World.Scenes.Load(SceneNames.Boot);
        t.StepSeconds(1.5);
        Assert.Equal(SceneNames.Menu, t.World.Scenes.ActiveSceneName);

        // A first press on the menu starts the game.
        hands.Press();
        t.Step();
        Assert.Equal(SceneNames.Game, t.World.Scenes.ActiveSceneName);
        t.StepSeconds(1);
        Vector2Check.Moves(t, pad);

        hands.Pause();
        Assert.Equal(PlayPhase.Paused, PlaySpeed.Of(t.World).Phase);
        hands.Pause();
        Assert.Equal(PlayPhase.Running, PlaySpeed.Of(t.World).Phase);

        // Shot down: the result panel's answers take the focus; home goes back to the menu.
        PlayerController.GetPlayerObject()!.GetComponent<PlayerController>()!.ReceieveDeathMsg();
        t.StepSeconds(2);
        Assert.Equal(PlayPhase.Result, PlaySpeed.Of(t.World).Phase);
        hands.FocusOn(ObjectNames.HomeButton, Keys.Right, PadButtons.Right);
        hands.Press();
        t.Step();
        Assert.Equal(SceneNames.Menu, t.World.Scenes.ActiveSceneName);

        // The store opens and the back key closes it, without the quit popup.
        hands.FocusOn(ObjectNames.StoreButton);
        hands.Press();
        Assert.True(Open(t, ObjectNames.StorePopup));
        Assert.NotEqual(ObjectNames.StoreButton, hands.FocusedName()); // the store's own controls have the focus
        hands.Back();
        Assert.False(Open(t, ObjectNames.StorePopup));
        Assert.False(Open(t, ObjectNames.QuitPopup));

        // The settings: a slider moves with left and right, the back key closes the popup.
        hands.FocusOn(ObjectNames.SettingsButton, Keys.Tab, PadButtons.Left);
        hands.Press();
        Assert.True(Open(t, ObjectNames.SettingPopup));
        hands.FocusOn(ObjectNames.BgSlider, Keys.Tab, PadButtons.Down);
        UISlider music = t.World.Find(ObjectNames.BgSlider)!.GetComponent<UISlider>()!;
        float volume = music.Value;
        hands.Move(Keys.Left, PadButtons.Left);
        Assert.True(music.Value < volume, $"the slider moved down from {volume}");
        hands.Back();
        Assert.False(Open(t, ObjectNames.SettingPopup));

        // The ranking board.
        hands.FocusOn(ObjectNames.RankButton, Keys.Tab, PadButtons.Right);
        hands.Press();
        Assert.True(Open(t, ObjectNames.RankPopup));
        hands.Back();
        Assert.False(Open(t, ObjectNames.RankPopup));

        // With nothing open the back key asks whether to quit; "no" has the focus, "yes" quits.
        hands.Back();
        Assert.True(Open(t, ObjectNames.QuitPopup));
        Assert.Equal(ObjectNames.QuitNo, hands.FocusedName());
        hands.Move(Keys.Left, PadButtons.Left);
        Assert.Equal(ObjectNames.QuitYes, hands.FocusedName());
        Assert.False(t.World.QuitRequested);
        hands.Press();
        Assert.True(t.World.QuitRequested);
    }

    private static class Vector2Check
    {
        /// <summary>The plane flies up while the keys or the stick steer up.</summary>
        public static void Moves(TestWorld t, bool pad)
        {
            SceneObject plane = PlayerController.GetPlayerObject()!;
            float before = plane.Transform.Position.Y;
            var up = new System.Numerics.Vector2(0, 1);
            t.Input = pad ? InputSnapshot.None with { Steer = up } : InputSnapshot.None with { KeysHeld = Keys.Up, Steer = up };
            t.StepSeconds(0.5);
            t.Input = InputSnapshot.None;
            t.Step();
            Assert.True(plane.Transform.Position.Y > before + 0.5f, $"the plane flew up from {before} to {plane.Transform.Position.Y}");
        }
    }
}
