using Xunit;

namespace Palabras.Desktop.Tests;

/// <summary>The game as a player starts it: the launch, the menu, a category, the play screen, back.</summary>
public sealed class GameWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("palabras-game-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static bool Near((byte R, byte G, byte B) pixel, (byte R, byte G, byte B) expected, int tolerance = 16) =>
        Math.Abs(pixel.R - expected.R) <= tolerance && Math.Abs(pixel.G - expected.G) <= tolerance && Math.Abs(pixel.B - expected.B) <= tolerance;

    [XvfbFact("xdotool", "import")]
    public void A_player_goes_from_the_launch_through_the_menu_into_a_round_and_back()
    {
        // Window pixels at 450 x 800. Outside the EU, so no consent window comes first.
        var play = Path.Combine(_dir, "play.png");
        var menu = Path.Combine(_dir, "menu.png");
        var pause = Path.Combine(_dir, "pause.png");
        var run = Window.RunScript($"""
            $APP --locale US --data-dir {_dir}/data --exit-after 30 &
            app=$!
            for i in $(seq 100); do grep -q 'scene Launch' {_dir}/data/palabras.log 2>/dev/null && break; sleep 0.1; done
            id=$(xdotool search --sync --onlyvisible --name '^Palabras$' | tail -1)
            sleep 4
            xdotool mousemove --window "$id" 225 250 mousedown 1 sleep 0.1 mouseup 1
            sleep 4.5
            import -window "$id" {play}
            xdotool key --window "$id" Escape
            sleep 1
            import -window "$id" {pause}
            xdotool key --window "$id" m
            sleep 1.5
            import -window "$id" {menu}
            kill $app
            wait $app || true
            """, TimeSpan.FromSeconds(60));

        Assert.True(File.Exists(play), run.Output + run.Error);
        var shot = Png.Read(play);
        // The question card and the answer buttons are cream, the first star gold, the time bar teal.
        Assert.True(Near(shot[40, 200], (0xFF, 0xF8, 0xEC)), $"question card {shot[40, 200]}");
        Assert.True(Near(shot[380, 386], (0xFF, 0xF8, 0xEC)), $"first answer {shot[380, 386]}");
        Assert.True(Near(shot[44, 111], (0xF6, 0xC8, 0x5F), 40), $"first star {shot[44, 111]}");
        Assert.True(Near(shot[60, 155], (0x3A, 0xAF, 0xA9), 30), $"time bar {shot[60, 155]}");
        // Escape pauses: the question is hidden under the curtain, the pause's card is up; M leaves.
        var paused = Png.Read(pause);
        Assert.False(Near(paused[40, 200], (0xFF, 0xF8, 0xEC)), $"the question shows under the pause {paused[40, 200]}");
        Assert.True(Near(paused[60, 400], (0xFF, 0xF8, 0xEC)), $"the pause's card {paused[60, 400]}");
        var back = Png.Read(menu);
        Assert.True(Near(back[120, 250], (0xEF, 0x6F, 0x6C), 30), $"the menu's first category {back[120, 250]}");
        var log = File.ReadAllText(Path.Combine(_dir, "data", "palabras.log"));
        Assert.Contains("scene Launch", log, StringComparison.Ordinal);
        Assert.DoesNotContain("ERROR", log, StringComparison.Ordinal);
    }
}
