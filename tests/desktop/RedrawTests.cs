using Xunit;

namespace Palabras.Desktop.Tests;

/// <summary>The window draws again only what changed; what it shows must be what a whole redraw gives.</summary>
public sealed class RedrawTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("palabras-redraw-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbTheory("import", "xdotool")]
    // The phone column, a landscape window, and a window turned from one to the other while the menu comes in.
    [InlineData("450x800", null)]
    [InlineData("1280x720", null)]
    [InlineData("450x800", "1280x720")]
    public void After_the_launch_and_the_menu_entrance_the_window_shows_what_a_whole_redraw_draws(string window, string? turnedTo)
    {
        // The launch animation and the menu's entrance change parts of the frame for about five seconds;
        // at six the menu is still. The window's own pixels (captured from outside) are compared with a
        // run that draws every frame whole, in the window's last size.
        var kept = Path.Combine(_dir, "kept.png");
        var whole = Path.Combine(_dir, "whole.png");
        var last = turnedTo ?? window;
        var turn = turnedTo is null ? "" : $"""
            sleep 3
            id=$(xdotool search --onlyvisible --name '^Palabras$' | tail -1)
            # Into the corner first: the part of a window off the screen cannot be captured.
            xdotool windowmove "$id" 0 0 windowsize "$id" {turnedTo.Replace('x', ' ')}
            sleep 3.3
            """;
        var run = Window.RunScript($"""
            $APP --data-dir {_dir}/a --window {window} --exit-after 7 &
            app=$!
            {(turnedTo is null ? "sleep 6.3" : turn)}
            import -window "$(xdotool search --onlyvisible --name '^Palabras$' | tail -1)" {kept}
            wait $app
            PALABRAS_FULL_REDRAW=1 $APP --data-dir {_dir}/b --window {last} --screenshot {whole} --after 6.3 --exit-after 6.5
            """, TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        var a = Png.Read(kept);
        var b = Png.Read(whole);
        Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
        Assert.Equal(last, $"{a.Width}x{a.Height}");
        var differing = Enumerable.Range(0, a.Width * a.Height).Count(i => a.Rgba[i * 4] != b.Rgba[i * 4] || a.Rgba[i * 4 + 1] != b.Rgba[i * 4 + 1] || a.Rgba[i * 4 + 2] != b.Rgba[i * 4 + 2]);
        Assert.True(differing == 0, $"{differing} pixels differ between the kept frame and a whole redraw");
        if (turnedTo is not null)
            Assert.Contains("Layout: landscape 1280x720 for a window of 1280x720.", run.Output);
    }
}
