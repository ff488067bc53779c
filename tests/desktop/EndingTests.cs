using Xunit;

namespace Palabras.Desktop.Tests;

/// <summary>Every way of ending the game saves the preferences and closes the log, as the close button does.</summary>
public sealed class EndingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("palabras-ending-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Data => Path.Combine(_dir, "data");

    // How the end is asked for, once the window has been up a moment: a signal to the game, or keys sent to its window.
    [XvfbTheory("xdotool")]
    [InlineData("kill -TERM $pid", "Quitting: SIGTERM received.")]
    [InlineData("kill -INT $pid", "Quitting: SIGINT received.")]
    [InlineData("xdotool key --window \"$win\" ctrl+q", "Quitting: Ctrl+Q pressed.")]
    [InlineData("xdotool key --window \"$win\" Escape", "Quitting: Escape pressed.")]
    public void The_game_ends_cleanly_when_asked(string ask, string logged)
    {
        // Job control keeps SIGINT from being ignored by the background job. The signal goes only once
        // the game has said its handlers are in place: sent earlier, on a loaded machine, it found none.
        // The bounds are for a machine with every core busy; the game's own end is the last resort.
        var run = Window.RunScript($$"""
            set -m
            $APP --scene Demo --data-dir '{{Data}}' --exit-after 150 &
            pid=$!
            ready=no
            for i in $(seq 1200); do
              grep -qF '{{ShutdownSignals.ReadyLine}}' '{{Data}}/palabras.log' 2>/dev/null && { ready=yes; break; }
              kill -0 $pid 2>/dev/null || break
              sleep 0.1
            done
            if [ $ready != yes ]; then echo "the game never said it was listening"; kill -KILL $pid; exit 3; fi
            win=$(xdotool search --sync --name '^Palabras$' | head -1)
            for i in $(seq 1200); do grep -q 'scene Demo' '{{Data}}/palabras.log' && break; sleep 0.1; done
            sleep 1
            test ! -e '{{Data}}/preferences.json'
            {{ask}}
            # A key can land before the window reads input on a loaded machine: keys are sent again
            # while the game runs (a signal is sent once, since a second one ends it at once).
            for i in $(seq 60); do
              sleep 1
              kill -0 $pid 2>/dev/null || break
              case '{{ask}}' in xdotool*) {{ask}} ;; esac
            done
            set +e
            wait $pid
            echo "exit $?"
            """, TimeSpan.FromSeconds(300));

        Assert.Contains("exit 0", run.Output);
        var log = File.ReadAllText(Path.Combine(Data, "palabras.log"));
        Assert.Contains(logged, log, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(Data, "preferences.json")), run.Output + run.Error);
    }

    [XvfbFact]
    public void Without_a_display_the_game_exits_at_once_saying_so()
    {
        // Under xvfb-run for the same environment as the other tests, with the display taken away.
        var run = Window.RunScript($"env -u DISPLAY -u WAYLAND_DISPLAY $APP --data-dir '{Data}' || echo \"exit $?\"", TimeSpan.FromSeconds(20));

        Assert.Contains("exit 1", run.Output);
        Assert.Contains("no display to open the window on: neither DISPLAY nor WAYLAND_DISPLAY is set", run.Error, StringComparison.Ordinal);
    }
}
