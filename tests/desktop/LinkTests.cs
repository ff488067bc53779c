using Xunit;

namespace Palabras.Desktop.Tests;

/// <summary>A link on a machine whose opener finds no browser: the real window says so and the address is on the X clipboard.</summary>
public sealed class LinkTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("palabras-link-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Asks the X server for the clipboard's text, as a program pasting it would.
    private const string ClipboardReader = """
        #include <X11/Xlib.h>
        #include <stdio.h>
        #include <unistd.h>
        int main(void) {
            Display *d = XOpenDisplay(0);
            if (!d) return 2;
            Window w = XCreateSimpleWindow(d, DefaultRootWindow(d), 0, 0, 1, 1, 0, 0, 0);
            Atom clipboard = XInternAtom(d, "CLIPBOARD", False);
            Atom utf8 = XInternAtom(d, "UTF8_STRING", False);
            Atom into = XInternAtom(d, "PALABRAS_PASTE", False);
            XConvertSelection(d, clipboard, utf8, into, w, CurrentTime);
            for (int i = 0; i < 200; i++) {
                XEvent e;
                if (XCheckTypedWindowEvent(d, w, SelectionNotify, &e)) {
                    if (e.xselection.property == None) return 3;
                    Atom type; int format; unsigned long n, after; unsigned char *data = 0;
                    XGetWindowProperty(d, w, into, 0, 65536, False, AnyPropertyType, &type, &format, &n, &after, &data);
                    if (data) fwrite(data, 1, n, stdout);
                    return 0;
                }
                usleep(50000);
            }
            return 4;
        }
        """;

    [XvfbFact("xdotool", "gcc", "import")]
    public void The_rate_link_without_a_browser_is_told_on_screen_and_its_address_can_be_pasted()
    {
        // SetUnixFileMode below throws on Windows, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows())
            return;
        File.WriteAllText(Path.Combine(_dir, "paste.c"), ClipboardReader);
        // An opener that ends as xdg-open does when it finds no browser.
        Directory.CreateDirectory(Path.Combine(_dir, "bin"));
        var opener = Path.Combine(_dir, "bin", "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\nexit 3\n");
        // WriteAllText gives no execute permission, and without it the PATH search would pass over
        // this script.
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var shot = Path.Combine(_dir, "notice.png");
        // The game writes palabras.log here; the script polls that log to learn when to go on.
        var data = Path.Combine(_dir, "data");
        // With $$ only doubled braces are filled in by C#, so the shell's own $(...) and { ...; }
        // stay as written. The first wait lasts up to 1200 x 0.1 = 120 seconds and the second up
        // to 30, within the 240 allowed for the run.
        var run = Window.RunScript($$"""
            gcc -x c '{{_dir}}/paste.c' -lX11 -o '{{_dir}}/paste' || { echo "no X11 headers to build the clipboard reader"; exit 3; }
            PATH='{{_dir}}/bin':"$PATH" $APP --locale US --data-dir '{{data}}' --exit-after 120 &
            app=$!
            id=$(xdotool search --sync --onlyvisible --name '^Palabras$' | tail -1)
            for i in $(seq 1200); do grep -q 'scene Launch' '{{data}}/palabras.log' 2>/dev/null && break; sleep 0.1; done
            sleep 5
            # The ring shows on the first button, then wraps to the last ("Ajustes"); one more up is the rate link.
            xdotool key --window "$id" Up
            sleep 0.3
            xdotool key --window "$id" Up
            sleep 0.3
            xdotool key --window "$id" Up
            sleep 0.3
            xdotool key --window "$id" Return
            for i in $(seq 300); do grep -q 'is on the clipboard' '{{data}}/palabras.log' 2>/dev/null && break; sleep 0.1; done
            sleep 0.5
            import -window "$id" '{{shot}}'
            echo "pasted: $('{{_dir}}/paste')"
            kill $app
            wait $app || true
            """, TimeSpan.FromSeconds(240));

        var log = File.ReadAllText(Path.Combine(data, "palabras.log"));
        // Single demands exactly one such line. A reader that fails prints nothing, which leaves
        // an empty text here and fails the next assertion.
        var pasted = run.Output.Split('\n').Single(l => l.StartsWith("pasted: ", StringComparison.Ordinal))["pasted: ".Length..];
        Assert.StartsWith("https://", pasted, StringComparison.Ordinal);
        Assert.Contains($"Could not open {pasted}: xdg-open ended with code 3", log, StringComparison.Ordinal);
        // The notice's ink-coloured pill over the menu's night blue, between the categories and the store links (window pixels at 450 x 800).
        var notice = Png.Read(shot);
        var (r, g, b) = notice[45, 612];
        // Each channel may be off by 6: red, for example, is 0x2B = 43 and passes from 37 to 49.
        Assert.True(Math.Abs(r - 0x2B) <= 6 && Math.Abs(g - 0x2D) <= 6 && Math.Abs(b - 0x42) <= 6, $"no notice at the bottom of the menu: {notice[45, 612]}");
    }
}
