using System.Reflection;
using System.Runtime.InteropServices;

namespace Palabras.Desktop;

/// <summary>
/// SDL's library, named <see cref="Name"/> in this assembly's native imports and found by its file
/// name on each platform: the one MonoGame ships beside the executable, already loaded by the window.
/// </summary>
internal static class SdlLibrary
{
    public const string Name = "SDL2";

    private static int _registered;

    /// <summary>The library's file on the platform the game runs on.</summary>
    public static string FileName => FileNameFor(
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux);

    public static string FileNameFor(OSPlatform platform) =>
        platform == OSPlatform.Windows ? "SDL2.dll" : platform == OSPlatform.OSX ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";

    /// <summary>Makes the native imports find SDL; call before the first of them. Later calls change nothing.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 0)
            NativeLibrary.SetDllImportResolver(typeof(SdlLibrary).Assembly, Resolve);
    }

    // Zero lets the runtime search as it would without a resolver, and report the failure itself.
    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath) =>
        name == Name && NativeLibrary.TryLoad(FileName, assembly, searchPath, out var handle) ? handle : IntPtr.Zero;
}
