using System.Diagnostics;

namespace Palabras.Desktop;

/// <summary>Finds the font files: the option, else fontconfig's match for DejaVu Sans.</summary>
public static class FontLocator
{
    public const string Family = "DejaVu Sans";

    /// <summary>The bytes of the font to use, or null with a message saying what was searched.</summary>
    public static (byte[]? Bytes, string? Error) Load(string? option, bool bold)
    {
        var file = Find(option, bold, out var error);
        if (file is null)
            return (null, error);
        var bytes = FontFileCheck.Read(file, out error);
        return (bytes, error);
    }

    /// <summary>The file to use, or null with a message saying what was searched.</summary>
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

        var pattern = bold ? $"{Family}:bold" : Family;
        var file = FcMatch(pattern, out var reason);
        if (file is not null && File.Exists(file) && IsTrueType(file))
            return file;
        error = $"No {(bold ? "bold " : "")}font found: searched fontconfig (fc-match -f '%{{file}}' '{pattern}') and got {reason ?? (file is null ? "nothing" : $"\"{file}\", which is not a TrueType/OpenType file")}. Install fonts-dejavu-core and fontconfig, or pass --font FILE{(bold ? " / --bold-font FILE" : "")}.";
        return null;
    }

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
