using Xunit;

namespace Palabras.Desktop.Tests;

public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("palabras-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Shot => Path.Combine(_dir, "shot.png");
    private string Data => Path.Combine(_dir, "data");

    private static bool Near((byte R, byte G, byte B) pixel, (byte R, byte G, byte B) expected, int tolerance = 12) =>
        Math.Abs(pixel.R - expected.R) <= tolerance && Math.Abs(pixel.G - expected.G) <= tolerance && Math.Abs(pixel.B - expected.B) <= tolerance;

    [XvfbFact]
    public void The_screenshot_has_the_window_size_and_shows_the_scene()
    {
        var run = Window.Run(["--scene", "Demo", "--data-dir", Data, "--screenshot", Shot, "--after", "3", "--exit-after", "3.5"], underXvfb: true);

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        var png = Png.Read(Shot);
        Assert.Equal((450, 800), (png.Width, png.Height));
        // Shapes, anti-aliased edges and text give many colours; a blank or failed draw gives one or two.
        Assert.True(png.DistinctColours() > 200, $"only {png.DistinctColours()} colours");
        // The demo's card is cream in the middle of the window; its background is night blue at the edge.
        Assert.True(Near(png[225, 460], (0xFF, 0xF8, 0xEC)), $"centre is {png[225, 460]}");
        Assert.True(Near(png[5, 450], (0x1E, 0x2A, 0x4A)), $"edge is {png[5, 450]}");
        Assert.Contains("Screenshot saved", File.ReadAllText(Path.Combine(Data, "palabras.log")));
    }

    [XvfbTheory]
    // A wide window gets a wide canvas and no bars; one wider than 2.4:1 keeps bars at its sides.
    [InlineData(800, 400, 0)]
    [InlineData(1200, 400, 120)]
    public void A_wide_window_is_filled_and_only_an_extreme_one_has_bars(int width, int height, int bar)
    {
        var run = Window.Run(["--scene", "Demo", "--data-dir", Data, "--window", $"{width}x{height}", "--screenshot", Shot, "--after", "0.5", "--exit-after-frames", "60"], underXvfb: true);

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        var png = Png.Read(Shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        (byte, byte, byte) letterbox = (18, 20, 28);
        for (var y = 5; y < height; y += 97)
        {
            Assert.True(bar > 0 == Near(png[2, y], letterbox, 0), $"left edge at {y} is {png[2, y]}");
            Assert.True(bar > 0 == Near(png[width - 3, y], letterbox, 0), $"right edge at {y} is {png[width - 3, y]}");
            if (bar > 0)
                Assert.False(Near(png[bar + 3, y], letterbox, 0), $"the canvas should start at {bar}");
        }

        Assert.Contains("Layout: landscape", File.ReadAllText(Path.Combine(Data, "palabras.log")));
    }

    [XvfbFact("xdotool")]
    public void Clicks_reach_the_buttons()
    {
        // Window pixels at 450 x 800: "Siguiente" at (225, 580); after the fade the first category at (225, 275).
        var run = Window.RunScript($"""
            $APP --scene Demo --data-dir {Data} --exit-after 6 --screenshot {Shot} --after 4 &
            app=$!
            for i in $(seq 50); do id=$(xdotool search --name '^Palabras$' 2>/dev/null | head -1) && [ -n "$id" ] && break; sleep 0.1; done
            sleep 1
            # SDL may replace its first window while the graphics device starts: take the one mapped now.
            id=$(xdotool search --onlyvisible --name '^Palabras$' | tail -1)
            xdotool mousemove --window "$id" 225 580 mousedown 1 sleep 0.1 mouseup 1
            sleep 1.2
            xdotool mousemove --window "$id" 225 275 mousedown 1 sleep 0.1 mouseup 1
            wait $app
            """);

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("Demo: categoría 0 (Gramática)", run.Output);
        // The first category button is coral where the welcome card was cream.
        Assert.True(Near(Png.Read(Shot)[150, 275], (0xEF, 0x6F, 0x6C), 40), $"{Png.Read(Shot)[150, 275]}");
    }
}
