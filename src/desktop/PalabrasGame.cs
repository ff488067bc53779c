using System.Diagnostics;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Palabras.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Palabras.Desktop;

/// <summary>
/// The window: feeds input to the engine, runs one engine frame per MonoGame update and draws the
/// UI model after it, pauses the frame clock while minimised, and takes the screenshot and exits when
/// the options say so.
/// </summary>
internal sealed class PalabrasGame : Microsoft.Xna.Framework.Game
{
    private readonly Options _options;
    private Engine? _starting;
    private Task<GameFonts>? _fontsAndScene;
    private Engine? _running;
    private readonly GraphicsDeviceManager _graphics;
    private TimeSpan _minFrameTime = TimeSpan.FromSeconds(1.0 / SdlEvents.DefaultRefreshRate);
    private static readonly TimeSpan MinimisedFrameTime = TimeSpan.FromMilliseconds(100);

    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private TimeSpan _frameStart;
    private GameFonts? _fonts;
    private UiRenderer? _renderer;
    private SdlEvents? _sdl;
    private int _drawnFrames;
    private int _presentedFrames;
    private long _loops;
    private int _updates;
    private bool _wasMinimised;
    private bool _screenshotTaken;
    private WindowState? _state;
    private bool _placed;
    // A place just asked for, watched for some frames: a window manager may put its frame there instead of the window.
    private (int X, int Y)? _placing;
    private int _placingFrames;
    private int _placingTries;
    // Long enough for a loaded machine's window manager or X server to give the window its size.
    private static readonly TimeSpan WholeFramesAtStart = TimeSpan.FromSeconds(2);

    // PALABRAS_MEMORY_AT=SECONDS prints where the memory is at that time of the run.
    private static readonly double? MemoryAt = double.TryParse(Environment.GetEnvironmentVariable("PALABRAS_MEMORY_AT"), System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : null;
    private bool _memoryReported;

    public PalabrasGame(Options options)
    {
        _options = options;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowWidth,
            PreferredBackBufferHeight = options.WindowHeight,
            SynchronizeWithVerticalRetrace = true,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "Palabras";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnResized;
        Window.TextInput += (_, e) =>
        {
            if (!char.IsControl(e.Character))
                _running?.Input.TextInput(e.Character);
        };
    }

    /// <summary>
    /// The engine to run, and the work that makes the fonts and builds its scene; called before
    /// <see cref="Microsoft.Xna.Framework.Game.Run()"/>. That work may still be running on a worker
    /// thread: the window waits for it once its graphics device exists, before the first frame.
    /// </summary>
    public void Start(Engine engine, Task<GameFonts> fontsAndScene)
    {
        _starting = engine;
        _fontsAndScene = fontsAndScene;
    }

    /// <summary>Raised on the main thread once the second frame is on screen: for work that can wait for the first frames.</summary>
    public event Action? FirstFramesShown;

    // Once; also after a second without two frames on screen (a window started minimised).
    private void RaiseFirstFramesShown()
    {
        if (_firstFramesRaised)
            return;
        _firstFramesRaised = true;
        FirstFramesShown?.Invoke();
    }

    private bool _firstFramesRaised;

    /// <summary>
    /// The window takes the remembered size now, and its place and fullscreen state at its first
    /// frame; from then on it follows the state (F11) and reports the player's moves and resizes to it.
    /// </summary>
    public void Follow(WindowState state)
    {
        _state = state;
        if (!state.HasSize)
            return;
        _graphics.PreferredBackBufferWidth = state.Width;
        _graphics.PreferredBackBufferHeight = state.Height;
    }

    /// <summary>Frames run so far, drawn or (nothing having changed) not.</summary>
    public int DrawnFrames => _drawnFrames;

    /// <summary>Set when the screenshot could not be written, so the process can report failure.</summary>
    public string? ScreenshotError { get; private set; }

    protected override void LoadContent()
    {
        StartupTrace.Mark("load content");
        if (_starting is null || _fontsAndScene is null)
            throw new InvalidOperationException("Start must be called before Run.");
        _sdl = SdlEvents.Create();
        WindowIcon.Apply(Window.Handle);
        _fonts = _fontsAndScene.GetAwaiter().GetResult();
        StartupTrace.Mark("worker's part of the first frame awaited");
        _running = _starting;
        _renderer = new UiRenderer(GraphicsDevice, _fonts.Regular, _fonts.Bold);
        _running.Drawing += DrawFrame;
        // Frames follow the display's rate; vsync, where the driver has it, holds each present to it as well.
        _minFrameTime = TimeSpan.FromSeconds(1.0 / SdlEvents.RefreshRate(Window.Handle));
        StartupTrace.Mark("content loaded");
    }

    // Set in LoadContent, before the first update.
    private Engine RunningEngine => _running!;

    private void OnResized(object? sender, EventArgs e)
    {
        var b = Window.ClientBounds;
        if (!_graphics.IsFullScreen)
            _state?.Resized(b.Width, b.Height);
        if (b.Width <= 0 || b.Height <= 0 || (b.Width == _graphics.PreferredBackBufferWidth && b.Height == _graphics.PreferredBackBufferHeight))
            return;
        _graphics.PreferredBackBufferWidth = b.Width;
        _graphics.PreferredBackBufferHeight = b.Height;
        _graphics.ApplyChanges();
    }

    protected override void Update(GameTime gameTime)
    {
        var minimised = SdlEvents.IsMinimised(Window.Handle);
        if (RunningEngine.Clock.Paused != minimised)
        {
            Log.Info(minimised ? "Window minimised: paused." : "Window restored: resumed.");
            RunningEngine.Clock.Paused = minimised;
        }

        // The window's surface can take its size after the first frames were drawn into it, and a screen
        // that does not change would stay cut: the frames of the first seconds are drawn whole.
        if (_wall.Elapsed < WholeFramesAtStart)
            _renderer!.Invalidate();

        // Back on screen, or uncovered: what the window showed is gone, the kept frame is presented again.
        if ((_wasMinimised && !minimised) || _sdl?.TakeExposed() == true)
            _renderer!.RequestRepaint();
        _wasMinimised = minimised;
        if (ScreenshotDue())
            _renderer!.RequestRepaint();

        FollowState();
        StartupTrace.Mark("update");
        if (!_firstFramesRaised && _wall.Elapsed.TotalSeconds >= 1.0)
            RaiseFirstFramesShown();
        if (MemoryAt is { } at && _wall.Elapsed.TotalSeconds >= at && !_memoryReported)
        {
            _memoryReported = true;
            foreach (var line in MemoryReport.Lines($"{at} s", _fonts, _renderer))
                Console.Error.WriteLine(line);
        }

        // The window's shape chooses the arrangement: a turn re-places the screens before this frame's input.
        RunningEngine.Layout.SetWindow(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        _renderer!.BeginFrame();
        FeedInput();
        if (QuitKeys.Pressed(Keyboard.GetState()) is { } combination)
            RunningEngine.App.Quit($"{combination} pressed");
        RunningEngine.Tick((float)gameTime.ElapsedGameTime.TotalSeconds);
        StartupTrace.Mark("ticked");
        StartupTrace.AfterFrame(() => MemoryReport.Lines("the third frame of a scene", _fonts, _renderer));
        // MonoGame draws nothing after its first update: the first frame, drawn, is presented here
        // rather than a frame later.
        if (++_updates == 1 && _renderer.FrameReady && !ScreenshotDue())
        {
            GraphicsDevice.Present();
            AfterPresent();
        }

        // A quit key, a scene, or a signal handler on another thread asked: this ends as the close button does.
        if (RunningEngine.App.QuitRequested)
            Exit();
        StartupTrace.Loop(++_loops);
        base.Update(gameTime);
        // Nothing is drawn while minimised: a few wake-ups a second notice the window coming back.
        Throttle(minimised ? MinimisedFrameTime : _minFrameTime);
    }

    // The place and the fullscreen state the player left, once the window is up; then F11's toggles,
    // and where the player moves the window.
    private void FollowState()
    {
        if (_state is not { } state)
            return;
        if (!_placed)
        {
            _placed = true;
            if (state.Place is { } at && !state.Fullscreen)
                PlaceAt(at);
        }

        if (state.Fullscreen != _graphics.IsFullScreen)
        {
            SetFullscreen(state.Fullscreen, state);
            return;
        }

        if (_graphics.IsFullScreen || SdlEvents.IsMinimised(Window.Handle))
            return;
        var now = Window.Position;
        if (_placing is { } wanted)
        {
            // Put off by the frame's size (the place was taken for the frame's before the window was
            // framed): asked again, now that it is framed, and then by the offset if that was not enough.
            if ((now.X, now.Y) != wanted && _placingTries < 2)
            {
                Window.Position = _placingTries == 0 ? new Point(wanted.X, wanted.Y) : new Point(2 * wanted.X - now.X, 2 * wanted.Y - now.Y);
                _placingTries++;
                _placingFrames = 0;
            }
            else if (++_placingFrames > PlacingFrames)
            {
                _placing = null;
            }

            return;
        }

        state.Moved(now.X, now.Y);
    }

    // Frames a window manager gets to frame a placed window: a second or so.
    private const int PlacingFrames = 60;

    private void PlaceAt((int X, int Y) at)
    {
        Window.Position = new Point(at.X, at.Y);
        _placing = at;
        _placingFrames = 0;
        _placingTries = 0;
    }

    private void SetFullscreen(bool on, WindowState state)
    {
        // The desktop's own mode, borderless: no change of video mode, so the switch is quick and safe.
        _graphics.HardwareModeSwitch = false;
        _graphics.IsFullScreen = on;
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        _graphics.PreferredBackBufferWidth = on ? mode.Width : state.Width;
        _graphics.PreferredBackBufferHeight = on ? mode.Height : state.Height;
        _graphics.ApplyChanges();
        if (!on && state.Place is { } at)
            PlaceAt(at);
        _renderer?.Invalidate();
        Log.Info($"Window: {_graphics.PreferredBackBufferWidth}x{_graphics.PreferredBackBufferHeight}{(on ? ", fullscreen" : "")}.");
    }

    // MonoGame asks this after every update but its first: the end of a frame. Only a frame that drew
    // something is presented; at rest the window keeps showing the last one.
    protected override bool BeginDraw()
    {
        _drawnFrames++;
        var exiting = (_options.ExitAfterFrames is { } frames && _drawnFrames >= frames)
            || (_options.ExitAfterSeconds is { } seconds && _wall.Elapsed.TotalSeconds >= seconds);
        TakeScreenshot(exiting);
        if (exiting)
        {
            _running?.App.Quit(_options.ExitAfterFrames is { } n && _drawnFrames >= n ? $"--exit-after-frames {n} reached" : FormattableString.Invariant($"--exit-after {_options.ExitAfterSeconds} s reached"));
            Exit();
        }
        return _renderer?.FrameReady == true && base.BeginDraw();
    }

    private void FeedInput()
    {
        var width = GraphicsDevice.PresentationParameters.BackBufferWidth;
        var height = GraphicsDevice.PresentationParameters.BackBufferHeight;
        var input = RunningEngine.Input;
        while (_sdl!.TryTake(out var e))
        {
            var x = e.Normalised ? e.X * width : e.X;
            var y = e.Normalised ? e.Y * height : e.Y;
            var p = UiRenderer.WindowToScreen(x, y, width, height, RunningEngine.Layout.Size);
            switch (e.Kind)
            {
                case SdlEvents.Kind.Move: input.PointerMove(p); break;
                case SdlEvents.Kind.Down: input.PointerDown(p); break;
                case SdlEvents.Kind.Up: input.PointerUp(p); break;
                case SdlEvents.Kind.KeyDown: input.KeyDown(e.Key); break;
                case SdlEvents.Kind.KeyUp: input.KeyUp(e.Key); break;
            }
        }
    }

    // The engine raises this inside its frame, after the after-frame hooks and before end-of-frame
    // routines and destruction, so what is drawn is the frame the components just made.
    private void DrawFrame()
    {
        if (RunningEngine.Clock.Paused)
            return;
        StartupTrace.Mark("draw");
        _renderer!.Draw(RunningEngine, GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        StartupTrace.Mark("drawn");
    }

    private bool ScreenshotDue() => _options.Screenshot is not null && !_screenshotTaken && _wall.Elapsed.TotalSeconds >= _options.ScreenshotAfter;

    // The screenshot is of the frame the engine just drew into the back buffer, before it is presented.
    private void TakeScreenshot(bool exiting)
    {
        if (_options.Screenshot is not { } file || _screenshotTaken)
            return;
        var width = GraphicsDevice.PresentationParameters.BackBufferWidth;
        var height = GraphicsDevice.PresentationParameters.BackBufferHeight;
        if (_wall.Elapsed.TotalSeconds >= _options.ScreenshotAfter)
        {
            if (!_renderer!.FrameReady && !_renderer.Repaint())
                return;
            _screenshotTaken = true;
            SaveScreenshot(file, width, height);
        }
        else if (exiting)
        {
            // Quitting before the screenshot's time would lose it: the last frame is saved instead.
            if (!_renderer!.FrameReady && !_renderer.Repaint())
                return;
            _screenshotTaken = true;
            Log.Warning($"Exiting before {_options.ScreenshotAfter} s: the screenshot is of the last frame, at {_wall.Elapsed.TotalSeconds:0.00} s.");
            SaveScreenshot(file, width, height);
        }
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        AfterPresent();
    }

    private void AfterPresent()
    {
        _renderer?.Presented();
        _presentedFrames++;
        StartupTrace.Presented(_presentedFrames);
        if (_presentedFrames <= 2)
            StartupTrace.Mark(_presentedFrames == 1 ? "presented 1" : "presented 2");
        if (_presentedFrames == 2)
        {
            StartupTrace.Dump(() => MemoryReport.Lines("frame 2", _fonts, _renderer));
            RaiseFirstFramesShown();
        }

    }

    // Without a vertical retrace to wait for (a virtual display), frames would spin as fast as the CPU
    // allows; frames that draw nothing would too.
    private void Throttle(TimeSpan frameTime)
    {
        var spent = _wall.Elapsed - _frameStart;
        if (spent < frameTime)
            Thread.Sleep(frameTime - spent);
        _frameStart = _wall.Elapsed;
    }

    private void SaveScreenshot(string file, int width, int height)
    {
        try
        {
            var data = new XnaColor[width * height];
            GraphicsDevice.GetBackBufferData(data);
            using var texture = new Texture2D(GraphicsDevice, width, height);
            texture.SetData(data);
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            using var stream = File.Create(file);
            texture.SaveAsPng(stream, width, height);
            Log.Info($"Screenshot saved: {file} ({width}x{height})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ScreenshotError = $"Could not save the screenshot {file}: {e.Message}";
            Log.Error(ScreenshotError);
        }
    }

    // The window's close button, or the system ending the window: the last way of ending without its own line.
    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        _running?.App.Quit("the window was closed");
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        _sdl?.Dispose();
        _renderer?.Dispose();
        _fonts?.Dispose();
        base.UnloadContent();
    }
}
