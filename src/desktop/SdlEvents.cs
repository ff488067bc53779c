using System.Runtime.InteropServices;
using Palabras.Platform;

namespace Palabras.Desktop;

/// <summary>
/// Watches SDL's own event queue for buttons, fingers, motion and keys. MonoGame only polls the mouse
/// once per frame, so a press and release between two frames would be lost; the watch sees every
/// transition, in order, with its position.
/// </summary>
internal sealed class SdlEvents : IDisposable
{
    private const string Library = SdlLibrary.Name;
    private const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    private const uint KeyDownEvent = 0x300, KeyUpEvent = 0x301;
    private const uint FingerDown = 0x700, FingerUp = 0x701, FingerMotion = 0x702;
    private const uint TouchMouseId = uint.MaxValue;
    private const uint WindowMinimized = 0x40;
    private const uint WindowEvent = 0x200;
    private const byte WindowExposed = 3, WindowShown = 1, WindowRestored = 9, WindowSizeChanged = 6;
    private int _exposed;

    /// <summary>The frame rate used where the display does not say its own.</summary>
    public const int DefaultRefreshRate = 60;

    private readonly EventFilter _filter;
    private readonly Queue<RawEvent> _events = new();

    private SdlEvents()
    {
        _filter = OnEvent;
        SDL_AddEventWatch(_filter, IntPtr.Zero);
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    public enum Kind
    {
        Move,
        Down,
        Up,
        KeyDown,
        KeyUp,
    }

    /// <summary>An event with its position in window pixels.</summary>
    public readonly record struct RawEvent(Kind Kind, float X, float Y, bool Normalised, Key Key);

    /// <summary>
    /// Installs the watch. It is the game's only input path: SDL is the library the window itself runs
    /// on, so a system where it cannot be reached has no window either.
    /// </summary>
    public static SdlEvents Create()
    {
        try
        {
            return new SdlEvents();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new InvalidOperationException($"SDL's event watch cannot be installed ({e.Message}); the game would get no input.", e);
        }
    }

    public bool TryTake(out RawEvent e)
    {
        lock (_events)
            return _events.TryDequeue(out e);
    }

    /// <summary>Whether the window was shown, uncovered or resized since the last call: its pixels must be drawn again.</summary>
    public bool TakeExposed() => Interlocked.Exchange(ref _exposed, 0) != 0;

    /// <summary>The refresh rate of the window's display, or <see cref="DefaultRefreshRate"/> when it says none.</summary>
    public static int RefreshRate(IntPtr window)
    {
        try
        {
            // SDL_DisplayMode: format, w, h, refresh_rate, driverdata.
            var mode = new int[6];
            return SDL_GetWindowDisplayMode(window, mode) == 0 && mode[3] is > 0 and <= 1000 ? mode[3] : DefaultRefreshRate;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return DefaultRefreshRate;
        }
    }

    public static bool IsMinimised(IntPtr window)
    {
        try
        {
            return (SDL_GetWindowFlags(window) & WindowMinimized) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private int OnEvent(IntPtr userData, IntPtr ev)
    {
        var type = (uint)Marshal.ReadInt32(ev, 0);
        if (type == WindowEvent && Marshal.ReadByte(ev, 12) is WindowExposed or WindowShown or WindowRestored or WindowSizeChanged)
            Interlocked.Exchange(ref _exposed, 1);
        RawEvent? raw = type switch
        {
            MouseMotion when (uint)Marshal.ReadInt32(ev, 12) != TouchMouseId =>
                new RawEvent(Kind.Move, Marshal.ReadInt32(ev, 20), Marshal.ReadInt32(ev, 24), false, Key.None),
            MouseButtonDown or MouseButtonUp when (uint)Marshal.ReadInt32(ev, 12) != TouchMouseId && Marshal.ReadByte(ev, 16) == 1 =>
                new RawEvent(type == MouseButtonDown ? Kind.Down : Kind.Up, Marshal.ReadInt32(ev, 20), Marshal.ReadInt32(ev, 24), false, Key.None),
            FingerDown or FingerUp or FingerMotion =>
                new RawEvent(type == FingerDown ? Kind.Down : type == FingerUp ? Kind.Up : Kind.Move, Float(ev, 24), Float(ev, 28), true, Key.None),
            KeyDownEvent when Marshal.ReadByte(ev, 13) == 0 && KeyOf(Marshal.ReadInt32(ev, 20)) is var k and not Key.None =>
                new RawEvent(Kind.KeyDown, 0f, 0f, false, k),
            KeyUpEvent when KeyOf(Marshal.ReadInt32(ev, 20)) is var k and not Key.None =>
                new RawEvent(Kind.KeyUp, 0f, 0f, false, k),
            _ => null,
        };
        if (raw is { } r)
        {
            lock (_events)
                _events.Enqueue(r);
        }

        return 1;
    }

    private static float Float(IntPtr ev, int offset) => BitConverter.Int32BitsToSingle(Marshal.ReadInt32(ev, offset));

    /// <summary>Our key for an SDL key code.</summary>
    public static Key KeyOf(int sym) => sym switch
    {
        >= 'a' and <= 'z' => Key.A + (sym - 'a'),
        >= '0' and <= '9' => Key.D0 + (sym - '0'),
        27 => Key.Escape,
        13 => Key.Enter,
        32 => Key.Space,
        8 => Key.Backspace,
        9 => Key.Tab,
        127 => Key.Delete,
        0x4000004F => Key.Right,
        0x40000050 => Key.Left,
        0x40000051 => Key.Down,
        0x40000052 => Key.Up,
        >= 0x4000003A and <= 0x40000045 => Key.F1 + (sym - 0x4000003A),
        _ => Key.None,
    };

    public void Dispose()
    {
        try
        {
            SDL_DelEventWatch(_filter, IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Nothing to remove.
        }
    }

    [DllImport(Library)]
    private static extern void SDL_AddEventWatch(EventFilter filter, IntPtr userData);

    [DllImport(Library)]
    private static extern void SDL_DelEventWatch(EventFilter filter, IntPtr userData);

    [DllImport(Library)]
    private static extern uint SDL_GetWindowFlags(IntPtr window);

    [DllImport(Library)]
    private static extern int SDL_GetWindowDisplayMode(IntPtr window, [Out] int[] mode);
}
