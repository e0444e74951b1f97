using System.Runtime.InteropServices;

namespace Dodgewing.Desktop.Hosting;

/// <summary>
/// Gives the window the game's own icon, drawn by the icon art, so that the task bar and the window switcher show it
/// whether or not the game was installed with a menu entry. The window system scales it for its other sizes.
/// </summary>
internal static class WindowIcon
{
    public const int Size = 64;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CreateRgbSurfaceFrom(IntPtr pixels, int width, int height, int depth, int pitch,
        uint redMask, uint greenMask, uint blueMask, uint alphaMask);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetWindowIcon(IntPtr window, IntPtr surface);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeSurface(IntPtr surface);

    /// <param name="window">The SDL window (MonoGame's window handle).</param>
    public static void Apply(IntPtr window, Action<string> log)
    {
        if (window == IntPtr.Zero || !StartFailure.TryLoadSdl(out var sdl)) return;
        if (!NativeLibrary.TryGetExport(sdl, "SDL_CreateRGBSurfaceFrom", out var create)
            || !NativeLibrary.TryGetExport(sdl, "SDL_SetWindowIcon", out var set)
            || !NativeLibrary.TryGetExport(sdl, "SDL_FreeSurface", out var free))
        {
            log("window icon: this SDL lacks the calls to set one");
            return;
        }
        byte[] pixels = Straight(Art.IconArt.Render(Size).ToRgba());
        var pinned = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            // Bytes R, G, B, A in memory order: on a little-endian machine red is the lowest byte of each pixel.
            IntPtr surface = Marshal.GetDelegateForFunctionPointer<CreateRgbSurfaceFrom>(create)(
                pinned.AddrOfPinnedObject(), Size, Size, 32, Size * 4, 0x000000FF, 0x0000FF00, 0x00FF0000, 0xFF000000);
            if (surface == IntPtr.Zero)
            {
                log("window icon: SDL could not take the picture");
                return;
            }
            // The window copies the pixels, so the surface goes at once.
            Marshal.GetDelegateForFunctionPointer<SetWindowIcon>(set)(window, surface);
            Marshal.GetDelegateForFunctionPointer<FreeSurface>(free)(surface);
        }
        finally
        {
            pinned.Free();
        }
    }

    /// <summary>The art's premultiplied colours as the straight ones a window icon is given in.</summary>
    internal static byte[] Straight(byte[] premultiplied)
    {
        for (int i = 0; i < premultiplied.Length; i += 4)
        {
            int alpha = premultiplied[i + 3];
            if (alpha is 0 or 255) continue;
            for (int c = 0; c < 3; c++)
                premultiplied[i + c] = (byte)Math.Min(255, (premultiplied[i + c] * 255 + alpha / 2) / alpha);
        }
        return premultiplied;
    }
}
