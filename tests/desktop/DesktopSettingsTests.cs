/*
 * Checks how DesktopSettings.Load reads the "Desktop" section of settings.json in an assets
 * folder. Problems go into the caller's error list while the settings still come back, so each
 * test looks at both. Two tests write their own file into a temporary folder; the last reads the
 * shipped one.
 */
using Xunit;

namespace Palabras.Desktop.Tests;

public sealed class DesktopSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("palabras-desktop-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Font_files_come_from_the_desktop_section_relative_to_the_assets_folder()
    {
        // One relative and one absolute path: the first must be joined to the assets folder, the
        // second kept as it is.
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{ "GameConfiguration": {}, "Desktop": { "Font": "fonts/A.ttf", "BoldFont": "/usr/share/B.ttf" } }""");
        var errors = new List<string>();
        var settings = DesktopSettings.Load(_dir, errors);
        Assert.Empty(errors);
        Assert.Equal(Path.Combine(_dir, "fonts", "A.ttf"), settings.Font);
        Assert.Equal("/usr/share/B.ttf", settings.BoldFont);
    }

    [Fact]
    public void A_wrong_entry_is_reported_and_the_defaults_stay()
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{\n \"Desktop\": {\n  \"Font\": 12,\n  \"Size\": 3\n }\n}");
        var errors = new List<string>();
        var settings = DesktopSettings.Load(_dir, errors);
        Assert.Equal("", settings.Font);
        Assert.Contains(errors, e => e.EndsWith("settings.json:3: \"Desktop.Font\" must be a string; it keeps its default.", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.EndsWith("settings.json:4: unknown field \"Desktop.Size\".", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_settings_leave_the_fonts_to_fontconfig()
    {
        var errors = new List<string>();
        var settings = DesktopSettings.Load(DesktopSettings.AssetsDir, errors);
        Assert.Empty(errors);
        Assert.Equal(("", ""), (settings.Font, settings.BoldFont));
        // Empty names alone would not show that there was a file to read.
        Assert.True(File.Exists(Path.Combine(DesktopSettings.AssetsDir, "settings.json")));
    }
}
