using System.Runtime.InteropServices;

namespace Dodgewing.Desktop.Sound;

/// <summary>
/// The ALSA library writes its complaints straight to standard error (a machine without a sound card gets eight lines
/// of them as the sound device is looked for). They are taken over here and told once, as one line of the game's log;
/// the game already says that it plays silent. Its handler is process-wide, as ALSA's own is.
/// </summary>
internal static class AlsaMessages
{
    private const string Library = "libasound.so.2";

    // ALSA's handler takes a format and its arguments after these; they are not read, so the message is not formatted.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int error, IntPtr format);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetErrorHandler(IntPtr handler);

    /// <summary>Held for the life of the process: ALSA may call it at any time once it is set.</summary>
    private static ErrorHandler? _handler;
    private static Action<string>? _log;
    private static int _told;

    /// <summary>Installs the handler, before the sound device is opened; nothing happens where ALSA is not there.</summary>
    public static void Quiet(Action<string> log)
    {
        if (!OperatingSystem.IsLinux() || _handler is not null) return;
        if (!NativeLibrary.TryLoad(Library, out var alsa) || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
        _log = log;
        _handler = OnMessage;
        Marshal.GetDelegateForFunctionPointer<SetErrorHandler>(set)(Marshal.GetFunctionPointerForDelegate(_handler));
    }

    private static void OnMessage(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
        if (Interlocked.Exchange(ref _told, 1) != 0) return;
        string where = Marshal.PtrToStringUTF8(function) ?? "?";
        string source = Marshal.PtrToStringUTF8(file) ?? "?";
        _log?.Invoke(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"sound: the ALSA library reported a problem in {where} ({source}:{line}), no sound card perhaps; its further messages are hidden"));
    }
}
