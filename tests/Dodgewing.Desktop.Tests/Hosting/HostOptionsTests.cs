/*
 * Checks how command line arguments become an options object, and which of them raise
 * HostOptionsException instead. Every test calls HostOptions.Parse directly, so no window or file
 * is needed. The exception serves both for a request for help and for a bad option, and its IsHelp
 * flag tells the two apart.
 */
using Dodgewing.Desktop.Hosting;

namespace Dodgewing.Desktop.Tests.Hosting;

public sealed class HostOptionsTests
{
    [Fact]
    public void Capture_mode_options_are_read_together()
    {
        var o = HostOptions.Parse(new[] { "--scene", "scene02", "--quit-after", "2.5", "--capture", "out", "--autopilot", "--bodies", "4000", "--size", "600x1000" });
        Assert.Equal(("scene02", 2.5, "out", true, 4000, 600, 1000), (o.Scene, o.QuitAfterSeconds, o.CaptureDirectory, o.Autopilot, o.Bodies, o.Width, o.Height));
        // SizeGiven records that a size was asked for, which width and height alone cannot show
        // when they equal the defaults.
        Assert.True(o.SizeGiven);
        Assert.False(o.Windowed);
        Assert.True(HostOptions.Parse(new[] { "--windowed" }).Windowed);
    }

    [Fact]
    public void No_options_give_the_portrait_window_and_the_default_scene()
    {
        var o = HostOptions.Parse(Array.Empty<string>());
        Assert.Equal((540, 960, (string?)null, (double?)null, false, false), (o.Width, o.Height, o.Scene, o.QuitAfterSeconds, o.Autopilot, o.SizeGiven));
    }

    [Fact]
    public void Help_is_not_an_error()
    {
        // Help ends the parsing by an exception too, so a caller has to look at IsHelp before
        // treating it as an error.
        Assert.True(Assert.Throws<HostOptionsException>(() => HostOptions.Parse(new[] { "--help" })).IsHelp);
        Assert.False(Assert.Throws<HostOptionsException>(() => HostOptions.Parse(new[] { "--nope" })).IsHelp);
    }

    [Theory]
    [InlineData("--quit-after", "0")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--quit-after", "soon")]
    [InlineData("--quit-after", "NaN")]
    [InlineData("--bodies", "-5")]
    [InlineData("--bodies", "many")]
    [InlineData("--size", "540")]
    [InlineData("--size", "10x10")]
    [InlineData("--scene", " ")]
    [InlineData("--scene")]
    [InlineData("--capture")]
    [InlineData("--fullscreen")]
    [InlineData("--replay")]
    [InlineData("--replay", " ")]
    [InlineData("--headless")]
    // the file forgotten: the next option is no file
    [InlineData("--replay", "--headless")]
    public void Bad_options_are_refused_naming_the_option(params string[] args)
    {
        var e = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(args));
        // The option comes first in each row, so for "--replay" followed by "--headless" the
        // message must name "--replay".
        Assert.Contains(args[0], e.Message);
    }
}
