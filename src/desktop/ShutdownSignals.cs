using System.Runtime.InteropServices;
using Palabras.Platform;

namespace Palabras.Desktop;

/// <summary>
/// Turns SIGTERM, SIGINT and SIGHUP into the same ending as the window's close button: the engine is
/// asked to quit, the window stops after its frame, and the preferences are saved and the log closed
/// on the way out. A second signal while that is under way ends the process at once, as usual.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    public const string ReadyLine = "Listening for SIGTERM, SIGINT and SIGHUP.";

    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _received;

    private ShutdownSignals(Application app)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (Interlocked.Increment(ref _received) > 1)
                    return;
                context.Cancel = true;
                app.Quit($"{Name(context.Signal)} received");
            }));
        }
    }

    /// <summary>Starts listening; null where the platform has no such signals.</summary>
    public static ShutdownSignals? Listen(Application app)
    {
        try
        {
            var signals = new ShutdownSignals(app);
            // From here on a signal ends the game cleanly; scripts that send one wait for this line.
            Log.Info(ReadyLine);
            return signals;
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }

    private static string Name(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGHUP => "SIGHUP",
        _ => signal.ToString(),
    };

    public void Dispose()
    {
        foreach (var r in _registrations)
            r.Dispose();
    }
}
