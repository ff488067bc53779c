using System.Diagnostics;

namespace Palabras.Desktop;

/// <summary>
/// Finds the font files: the option, else the game's own copy of DejaVu Sans in its assets (so it
/// looks the same everywhere and needs no font package), else DejaVu Sans where the system's packages
/// put it (or, on Windows, a font every Windows has), else fontconfig's match for DejaVu Sans.
/// Looking in the usual places before fontconfig spares starting fc-match, which costs a process start.
/// </summary>
internal static class FontLocator
{
    public const string Family = "DejaVu Sans";

    /// <summary>The game's own font file in the assets folder.</summary>
    public static string AssetFile(string assetsDir, bool bold) => Path.Combine(assetsDir, "fonts", FileName(bold));

    /// <summary>
    /// The bytes of the font to use, or null with a message saying what was searched. A shipped font
    /// that is missing or damaged gives a warning naming it, and the system's fonts are searched.
    /// </summary>
    public static FontLoad Load(string? option, bool bold, string? assetsDir = null)
    {
        string? warning = null;
        if (string.IsNullOrEmpty(option))
        {
            var asset = AssetFile(assetsDir ?? DesktopSettings.AssetsDir, bold);
            if (!File.Exists(asset))
            {
                warning = $"The game's font file {asset} is missing; looking for {Family}{(bold ? " Bold" : "")} among the system's fonts.";
            }
            else if (FontFileCheck.Read(asset, out var damaged) is { } shipped)
            {
                return new FontLoad(shipped, null, null);
            }
            else
            {
                warning = $"{damaged} Looking for {Family}{(bold ? " Bold" : "")} among the system's fonts.";
            }
        }

        var file = Find(option, bold, out var error);
        if (file is null)
            return new FontLoad(null, error, warning);
        var bytes = FontFileCheck.Read(file, out error);
        return new FontLoad(bytes, error, warning);
    }

    /// <summary>The file to use (the option, else a system font), or null with a message saying what was searched.</summary>
    public static string? Find(string? option, bool bold, out string? error)
    {
        error = null;
        if (!string.IsNullOrEmpty(option))
        {
            if (File.Exists(option))
                return Path.GetFullPath(option);
            error = $"The font file {option} does not exist.";
            return null;
        }

        foreach (var known in KnownFiles(bold))
        {
            if (File.Exists(known))
                return known;
        }

        var pattern = bold ? $"{Family}:bold" : Family;
        var file = FcMatch(pattern, out var reason);
        if (file is not null && File.Exists(file) && IsTrueType(file))
            return file;
        error = $"No {(bold ? "bold " : "")}font found: searched fontconfig (fc-match -f '%{{file}}' '{pattern}') and got {reason ?? (file is null ? "nothing" : $"\"{file}\", which is not a TrueType/OpenType file")}. Reinstall the game (its fonts are in assets/fonts), install fonts-dejavu-core and fontconfig, or pass --font FILE{(bold ? " / --bold-font FILE" : "")}.";
        return null;
    }

    /// <summary>Where the font is usually installed, most likely first.</summary>
    public static IEnumerable<string> KnownFiles(bool bold)
    {
        var dejaVu = FileName(bold);
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            foreach (var name in bold ? new[] { dejaVu, "segoeuib.ttf", "arialbd.ttf" } : [dejaVu, "segoeui.ttf", "arial.ttf"])
                yield return Path.Combine(fonts, name);
            yield break;
        }

        // Debian and Ubuntu, Fedora, Arch, then the user's own fonts.
        yield return "/usr/share/fonts/truetype/dejavu/" + dejaVu;
        yield return "/usr/share/fonts/dejavu-sans-fonts/" + dejaVu;
        yield return "/usr/share/fonts/TTF/" + dejaVu;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 0)
            yield return Path.Combine(home, ".local", "share", "fonts", dejaVu);
    }

    private static string FileName(bool bold) => bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf";

    private static string? FcMatch(string pattern, out string? reason)
    {
        reason = null;
        try
        {
            var info = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var p = Process.Start(info)!;
            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return output.Length > 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            reason = $"no fc-match program ({e.Message})";
            return null;
        }
    }

    // fontconfig falls back to any font it has; FontStashSharp reads only TrueType and OpenType.
    private static bool IsTrueType(string file) =>
        Path.GetExtension(file).ToLowerInvariant() is ".ttf" or ".otf" or ".ttc";
}

/// <summary>A font's bytes, or what went wrong; a warning about the game's own font file, if it could not be used.</summary>
internal sealed record FontLoad(byte[]? Bytes, string? Error, string? Warning);
