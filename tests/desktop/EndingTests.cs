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

    // The close button: what a window manager sends when it is clicked, sent by a small X client.
    private const string CloseRequest = """
        #include <X11/Xlib.h>
        #include <stdlib.h>
        int main(int argc, char **argv) {
            Display *d = XOpenDisplay(0);
            if (!d || argc < 2) return 2;
            Window w = strtoul(argv[1], 0, 0);
            XEvent e = {0};
            e.xclient.type = ClientMessage;
            e.xclient.window = w;
            e.xclient.message_type = XInternAtom(d, "WM_PROTOCOLS", False);
            e.xclient.format = 32;
            e.xclient.data.l[0] = XInternAtom(d, "WM_DELETE_WINDOW", False);
            e.xclient.data.l[1] = CurrentTime;
            XSendEvent(d, w, False, NoEventMask, &e);
            XCloseDisplay(d);
            return 0;
        }
        """;

    [XvfbFact("xdotool", "gcc")]
    public void The_window_s_close_button_writes_its_quitting_line()
    {
        File.WriteAllText(Path.Combine(_dir, "close.c"), CloseRequest);
        var run = Window.RunScript($$"""
            gcc -x c '{{_dir}}/close.c' -lX11 -o '{{_dir}}/close' || { echo "no X11 headers to build the close request"; exit 3; }
            $APP --scene Demo --data-dir '{{Data}}' --exit-after 150 &
            pid=$!
            win=$(xdotool search --sync --name '^Palabras$' | head -1)
            for i in $(seq 1200); do grep -q 'scene Demo' '{{Data}}/palabras.log' 2>/dev/null && break; sleep 0.1; done
            sleep 1
            # Sent again while the game runs: on a loaded machine the first may come before it reads events.
            for i in $(seq 60); do
              '{{_dir}}/close' "$win"
              sleep 1
              kill -0 $pid 2>/dev/null || break
            done
            wait $pid
            echo "exit $?"
            """, TimeSpan.FromSeconds(300));

        Assert.Contains("exit 0", run.Output);
        var log = File.ReadAllText(Path.Combine(Data, "palabras.log"));
        Assert.Contains("Quitting: the window was closed.", log, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(Data, "preferences.json")), run.Output + run.Error);
    }

    [XvfbTheory]
    [InlineData("--exit-after 3", "Quitting: --exit-after 3 s reached.")]
    [InlineData("--exit-after-frames 20", "Quitting: --exit-after-frames 20 reached.")]
    public void Ending_by_the_command_line_s_own_limit_writes_its_quitting_line(string limit, string logged)
    {
        var run = Window.RunScript($"$APP --scene Demo --data-dir '{Data}' {limit}; echo \"exit $?\"", TimeSpan.FromSeconds(300));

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
