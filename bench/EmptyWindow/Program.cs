using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// The floor the game is compared with: a MonoGame window of the same size that clears and quits after two frames.
// --sprite      also draws one small sprite through SpriteBatch: the floor of drawing anything at all;
// --texture     draws one texture over the whole window every frame: the floor of a frame at rest;
// --fps N       frames at a fixed rate of N a second (default: as fast as the presents allow);
// --seconds S   runs S seconds instead of two frames (for CPU measurements).
// PALABRAS_TRACE=1 prints the game's start-up marks that apply to it (window created, graphics device
// ready, first frame on screen), in milliseconds since the process started.
var sprite = args.Contains("--sprite");
var texture = args.Contains("--texture");
var fps = Option(args, "--fps");
var seconds = Option(args, "--seconds");
using var game = new EmptyWindow(sprite, texture, fps, seconds);
EmptyWindow.Mark("window created");
game.Run();

static double? Option(string[] args, string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? double.Parse(args[i + 1], CultureInfo.InvariantCulture) : null;
}

internal sealed class EmptyWindow : Game
{
    private readonly bool _sprite;
    private readonly bool _texture;
    private readonly double? _seconds;
    private readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();
    private SpriteBatch? _batch;
    private Texture2D? _white;
    private Texture2D? _full;
    private int _frames;

    public EmptyWindow(bool sprite, bool texture, double? fps, double? seconds)
    {
        _sprite = sprite;
        _texture = texture;
        _seconds = seconds;
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 450, PreferredBackBufferHeight = 800 };
        IsFixedTimeStep = fps is not null;
        if (fps is { } rate)
            TargetElapsedTime = TimeSpan.FromSeconds(1.0 / rate);
        Window.Title = "Empty";
    }

    private static readonly bool Tracing = Environment.GetEnvironmentVariable("PALABRAS_TRACE") == "1";

    public static void Mark(string what)
    {
        if (Tracing)
            Console.Error.WriteLine($"{(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds,7:0.0} ms  {what}");
    }

    protected override void LoadContent()
    {
        Mark("load content");
        if (!_sprite && !_texture)
            return;
        _batch = new SpriteBatch(GraphicsDevice);
        _white = new Texture2D(GraphicsDevice, 1, 1);
        _white.SetData([Color.White]);
        if (_texture)
        {
            // A texture of the window's size with varied pixels, so that nothing can shortcut its sampling.
            _full = new Texture2D(GraphicsDevice, 450, 800);
            var pixels = new Color[450 * 800];
            for (var i = 0; i < pixels.Length; i++)
                pixels[i] = new Color((byte)(i % 450), (byte)(i / 450 % 256), (byte)(i * 7 % 256));
            _full.SetData(pixels);
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        if (_batch is not null && _white is not null)
        {
            _batch.Begin();
            if (_full is not null)
                _batch.Draw(_full, new Rectangle(0, 0, 450, 800), Color.White);
            else
                _batch.Draw(_white, new Rectangle(10, 10, 100, 100), Color.White);
            _batch.End();
        }

        base.Draw(gameTime);
        ++_frames;
        if (_seconds is { } s ? _wall.Elapsed.TotalSeconds >= s : _frames >= 2)
            Exit();
    }

    // The same stamp the game prints, for the first-frame comparison.
    protected override void EndDraw()
    {
        base.EndDraw();
        if (Environment.GetEnvironmentVariable("PALABRAS_PRESENT_STAMPS") == "1" && _frames <= 2)
            Console.Error.WriteLine($"presented {_frames} {(DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100}");
        if (_frames <= 2)
            Mark($"presented {_frames}");
    }

    protected override void UnloadContent()
    {
        _full?.Dispose();
        _white?.Dispose();
        _batch?.Dispose();
        base.UnloadContent();
    }
}
