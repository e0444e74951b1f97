namespace Dodgewing.Platform.Rendering;

public enum ScreenOrientation { Portrait, Landscape }

/// <summary>The screen in pixels as the host reports it; a change raises <see cref="SizeChanged"/> on the game thread.</summary>
public sealed class ScreenInfo
{
    public int Width => throw new NotImplementedException();
    public int Height => throw new NotImplementedException();
    public event Action? SizeChanged;
    /// <summary>Called by the host (or a test) when the back buffer's size changes.</summary>
    public void SetSize(int width, int height) => throw new NotImplementedException();
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;
    /// <summary>True: the screen never sleeps while the game runs.</summary>
    public bool NeverSleep { get; set; }
    internal void RaiseSizeChanged() => SizeChanged?.Invoke();
}
