using System.Runtime.InteropServices;

namespace Palabras.Desktop.Audio;

/// <summary>
/// Keeps ALSA's own error lines off the terminal while the audio device is opened. On a machine
/// without a sound card, OpenAL's ALSA backend makes the library print eight lines about the missing
/// card at every start; they are counted instead, and the output says it once, in the log. After the
/// open, ALSA's usual printing is put back, so later problems are seen as before. Linux only; where
/// there is no ALSA library, nothing happens.
/// </summary>
internal static class AlsaMessages
{
    private const string Library = "libasound.so.2";

    // Kept alive for as long as ALSA may call it.
    private static readonly ErrorHandler Handler = OnError;
    private static int _count;
    private static string? _first;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr fmt);

    /// <summary>How many lines ALSA would have printed since <see cref="Silence"/>.</summary>
    public static int Count => Volatile.Read(ref _count);

    /// <summary>The function the first of them came from, such as "parse_card".</summary>
    public static string? First => Volatile.Read(ref _first);

    /// <summary>Counts ALSA's error lines instead of printing them, until <see cref="Restore"/>; false where there is no ALSA.</summary>
    public static bool Silence() => Set(Marshal.GetFunctionPointerForDelegate(Handler));

    /// <summary>ALSA prints its errors again.</summary>
    public static void Restore() => Set(IntPtr.Zero);

    private static bool Set(IntPtr handler)
    {
        // Left loaded: unloaded, the library would forget the handler before OpenAL loads it again.
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Library, out var library))
            return false;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setter))
            return false;
        var set = Marshal.GetDelegateForFunctionPointer<SetHandler>(setter);
        return set(handler) == 0;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetHandler(IntPtr handler);

    // ALSA's handler is variadic; the arguments after the format are not read, which the calling
    // conventions of Linux allow.
    private static void OnError(IntPtr file, int line, IntPtr function, int err, IntPtr fmt)
    {
        if (Interlocked.Increment(ref _count) == 1)
            Volatile.Write(ref _first, Marshal.PtrToStringUTF8(function));
    }
}
