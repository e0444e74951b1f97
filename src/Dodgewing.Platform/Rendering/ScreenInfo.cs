namespace Dodgewing.Platform.Rendering;

public enum ScreenOrientation { Portrait, Landscape }

/// <summary>The screen in pixels as the host reports it. The new size is readable at once; <see cref="SizeChanged"/>
/// is raised on the game thread at the start of the next frame.</summary>
public sealed class ScreenInfo
{
    // Width in the high half, height in the low half: readers (cameras ask on every step) take a matching pair in one
    // atomic read without a lock, while the host may set the size from its own thread.
    private long _size = Pack(1080, 1920);
    private int _changed;

    public int Width => (int)(Volatile.Read(ref _size) >> 32);
    public int Height => (int)Volatile.Read(ref _size);

    /// <summary>Width and height read together, so the two always belong to the same size.</summary>
    public (int Width, int Height) Size
    {
        get
        {
            var s = Volatile.Read(ref _size);
            return ((int)(s >> 32), (int)s);
        }
    }

    public event Action? SizeChanged;

    /// <summary>Called by the host (or a test) when the back buffer's size changes; safe from any thread.</summary>
    public void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var packed = Pack(width, height);
        if (Interlocked.Exchange(ref _size, packed) != packed) Volatile.Write(ref _changed, 1);
    }

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;
    /// <summary>True: the screen never sleeps while the game runs.</summary>
    public bool NeverSleep { get; set; }

    internal bool TakeSizeChange() => Interlocked.Exchange(ref _changed, 0) != 0;

    internal void RaiseSizeChanged() => SizeChanged?.Invoke();

    private static long Pack(int width, int height) => ((long)width << 32) | (uint)height;
}
