using System.Globalization;

namespace Palabras.Platform;

/// <summary>
/// The window as the player left it: its size and place while it is a window, and whether it fills
/// the screen. Read from the preferences when the engine starts (a value that cannot be a window's is
/// reported and left out) and written back when it changes; the host makes its window follow it and
/// tells it where the player moved or resized the window. F11 toggles the fullscreen state.
/// </summary>
public sealed class WindowState
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string FullscreenKey = "WindowFullscreen";

    public const int DefaultWidth = 450;
    public const int DefaultHeight = 800;
    public const int MinSize = 50;
    public const int MaxSize = 16384;

    // Far enough for any arrangement of screens; beyond it a place is no place.
    private const int MaxPlace = 65536;

    // Read back when the store holds a value of another type (which the store reports itself).
    private const int WrongType = int.MinValue;

    private readonly PreferencesStore _prefs;

    internal WindowState(PreferencesStore prefs)
    {
        _prefs = prefs;
        Load();
    }

    /// <summary>The size of the window while it is not fullscreen.</summary>
    public int Width { get; private set; } = DefaultWidth;

    public int Height { get; private set; } = DefaultHeight;

    /// <summary>Whether a size was remembered (or given): false leaves the host its own default.</summary>
    public bool HasSize { get; private set; }

    /// <summary>The top-left corner of the window on the desktop while it is not fullscreen; null lets the system place it.</summary>
    public (int X, int Y)? Place { get; private set; }

    public bool Fullscreen { get; private set; }

    /// <summary>Raised after <see cref="Fullscreen"/> changed.</summary>
    public event Action? FullscreenChanged;

    public void ToggleFullscreen() => SetFullscreen(!Fullscreen);

    public void SetFullscreen(bool on)
    {
        if (on == Fullscreen)
            return;
        Fullscreen = on;
        Log.Info(on ? "Window: fullscreen." : "Window: back to a window.");
        _prefs.SetInt(FullscreenKey, on ? 1 : 0);
        _prefs.Save();
        FullscreenChanged?.Invoke();
    }

    /// <summary>The player (or the command line) gave the window this size; ignored while fullscreen and when it cannot be a window's.</summary>
    public void Resized(int width, int height)
    {
        if (Fullscreen || !IsSize(width) || !IsSize(height) || (HasSize && width == Width && height == Height))
            return;
        (Width, Height, HasSize) = (width, height, true);
        _prefs.SetInt(WidthKey, width);
        _prefs.SetInt(HeightKey, height);
    }

    /// <summary>The window's top-left corner moved there; ignored while fullscreen.</summary>
    public void Moved(int x, int y)
    {
        if (Fullscreen || !IsPlace(x) || !IsPlace(y) || Place == (x, y))
            return;
        Place = (x, y);
        _prefs.SetInt(XKey, x);
        _prefs.SetInt(YKey, y);
    }

    /// <summary>Writes the size and place to the preferences file (they are kept in the store as they change).</summary>
    public void Save() => _prefs.Save();

    private static bool IsSize(int v) => v is >= MinSize and <= MaxSize;

    private static bool IsPlace(int v) => v is > -MaxPlace and < MaxPlace;

    private void Load()
    {
        var width = Read(WidthKey, IsSize, $"a window's side is {MinSize} to {MaxSize} pixels");
        var height = Read(HeightKey, IsSize, $"a window's side is {MinSize} to {MaxSize} pixels");
        if (width is { } w && height is { } h)
            (Width, Height, HasSize) = (w, h, true);
        else if ((width is not null && !_prefs.HasKey(HeightKey)) || (height is not null && !_prefs.HasKey(WidthKey)))
            Log.Warning($"Preferences {Where}: \"{(width is null ? HeightKey : WidthKey)}\" has no sound \"{(width is null ? WidthKey : HeightKey)}\" beside it; the window takes its usual size.");
        var x = Read(XKey, IsPlace, "no place on the desktop");
        var y = Read(YKey, IsPlace, "no place on the desktop");
        if (x is { } px && y is { } py)
            Place = (px, py);
        Fullscreen = Read(FullscreenKey, v => v is 0 or 1, "fullscreen is 1, a window 0") == 1;
    }

    private string Where => _prefs.FilePath ?? "(in memory)";

    // The stored value, or null when there is none or it cannot serve (then reported).
    private int? Read(string key, Func<int, bool> valid, string why)
    {
        if (!_prefs.HasKey(key))
            return null;
        var value = _prefs.GetInt(key, WrongType);
        if (value == WrongType)
            return null;
        if (valid(value))
            return value;
        Log.Warning($"Preferences {Where}: \"{key}\" holds {value.ToString(CultureInfo.InvariantCulture)}: {why}; it is ignored.");
        return null;
    }
}
