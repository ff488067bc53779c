using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// The floor the game's start-up is compared with: a MonoGame window of the same size that clears and quits after two frames.
// With --sprite it also draws one sprite through SpriteBatch: the floor of drawing anything at all.
using var game = new EmptyWindow(args.Contains("--sprite"));
game.Run();

internal sealed class EmptyWindow : Game
{
    private readonly bool _sprite;
    private SpriteBatch? _batch;
    private Texture2D? _white;
    private int _frames;

    public EmptyWindow(bool sprite)
    {
        _sprite = sprite;
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 450, PreferredBackBufferHeight = 800 };
        IsFixedTimeStep = false;
        Window.Title = "Empty";
    }

    protected override void LoadContent()
    {
        if (!_sprite)
            return;
        _batch = new SpriteBatch(GraphicsDevice);
        _white = new Texture2D(GraphicsDevice, 1, 1);
        _white.SetData([Color.White]);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        if (_batch is not null && _white is not null)
        {
            _batch.Begin();
            _batch.Draw(_white, new Rectangle(10, 10, 100, 100), Color.White);
            _batch.End();
        }

        base.Draw(gameTime);
        if (++_frames >= 2)
            Exit();
    }

    // The same stamp the game prints, for the first-frame comparison.
    protected override void EndDraw()
    {
        base.EndDraw();
        if (Environment.GetEnvironmentVariable("PALABRAS_PRESENT_STAMPS") == "1" && _frames <= 2)
            Console.Error.WriteLine($"presented {_frames} {(DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100}");
    }

    protected override void UnloadContent()
    {
        _white?.Dispose();
        _batch?.Dispose();
        base.UnloadContent();
    }
}
