using Palabras.Platform;

namespace Palabras.Game;

/// <summary>Every scene the game has, registered in one place for the window, the bench and tests.</summary>
public static class GameScenes
{
    public const string Launch = "Launch";
    public const string Game = "Game";
    public const string Demo = "Demo";

    public static void Register(Engine engine)
    {
        engine.Content.Expect(GameSettings.Sections);
        engine.RegisterScene(Launch, LaunchScene.Build);
        engine.RegisterScene(Game, GameScene.Build);
        DemoScene.Register(engine, Demo);
        AdsScene.Register(engine, "Ads");
    }

    /// <summary>The scene a player's start opens: the launch scene where there is one.</summary>
    public static string First(Engine engine) => engine.HasScene(Launch) ? Launch : Demo;
}
