/*
 * Runs one shell script that starts the game twice on the same data folder, toggling fullscreen
 * with F11 in each run. The script prints labelled window geometries, which the test parses and
 * compares, and then checks the preferences file left behind. The second start gets no size
 * option, so its fullscreen state and later window size can only come from what the first run
 * left.
 */
using System.Text.Json;
using Xunit;

namespace Palabras.Desktop.Tests;

/// <summary>The real window under a window manager: F11 fills the screen and back, and the next start opens as the window was left.</summary>
public sealed class WindowStateTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("palabras-windowstate-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Shared by both starts, the log path and the final preferences check, so state carries from
    /// one run to the next.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");

    [XvfbFact("xdotool", "openbox", "xwininfo", "xprop")]
    public void F11_fills_the_screen_and_the_next_start_opens_fullscreen_then_back_at_the_size_and_place_it_was_left()
    {
        // Each step waits on the game's log (the nth line of a kind), with bounds for a loaded machine.
        var log = Path.Combine(Data, "palabras.log");
        // The window manager must answer before the game starts, since moving and fullscreen go
        // through it. The log is polled for about 120 s at most, giving up early if the game dies;
        // the one-second sleeps let the geometry settle before it is read.
        var run = Window.RunScript($$"""
            openbox >/dev/null 2>&1 & wm=$!
            trap 'kill $wm 2>/dev/null' EXIT
            for i in $(seq 300); do xprop -root _NET_SUPPORTING_WM_CHECK 2>/dev/null | grep -q 'window id' && break; sleep 0.1; done
            until_logged() { for i in $(seq 1200); do [ "$(grep -cF "$1" '{{log}}' 2>/dev/null)" -ge "$2" ] && return 0; kill -0 $pid 2>/dev/null || return 1; sleep 0.1; done; return 1; }
            # A key can be lost on a loaded machine: Ctrl+Q is sent until the game has ended.
            quit() { for i in $(seq 60); do xdotool key --window "$win" ctrl+q; sleep 1; kill -0 $pid 2>/dev/null || break; done; wait $pid; }
            geometry() { xwininfo -id "$win" | awk '/Absolute upper-left X/{x=$4} /Absolute upper-left Y/{y=$4} /Width:/{w=$2} /Height:/{h=$2} END{print x, y, w, h}'; }

            $APP --data-dir '{{Data}}' --window 600x700 --exit-after 150 & pid=$!
            until_logged 'scene Launch' 1
            win=$(xdotool search --sync --name '^Palabras$' | head -1)
            sleep 1
            xdotool windowmove "$win" 120 80
            sleep 1
            echo "first $(geometry)"
            xdotool key --window "$win" F11
            until_logged 'Window: fullscreen.' 1
            sleep 1
            echo "full $(geometry)"
            quit

            $APP --data-dir '{{Data}}' --exit-after 150 & pid=$!
            until_logged 'fullscreen.' 3
            win=$(xdotool search --sync --name '^Palabras$' | head -1)
            sleep 1
            echo "again $(geometry)"
            xdotool key --window "$win" F11
            until_logged 'Window: 600x700.' 1
            sleep 1
            echo "back $(geometry)"
            quit
            echo "exit $?"
            """, TimeSpan.FromSeconds(300));

        // Keeps only geometry lines: "first 120 80 600 700" becomes key "first" with x, y, width,
        // height. Other output, such as "exit 0", has the wrong shape and is dropped.
        var lines = run.Output.Split('\n').Select(l => l.Split(' ')).Where(l => l.Length == 5 && l.Skip(1).All(v => int.TryParse(v, out _)))
            .ToDictionary(l => l[0], l => l[1..].Select(int.Parse).ToArray());
        // The exit code is the second run's, passed on by the wait that ends quit.
        Assert.True(run.Output.Contains("exit 0", StringComparison.Ordinal) && lines.Count == 4, run.Output + run.Error);
        var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "preferences.json"))).RootElement.GetProperty("ints");
        int Stored(string key) => prefs.GetProperty(key).GetInt32();

        // Only the size is fixed here; the measured place, which a window frame can shift, serves
        // as the reference below.
        Assert.Equal([600, 700], lines["first"][2..]);
        // Fullscreen: the whole virtual screen.
        Assert.Equal([0, 0, 1280, 1024], lines["full"]);
        Assert.Equal([0, 0, 1280, 1024], lines["again"]);
        // Back to a window: the size and the place it had before the first F11.
        Assert.Equal(lines["first"], lines["back"]);
        // The last F11 left fullscreen before quitting, hence the 0.
        Assert.Equal((600, 700, lines["first"][0], lines["first"][1], 0), (Stored("WindowWidth"), Stored("WindowHeight"), Stored("WindowX"), Stored("WindowY"), Stored("WindowFullscreen")));
    }
}
