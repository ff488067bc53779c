namespace Palabras.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        using var game = new Microsoft.Xna.Framework.Game();
        _ = new Microsoft.Xna.Framework.GraphicsDeviceManager(game)
        {
            PreferredBackBufferWidth = 450,
            PreferredBackBufferHeight = 800,
        };
        game.Window.Title = "Palabras";
        game.Run();
        return 0;
    }
}
