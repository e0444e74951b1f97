namespace Dodgewing.Platform.Device;

/// <summary>
/// The window's display options as the Display page shows and changes them: fullscreen, the window's size among
/// portrait presets that fit the screen, and vertical sync. The host applies a change at its next frame and keeps
/// it for the next start. Game thread only; <see cref="Version"/> rises on every change, the host's own included
/// (F11 switches fullscreen too).
/// </summary>
public interface IDisplayOptions
{
    /// <summary>Whether this host has a window to change.</summary>
    bool Available { get; }
    bool Fullscreen { get; }
    bool VSync { get; }
    /// <summary>The window sizes offered (width x height, portrait), those that fit the screen.</summary>
    IReadOnlyList<(int Width, int Height)> Sizes { get; }
    /// <summary>The window's size in the window (not fullscreen).</summary>
    (int Width, int Height) Size { get; }
    long Version { get; }
    void SetFullscreen(bool on);
    void SetVSync(bool on);
    void SetSize(int width, int height);
}

/// <summary>For worlds without a window (tests, playbacks, tools).</summary>
public sealed class NoDisplayOptions : IDisplayOptions
{
    public bool Available => false;
    public bool Fullscreen => false;
    public bool VSync => true;
    public IReadOnlyList<(int Width, int Height)> Sizes => [];
    public (int Width, int Height) Size => (540, 960);
    public long Version => 0;
    public void SetFullscreen(bool on) { }
    public void SetVSync(bool on) { }
    public void SetSize(int width, int height) { }
}
