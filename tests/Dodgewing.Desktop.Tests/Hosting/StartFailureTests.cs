/*
 * Checks what start-up makes of a failure and of the icon: an exception becomes one bounded,
 * printable line, and premultiplied pixels become straight ones. The expected lines are exact, so
 * a change to the wording of the hint must be made here too.
 */
using Dodgewing.Desktop.Hosting;

namespace Dodgewing.Desktop.Tests.Hosting;

public sealed class StartFailureTests
{
    /// <summary>
    /// The second case expects the inner exception's message, not the wrapper's. In the third, the
    /// tab and the escape character each become a space and the text ends at the line break; an
    /// empty message falls back to the type's name.
    /// </summary>
    public static TheoryData<Exception, string> Failures() => new()
    {
        // What a library or the runtime throws, and the line a player reads.
        { new DllNotFoundException("Unable to load shared library 'libGL.so.1'\nor one of its dependencies: at ..."),
            "Unable to load shared library 'libGL.so.1' (a system library or the graphics driver is missing; install.sh names the packages to install)" },
        { new TypeInitializationException("Sdl", new DllNotFoundException("libSDL2-2.0.so.0: cannot open")),
            "libSDL2-2.0.so.0: cannot open (a system library or the graphics driver is missing; install.sh names the packages to install)" },
        { new InvalidOperationException("No display:\tDISPLAY\u001b[31m is not set\r\n   at Sdl.Init()"), "No display: DISPLAY [31m is not set" },
        { new InvalidOperationException(""), "InvalidOperationException" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void The_reason_is_the_first_line_as_plain_text(Exception failure, string reason) =>
        Assert.Equal(reason, StartFailure.Reason(failure));

    [Fact]
    public void A_long_reason_is_bounded()
    {
        string reason = StartFailure.Reason(new InvalidOperationException(new string('y', 10_000)));
        Assert.Equal(StartFailure.MaxReasonChars, reason.Length);
    }

    [Fact]
    public void The_icon_is_given_to_the_window_in_straight_colours()
    {
        // Premultiplied half-transparent red, a clear pixel, an opaque one.
        byte[] straight = WindowIcon.Straight([100, 0, 0, 128, 0, 0, 0, 0, 10, 20, 30, 255]);
        // Colour is divided by alpha: 100 * 255 / 128 = 199.2, stored as 199. Alpha 0 has no
        // quotient and stays zero; alpha 255 changes nothing.
        Assert.Equal(new byte[] { 199, 0, 0, 128, 0, 0, 0, 0, 10, 20, 30, 255 }, straight);
    }
}
