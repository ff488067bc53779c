using System.Runtime.InteropServices;

namespace Palabras.Desktop;

/// <summary>
/// Whether the window has a real display. Without one SDL falls back to a driver that shows nothing
/// ("offscreen" or "dummy"), and the game would run unseen for ever.
/// </summary>
internal static class DisplayCheck
{
    private const string Library = SdlLibrary.Name;
    private static readonly string[] Invisible = ["offscreen", "dummy", "evdev"];

    /// <summary>Null when the window can be seen; otherwise what to tell the user. Call after the window exists.</summary>
    public static string? Problem()
    {
        string? driver;
        try
        {
            driver = Marshal.PtrToStringUTF8(SDL_GetCurrentVideoDriver());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // SDL cannot be reached: the window's own start-up reports that problem.
            return null;
        }

        var asked = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER");
        if (driver is null || (Invisible.Contains(driver, StringComparer.OrdinalIgnoreCase) && !string.Equals(asked, driver, StringComparison.OrdinalIgnoreCase)))
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            var seen = string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland)
                ? "neither DISPLAY nor WAYLAND_DISPLAY is set"
                : $"the display {(string.IsNullOrEmpty(display) ? wayland : display)} cannot be reached";
            return $"no display to open the window on: {seen}. Start the game in a desktop session, or under a virtual display (xvfb-run).";
        }

        return null;
    }

    [DllImport(Library)]
    private static extern IntPtr SDL_GetCurrentVideoDriver();
}
