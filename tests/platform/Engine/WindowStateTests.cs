using Palabras.Platform;
using Xunit;

namespace Palabras.Platform.Tests.Engine;

/// <summary>The window's size, place and fullscreen state: remembered in the preferences, F11 toggles it.</summary>
public sealed class WindowStateTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("palabras-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PrefsPath => Path.Combine(_dir, "preferences.json");

    private PreferencesStore Stored(string ints)
    {
        File.WriteAllText(PrefsPath, $$"""{ "ints": { {{ints}} }, "floats": {}, "strings": {} }""");
        return PreferencesStore.Open(PrefsPath);
    }

    [Fact]
    public void F11_toggles_fullscreen_on_any_frame_and_the_state_is_saved_at_once()
    {
        using var host = new HeadlessHost(prefs: PreferencesStore.Open(PrefsPath));
        var window = host.Engine.Window;
        var changes = 0;
        window.FullscreenChanged += () => changes++;
        Assert.False(window.Fullscreen);
        // Asking for the state it is in changes nothing.
        window.SetFullscreen(false);
        Assert.Equal(0, changes);
        Assert.False(File.Exists(PrefsPath));

        host.PressKey(Key.F11);
        Assert.True(window.Fullscreen);
        Assert.Equal(1, PreferencesStore.Open(PrefsPath).GetInt(WindowState.FullscreenKey));
        host.PressKey(Key.F11);
        Assert.False(window.Fullscreen);
        Assert.Equal(0, PreferencesStore.Open(PrefsPath).GetInt(WindowState.FullscreenKey));
        Assert.Equal(2, changes);
        Assert.Contains("Window: fullscreen.", host.Lines(LogLevel.Info));
    }

    [Fact]
    public void Size_and_place_are_remembered_as_a_window_and_left_alone_while_fullscreen()
    {
        var store = PreferencesStore.Open(PrefsPath);
        using (var host = new HeadlessHost(prefs: store))
        {
            var window = host.Engine.Window;
            Assert.False(window.HasSize);
            Assert.Null(window.Place);
            window.Resized(1280, 1000);
            window.Moved(40, 30);
            Assert.Equal((true, 1280, 1000, (40, 30)), (window.HasSize, window.Width, window.Height, window.Place));
            window.SetFullscreen(true);
            // The screen's size and corner are not the window's.
            window.Resized(1920, 1080);
            window.Moved(0, 0);
            // Nor is a size no window has.
            window.SetFullscreen(false);
            window.Resized(20, 900);
            store.Save();
        }

        using var again = new HeadlessHost(prefs: PreferencesStore.Open(PrefsPath));
        var back = again.Engine.Window;
        Assert.Equal((true, 1280, 1000, (40, 30), false), (back.HasSize, back.Width, back.Height, back.Place, back.Fullscreen));
        Assert.Empty(again.Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData("\"WindowWidth\": 30, \"WindowHeight\": 700", "\"WindowWidth\" holds 30")]
    [InlineData("\"WindowWidth\": 900, \"WindowHeight\": 99999", "\"WindowHeight\" holds 99999")]
    [InlineData("\"WindowWidth\": 900", "\"WindowWidth\" has no sound \"WindowHeight\"")]
    [InlineData("\"WindowHeight\": 900", "\"WindowHeight\" has no sound \"WindowWidth\"")]
    [InlineData("\"WindowWidth\": 49, \"WindowHeight\": 700", "\"WindowWidth\" holds 49: a window's side is 50 to 16384 pixels")]
    [InlineData("\"WindowWidth\": 700, \"WindowHeight\": 16385", "\"WindowHeight\" holds 16385")]
    [InlineData("\"WindowX\": 100, \"WindowY\": 9000000", "\"WindowY\" holds 9000000")]
    [InlineData("\"WindowFullscreen\": 2", "\"WindowFullscreen\" holds 2")]
    public void A_stored_value_no_window_can_have_is_reported_with_its_file_and_the_usual_window_opens(string ints, string told)
    {
        using var host = new HeadlessHost(prefs: Stored(ints));
        var window = host.Engine.Window;

        Assert.Equal((false, WindowState.DefaultWidth, WindowState.DefaultHeight, false), (window.HasSize, window.Width, window.Height, window.Fullscreen));
        Assert.Null(window.Place);
        var warning = Assert.Single(host.Lines(LogLevel.Warning));
        Assert.Contains(told, warning, StringComparison.Ordinal);
        Assert.Contains(PrefsPath, warning, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(50, 16384)]
    [InlineData(16384, 50)]
    public void The_smallest_and_largest_sides_serve(int width, int height)
    {
        using var host = new HeadlessHost(prefs: Stored($"\"WindowWidth\": {width}, \"WindowHeight\": {height}"));
        Assert.Equal((true, width, height), (host.Engine.Window.HasSize, host.Engine.Window.Width, host.Engine.Window.Height));
        Assert.Empty(host.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_value_of_another_type_is_reported_by_the_store_and_the_rest_still_serves()
    {
        File.WriteAllText(PrefsPath, """{ "ints": { "WindowWidth": 1000, "WindowHeight": 900, "WindowFullscreen": 1 }, "floats": {}, "strings": { "WindowX": "left" } }""");
        using var host = new HeadlessHost(prefs: PreferencesStore.Open(PrefsPath));
        var window = host.Engine.Window;

        Assert.Equal((1000, 900, true), (window.Width, window.Height, window.Fullscreen));
        Assert.Null(window.Place);
        Assert.Contains(host.Lines(LogLevel.Warning), l => l.Contains("\"WindowX\"", StringComparison.Ordinal));
    }
}
