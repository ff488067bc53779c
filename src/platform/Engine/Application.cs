using System.Diagnostics;
using System.Globalization;

namespace Palabras.Platform;

public enum RuntimePlatform
{
    Desktop,
    Android,
    IPhone,
}

/// <summary>Opens an address in the user's browser or mail program.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/>; when that fails, now or later, calls <paramref name="failed"/> (on any thread) with the reason.</summary>
    void Open(string url, Action<string> failed);
}

/// <summary>Puts text on the system's clipboard, for the player to paste elsewhere.</summary>
public interface IClipboard
{
    /// <summary>Main thread only; false when the clipboard could not take it.</summary>
    bool SetText(string text);
}

/// <summary>
/// Hands the address to the desktop's opener as one argument; no shell is involved. An opener that
/// is missing, or (on Linux and macOS) one that ends with an error, such as xdg-open finding no
/// browser, is a failure; explorer.exe gives no useful exit code, so on Windows only a missing one is.
/// </summary>
internal sealed class DesktopUrlOpener(string? opener = null) : IUrlOpener
{
    private readonly string _opener = opener ?? (OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer.exe" : "xdg-open");

    public void Open(string url, Action<string> failed)
    {
        Process? process;
        try
        {
            var info = new ProcessStartInfo(_opener) { UseShellExecute = false };
            info.ArgumentList.Add(url);
            process = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            failed(e.Message);
            return;
        }

        if (process is null)
            return;
        if (OperatingSystem.IsWindows())
        {
            process.Dispose();
            return;
        }

        // Waited for without a thread: the opener may live as long as the browser it started.
        _ = process.WaitForExitAsync().ContinueWith(_ =>
        {
            using (process)
            {
                if (process.ExitCode != 0)
                    failed($"{_opener} ended with code {process.ExitCode}");
            }
        }, TaskScheduler.Default);
    }
}

/// <summary>Version, running platform, locale and address opening, as the game asks of the application.</summary>
public sealed class Application(string version, RuntimePlatform platform, IUrlOpener opener, string? locale)
{
    private static readonly string[] AllowedSchemes = ["http", "https", "mailto"];

    public string Version { get; } = version;
    public RuntimePlatform Platform { get; } = platform;

    /// <summary>The device locale, such as "es-ES".</summary>
    public string Locale { get; } = locale ?? SystemLocale();

    /// <summary>
    /// The POSIX locale variables in the order the C library reads them (LC_ALL, LC_MESSAGES, LANG;
    /// "es_ES.UTF-8" gives "es-ES"), then .NET's current culture; empty when nothing names one.
    /// </summary>
    public static string SystemLocale() => SystemLocale(Environment.GetEnvironmentVariable, CultureInfo.CurrentCulture.Name);

    /// <summary><see cref="SystemLocale()"/> over given variables and culture name.</summary>
    public static string SystemLocale(Func<string, string?> variable, string cultureName)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = variable(name);
            if (string.IsNullOrEmpty(value) || value is "C" or "POSIX" || value.StartsWith("C.", StringComparison.Ordinal))
                continue;
            // The first one set decides, as for the C library; one that is no name names no country.
            if (!LocaleGuard.IsLocaleName(value))
                return "";
            var end = value.IndexOfAny(['.', '@']);
            return (end < 0 ? value : value[..end]).Replace('_', '-');
        }

        return cultureName;
    }

    private static readonly string[] PageExtensions = [".html", ".htm"];
    private volatile string? _quitReason;

    /// <summary>
    /// The folder of the shipped assets; pages inside it can be opened as file addresses. Null (the
    /// default) allows no file address at all.
    /// </summary>
    public string? AssetsRoot { get; set; }

    /// <summary>The system's clipboard, where there is one (the window's); null elsewhere.</summary>
    public IClipboard? Clipboard { get; set; }

    /// <summary>An address that was allowed could not be opened (no browser, the opener failed); raised on any thread, after its warning.</summary>
    public event Action<string>? UrlOpenFailed;

    /// <summary>
    /// Opens http, https and mailto addresses, and file addresses of pages shipped in
    /// <see cref="AssetsRoot"/>; anything else is refused with a warning. An opener that fails says so
    /// in the log and through <see cref="UrlOpenFailed"/>.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)
            || url.Any(char.IsControl)
            || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || !(AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase) || IsShippedPage(uri)))
        {
            Log.Warning($"Refused to open \"{url}\": only http, https and mailto addresses, and pages shipped with the game, are opened.");
            return false;
        }

        opener.Open(url, reason =>
        {
            Log.Warning($"Could not open {url}: {reason}");
            UrlOpenFailed?.Invoke(url);
        });
        return true;
    }

    /// <summary>The file address of a page shipped in the assets, or null when there is no such page.</summary>
    public string? AssetPageUrl(string relativePath)
    {
        if (AssetsRoot is null || Path.IsPathRooted(relativePath))
            return null;
        var uri = new Uri(Path.GetFullPath(Path.Combine(AssetsRoot, relativePath)));
        return IsShippedPage(uri) ? uri.AbsoluteUri : null;
    }

    // An existing .html file whose real path (links followed) lies inside the assets folder.
    private bool IsShippedPage(Uri uri) =>
        AssetsRoot is not null && uri.IsFile && string.IsNullOrEmpty(uri.Host) && uri.Query.Length == 0 && uri.Fragment.Length == 0
        && AssetPaths.Contains(AssetsRoot, uri.LocalPath, out var file)
        && PageExtensions.Contains(Path.GetExtension(file), StringComparer.OrdinalIgnoreCase)
        && File.Exists(file);

    /// <summary>True once something asked the application to end; the host ends it at its next frame.</summary>
    public bool QuitRequested => _quitReason is not null;

    /// <summary>
    /// Asks the application to end as its window's close button does: the host stops after the
    /// current frame, saves the preferences and closes the log. Safe from any thread (a signal
    /// handler); the first reason is logged, later calls change nothing.
    /// </summary>
    public void Quit(string reason)
    {
        if (Interlocked.CompareExchange(ref _quitReason, reason, null) is null)
            Log.Info($"Quitting: {reason}.");
    }
}

/// <summary>
/// Where the game keeps its files: the option, then PALABRAS_DATA_DIR, then the platform's place for
/// an application's own data: %LOCALAPPDATA%\Palabras on Windows, the XDG data home elsewhere.
/// </summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "PALABRAS_DATA_DIR";

    public static string Resolve(string? option = null) => Resolve(option, OperatingSystem.IsWindows(), Environment.GetEnvironmentVariable);

    /// <summary>The folder for the given platform, reading the environment through <paramref name="environment"/>.</summary>
    public static string Resolve(string? option, bool windows, Func<string, string?> environment)
    {
        if (!string.IsNullOrEmpty(option))
            return Path.GetFullPath(option);
        var env = environment(EnvironmentVariable);
        if (!string.IsNullOrEmpty(env))
            return Path.GetFullPath(env);
        if (windows)
        {
            var local = environment("LOCALAPPDATA");
            if (string.IsNullOrEmpty(local) || !Path.IsPathRooted(local))
                local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return Path.Combine(local, "Palabras");
        }

        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "palabras");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "palabras");
    }

    public const string LockFileName = "palabras.lock";

    // Folders of the system itself: the game's files have no place there, whoever runs it.
    private static readonly string[] SystemFolders = ["/dev", "/proc", "/sys", "/etc", "/bin", "/sbin", "/usr", "/lib", "/lib32", "/lib64", "/boot", "/run", "/var/run", "/var/lock"];

    /// <summary>
    /// Why the game must not keep its files in <paramref name="dataDir"/>: a relative path (no home
    /// folder to put it under), a file where the folder should be, the root or a folder of the system
    /// itself (followed through its links). Null when it may.
    /// </summary>
    public static string? Refusal(string dataDir)
    {
        if (!Path.IsPathRooted(dataDir))
            return $"there is no home folder to keep the game's data in (\"{dataDir}\" is not a full path); give one with --data-dir or {EnvironmentVariable}";
        if (File.Exists(dataDir) && !Directory.Exists(dataDir))
            return $"{dataDir} is a file, not a folder";
        var real = RealFolder(dataDir);
        if (OperatingSystem.IsWindows())
        {
            var windows = Environment.GetFolderPath(Environment.SpecialFolder.Windows);
            if (windows.Length > 0 && IsWithin(real, windows, StringComparison.OrdinalIgnoreCase))
                return $"{dataDir} is a folder of the system, not a place for the game's data";
            return null;
        }

        if (real == "/" || SystemFolders.Any(f => IsWithin(real, f, StringComparison.Ordinal)))
            return $"{dataDir} is a folder of the system, not a place for the game's data";
        return null;
    }

    private static bool IsWithin(string path, string folder, StringComparison comparison) =>
        path.Equals(folder, comparison) || path.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, comparison);

    // The folder the system would use: every link on the way followed.
    private static string RealFolder(string path) =>
        Path.TrimEndingDirectorySeparator(AssetPaths.RealPath(Path.GetFullPath(path)) ?? Path.GetFullPath(path));

    public static string PreferencesFile(string dataDir) => Path.Combine(dataDir, "preferences.json");
    public static string LogFile(string dataDir) => Path.Combine(dataDir, "palabras.log");
}
