using System.Runtime.InteropServices;
using System.Text;

namespace Dodgewing.Desktop.Hosting;

/// <summary>
/// What the player meets when the game cannot start (a system library missing, no display, no graphics device): one
/// readable line, on standard error, in the run's log, and in a message box, which SDL can show without a window or
/// any other part of itself set up. Without a display the box cannot show, and the other two still say it.
/// </summary>
internal static class StartFailure
{
    /// <summary>The exit code of a start that failed for want of something on the machine.</summary>
    public const int ExitCode = 4;
    public const int MaxReasonChars = 300;
    public const string Title = "Dodgewing cannot start";
    public const string StoppedTitle = "Dodgewing stopped";

    /// <summary>The first line of what went wrong, without control characters, bounded.</summary>
    public static string Reason(Exception e)
    {
        var inner = e is TypeInitializationException { InnerException: { } cause } ? cause : e;
        string first = inner.Message.Split('\n', 2)[0].Trim();
        var text = new StringBuilder(Math.Min(first.Length, MaxReasonChars));
        foreach (char c in first)
        {
            if (text.Length >= MaxReasonChars) break;
            text.Append(char.IsControl(c) ? ' ' : c);
        }
        if (text.Length == 0) text.Append(inner.GetType().Name);
        string hint = inner is DllNotFoundException || e.GetType().Name.Contains("GraphicsDevice", StringComparison.Ordinal)
            ? " (a system library or the graphics driver is missing; install.sh names the packages to install)"
            : "";
        return text + hint;
    }

    /// <summary>ICU is the one library the .NET runtime itself stops on without it, with a message of its own that
    /// names no package; so it is looked for first, the way the runtime looks for it.</summary>
    public static string? MissingIcu()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_SYSTEM_GLOBALIZATION_INVARIANT") is "1" or "true") return null;
        if (!OperatingSystem.IsLinux()) return null;
        string? pinned = Environment.GetEnvironmentVariable("CLR_ICU_VERSION_OVERRIDE");
        if (!string.IsNullOrEmpty(pinned)) return null; // the runtime is told which one to take; it says itself if that fails
        for (int version = 50; version <= 150; version++)
        {
            // No number formatting here: that would reach for the culture data, which is what needs ICU.
            string digits = version < 100
                ? new string([(char)('0' + version / 10), (char)('0' + version % 10)])
                : new string([(char)('0' + version / 100), (char)('0' + version / 10 % 10), (char)('0' + version % 10)]);
            if (NativeLibrary.TryLoad("libicuuc.so." + digits, out var handle))
            {
                NativeLibrary.Free(handle);
                return null;
            }
        }
        return "the system lacks the ICU library (libicu), which the game needs for text; install its package (on Debian libicu72 or the libicu of your release)";
    }

    /// <summary>Shows the line in a message box and returns when the player closes it (at once when no box can be
    /// shown: no display, or SDL itself missing).</summary>
    public static void ShowBox(string title, string line, Action<string> log)
    {
        try
        {
            if (!TryLoadSdl(out var sdl)) return;
            if (!NativeLibrary.TryGetExport(sdl, "SDL_ShowSimpleMessageBox", out var address)) return;
            var show = Marshal.GetDelegateForFunctionPointer<ShowSimpleMessageBox>(address);
            // The box waits for the player: that is its purpose, and nothing else is left to run.
            if (show(SdlMessageBoxError, title, line, IntPtr.Zero) == 0) return;
            string why = NativeLibrary.TryGetExport(sdl, "SDL_GetError", out var error)
                ? Marshal.PtrToStringUTF8(Marshal.GetDelegateForFunctionPointer<GetError>(error)()) ?? "" : "";
            log($"no message box could be shown ({(why.Length > 0 ? why : "no display?")})");
        }
        catch (Exception e) when (e is EntryPointNotFoundException or MarshalDirectiveException or BadImageFormatException)
        {
            log($"no message box could be shown ({e.GetType().Name})");
        }
    }

    private const uint SdlMessageBoxError = 0x10;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ShowSimpleMessageBox(uint flags, [MarshalAs(UnmanagedType.LPUTF8Str)] string title,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string message, IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetError();

    /// <summary>The SDL beside the program (the one the window uses), else the system's.</summary>
    internal static bool TryLoadSdl(out IntPtr handle) =>
        NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, SdlLibrary), out handle) || NativeLibrary.TryLoad(SdlLibrary, out handle);

    private const string SdlLibrary = "libSDL2-2.0.so.0";
}
