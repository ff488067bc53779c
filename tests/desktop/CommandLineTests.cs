/*
 * Checks the command line at two levels. The first tests call CommandLine.Parse directly and look
 * at the options or the refusal it gives; the others start the executable through Window.Run and
 * look at its exit code and text. A refused option or scene ends with 2, a missing font file with
 * 1, and a request for help with 0.
 */
using Xunit;

namespace Palabras.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Only the start of the error is compared, so the wording after the reason may change freely.
    /// "10x10" is well formed but below the smallest side of 50 pixels, and the lone --data-dir has
    /// nothing after it to take as its value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frobnicate" }, "unknown option --frobnicate")]
    [InlineData(new[] { "--window", "wide" }, "--window wants WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "10x10" }, "--window wants WIDTHxHEIGHT")]
    [InlineData(new[] { "--exit-after-frames", "0" }, "--exit-after-frames wants a positive whole number")]
    [InlineData(new[] { "--after", "-1" }, "--after wants a number of seconds")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a value")]
    [InlineData(new[] { "--leaderboard-server", "ftp://example.org" }, "--leaderboard-server wants an http or https address")]
    [InlineData(new[] { "--leaderboard-server", "clasificacion" }, "--leaderboard-server wants an http or https address")]
    public void Bad_arguments_are_refused_with_the_reason(string[] args, string reason)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.StartsWith(reason, error);
    }

    [Fact]
    public void Options_are_read()
    {
        var o = CommandLine.Parse(["--window", "300x600", "--locale", "es-MX", "--scene", "Demo", "--screenshot", "a.png", "--after", "1.5", "--exit-after-frames", "10", "--data-dir", "d", "--leaderboard-server", "https://clasificacion.example.org"], out _)!;

        // WindowGiven has no option of its own: it is expected because --window is present. The
        // expected object is a separate instance, so this passes only while Options compares by
        // value.
        Assert.Equal(new Options
        {
            WindowWidth = 300,
            WindowHeight = 600,
            WindowGiven = true,
            Locale = "es-MX",
            Scene = "Demo",
            Screenshot = "a.png",
            ScreenshotAfter = 1.5,
            ExitAfterFrames = 10,
            DataDir = "d",
            LeaderboardServer = "https://clasificacion.example.org",
        }, o);
    }

    [Fact]
    public void An_unknown_option_exits_with_2_and_the_usage()
    {
        // Run without a virtual display, since the refusal has to come without one.
        var run = Window.Run(["--nope"], underXvfb: false);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("unknown option --nope", run.Error);
        Assert.Contains("Usage: Palabras.Desktop", run.Error);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_with_0()
    {
        var run = Window.Run(["--help"], underXvfb: false);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("--screenshot FILE", run.Output);
    }

    [XvfbFact]
    public void A_missing_font_file_is_named_in_the_error()
    {
        var run = Window.Run(["--font", "/nonexistent/font.ttf"], underXvfb: true);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("/nonexistent/font.ttf", run.Error);
    }

    [XvfbFact]
    public void An_unknown_scene_is_refused()
    {
        // The data folder is named so that the run does not use the default one.
        var run = Window.Run(["--scene", "Nowhere", "--data-dir", Path.Combine(Path.GetTempPath(), "palabras-scene-test")], underXvfb: true);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("no scene named \"Nowhere\"", run.Error);
    }
}
