namespace Dodgewing.Platform.Rendering;

public enum ScreenOrientation { Portrait, Landscape }

/// <summary>The screen in pixels as the host reports it. The new size is readable at once; <see cref="SizeChanged"/>
/// is raised on the game thread at the start of the next frame.</summary>
public sealed class ScreenInfo
{
    private readonly object _gate = new();
    private int _width = 1080;
    private int _height = 1920;
    private bool _changed;

    public int Width { get { lock (_gate) return _width; } }
    public int Height { get { lock (_gate) return _height; } }
    public event Action? SizeChanged;

    /// <summary>Called by the host (or a test) when the back buffer's size changes; safe from any thread.</summary>
    public void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        lock (_gate)
        {
            if (width == _width && height == _height) return;
            _width = width;
            _height = height;
            _changed = true;
        }
    }

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;
    /// <summary>True: the screen never sleeps while the game runs.</summary>
    public bool NeverSleep { get; set; }

    internal bool TakeSizeChange()
    {
        lock (_gate)
        {
            var changed = _changed;
            _changed = false;
            return changed;
        }
    }

    internal void RaiseSizeChanged() => SizeChanged?.Invoke();
}
