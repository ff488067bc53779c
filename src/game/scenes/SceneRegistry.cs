using Palabras.Platform;

namespace Palabras.Game;

/// <summary>Every scene the game has, registered in one place for the window, the bench and tests, with the settings sections they read.</summary>
public static class SceneRegistry
{
    /// <summary>The top-level objects of the settings file the scenes read; the host may read more of its own.</summary>
    public static readonly IReadOnlyList<string> SettingsSections = [nameof(GameConfiguration), PrivacyLinks.Section, AdsManager.SettingsSection, LocalAdNetworkSettings.Section, LocalServiceSettings.Section, OnlineServiceSettings.Section, DesktopSection];

    /// <summary>The window's own section (fonts), read by the desktop host.</summary>
    public const string DesktopSection = "Desktop";

    public const string Launch = "Launch";
    public const string Game = "Game";
    public const string Demo = "Demo";

    public static void Register(Engine engine)
    {
        engine.Content.Expect(SettingsSections);
        // The local ads speak the game's language, in its colours.
        engine.Services.AdLook = GameAdLook.Look;
        engine.RegisterScene(Launch, LaunchScene.Build);
        engine.RegisterScene(Game, GameScene.Build);
        DemoScene.Register(engine, Demo);
        AdsScene.Register(engine, "Ads");
    }

    /// <summary>The scene a player's start opens: the launch scene where there is one.</summary>
    public static string First(Engine engine) => engine.HasScene(Launch) ? Launch : Demo;

    /// <summary>
    /// What of a scene built off the main thread can be readied there too, before its first frame:
    /// the launch stars' flight paths.
    /// </summary>
    public static void PrepareBuilt(Engine engine) => PathFlight.PrepareAll(engine);
}
