using Palabras.Platform;

namespace Palabras.Game;

/// <summary>The scene object "Services": the game's side of analytics and of the game-services sign-in.</summary>
internal static class ServicesObject
{
    /// <summary>
    /// Makes the "Services" object. Build it before the consent window: creation runs in the order
    /// objects were made, and the gate sends its first event while it is created.
    /// </summary>
    public static GameServicesManager Build(Engine engine)
    {
        var o = engine.CreateObject("Services");
        o.AddComponent<FirebaseManager>();
        return o.AddComponent<GameServicesManager>();
    }
}
