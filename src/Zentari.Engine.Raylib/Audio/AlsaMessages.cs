using System.Runtime.InteropServices;

namespace Zentari.Engine.Raylib;

/// <summary>
/// Quiets ALSA's own error printing while the audio device is probed. On a Linux machine without a
/// sound card ALSA writes some forty lines to standard error before Raylib gives up, and the host
/// already says so in one line. The library's default printing comes back afterwards.
/// </summary>
internal static class AlsaMessages
{
    private const string Library = "libasound.so.2";

    private static readonly ErrorHandler Quiet = static (_, _, _, _, _) => { };

    // Kept in a static field so the collector never frees the callback ALSA holds.
    private static readonly nint QuietPointer = Marshal.GetFunctionPointerForDelegate(Quiet);

    // ALSA's handler is variadic; the extra arguments are left unread, which the C calling
    // conventions of Linux allow.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(nint file, int line, nint function, int error, nint format);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetErrorHandler(nint handler);

    /// <summary>Runs <paramref name="action"/> with ALSA's messages off (Linux with ALSA only; elsewhere it just runs).</summary>
    public static void Silenced(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var set = Find();
        if (set is null)
        {
            action();
            return;
        }

        set(QuietPointer);
        try
        {
            action();
        }
        finally
        {
            set(0);
        }
    }

    private static SetErrorHandler? Find()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Library, out var handle))
        {
            return null;
        }

        return NativeLibrary.TryGetExport(handle, "snd_lib_error_set_handler", out var export)
            ? Marshal.GetDelegateForFunctionPointer<SetErrorHandler>(export)
            : null;
    }
}
