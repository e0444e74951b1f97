using Dodgewing.Platform.Device;

namespace Dodgewing.Desktop.Hosting;

/// <summary>
/// The window's display options for the Display page: the game asks (fullscreen, vertical sync, a window size among
/// the portrait presets that fit a screen), the host applies the requests at its next frame and reports what the
/// window is, whoever changed it. Kept with the window's placement for the next start. Game thread only.
/// </summary>
internal sealed class DisplayOptions : IDisplayOptions
{
    /// <summary>Window sizes of the portrait shape 9 : 16.</summary>
    public static readonly (int Width, int Height)[] Presets = [(540, 960), (720, 1280), (1080, 1920)];

    private readonly (int Width, int Height)[] _sizes;
    private bool? _wantFullscreen;
    private bool? _wantVSync;
    private (int Width, int Height)? _wantSize;

    public DisplayOptions(IEnumerable<(int Width, int Height)> screens, bool fullscreen, bool vsync, (int Width, int Height) size)
    {
        var fitting = new List<(int, int)>();
        var list = screens.ToList();
        foreach (var preset in Presets)
            if (list.Any(s => preset.Width <= s.Width && preset.Height <= s.Height)) fitting.Add(preset);
        // The smallest is always offered: it is the default window, whatever the screen says.
        if (fitting.Count == 0) fitting.Add(Presets[0]);
        _sizes = fitting.ToArray();
        Fullscreen = fullscreen;
        VSync = vsync;
        Size = size;
    }

    public bool Available => true;
    public bool Fullscreen { get; private set; }
    public bool VSync { get; private set; }
    public IReadOnlyList<(int Width, int Height)> Sizes => _sizes;
    public (int Width, int Height) Size { get; private set; }
    public long Version { get; private set; }

    public void SetFullscreen(bool on) => _wantFullscreen = on;
    public void SetVSync(bool on) => _wantVSync = on;

    public void SetSize(int width, int height)
    {
        if (Array.IndexOf(_sizes, (width, height)) >= 0) _wantSize = (width, height);
    }

    /// <summary>The host takes what was asked since its last frame.</summary>
    public (bool? Fullscreen, bool? VSync, (int Width, int Height)? Size) TakeRequests()
    {
        var asked = (_wantFullscreen, _wantVSync, _wantSize);
        _wantFullscreen = _wantVSync = null;
        _wantSize = null;
        return asked;
    }

    /// <summary>The window as it is now (its size in the window, not fullscreen).</summary>
    public void Observe(bool fullscreen, bool vsync, (int Width, int Height) size)
    {
        if (fullscreen == Fullscreen && vsync == VSync && size == Size) return;
        Fullscreen = fullscreen;
        VSync = vsync;
        Size = size;
        Version++;
    }
}
