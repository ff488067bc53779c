using Palabras.Platform;

namespace Palabras.Desktop;

/// <summary>The window's own part of the settings file: font files that replace the game's own.</summary>
internal sealed class DesktopSettings
{
    public const string Section = "Desktop";

    public string Font = "";
    public string BoldFont = "";

    /// <summary>The folder of the shipped assets, beside the executable.</summary>
    public static string AssetsDir => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Reads the "Desktop" object; problems come back as messages with file and line, and the rest is used.</summary>
    public static DesktopSettings Load(string assetsDir, List<string> errors)
    {
        var settings = new DesktopSettings();
        var path = Path.Combine(assetsDir, ContentRoot.SettingsFileName);
        if (!File.Exists(path))
            return settings;
        SettingsReader.Load(path, errors)?.Object(Section, s =>
        {
            s.String(nameof(Font), ref settings.Font);
            s.String(nameof(BoldFont), ref settings.BoldFont);
        });

        // A relative font path is taken from the assets folder.
        settings.Font = Resolve(assetsDir, settings.Font);
        settings.BoldFont = Resolve(assetsDir, settings.BoldFont);
        return settings;
    }

    private static string Resolve(string assetsDir, string file) =>
        file.Length == 0 || Path.IsPathRooted(file) ? file : Path.GetFullPath(Path.Combine(assetsDir, file));
}
