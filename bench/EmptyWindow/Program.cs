using Microsoft.Xna.Framework;

// The floor the game's start-up is compared with: a MonoGame window of the same size that clears and quits after two frames.
using var game = new EmptyWindow();
game.Run();

internal sealed class EmptyWindow : Game
{
    private int _frames;

    public EmptyWindow()
    {
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 450, PreferredBackBufferHeight = 800 };
        IsFixedTimeStep = false;
        Window.Title = "Empty";
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        base.Draw(gameTime);
        if (++_frames >= 2)
            Exit();
    }
}
