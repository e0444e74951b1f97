/*
 * Steps a world with hand-made snapshots and checks what its input state reports after each one,
 * including that a position that is not a number is rejected with an exception.
 */
using System.Numerics;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Tests.Support;

namespace Dodgewing.Platform.Tests.UserInput;

public class InputStateTests
{
    [Fact]
    public void Pointer_edges_and_released_keys_hold_for_their_frame_only()
    {
        var world = TestWorld.WithScene(_ => { });
        var input = world.Input;
        var seen = new List<string>();
        void Frame(bool held, Keys keys = Keys.None, string? text = null)
        {
            world.Step(0.02, new InputSnapshot(held, new Vector2(10, 20), keys, text));
            // Joins the frame's flags into one word, so a flag that lasts too long shows up in the
            // next entry. The second frame gives "down", "held" and the typed "a", and the third
            // must give "held" alone.
            seen.Add($"{(input.PointerPressedThisFrame ? "down" : "")}{(input.PointerHeld ? "held" : "")}{(input.PointerReleasedThisFrame ? "up" : "")}" +
                     $"{(input.WasReleased(Keys.Escape) ? "+back" : "")}{input.TypedText}");
        }

        Frame(false);
        Frame(true, text: "a");
        Frame(true);
        Frame(false, Keys.Escape | Keys.Enter);
        Frame(false);
        Assert.Equal(new[] { "", "downhelda", "held", "up+back", "" }, seen);
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
        Assert.False(input.WasReleased(Keys.None));
    }

    [Fact]
    public void A_snapshot_with_a_non_finite_position_is_refused()
    {
        var world = TestWorld.WithScene(_ => { });
        Assert.Throws<ArgumentException>(() => world.Step(0.02, new InputSnapshot(true, new Vector2(float.NaN, 0), Keys.None)));
    }
}
