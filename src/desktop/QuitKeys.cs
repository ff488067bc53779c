using Microsoft.Xna.Framework.Input;

namespace Palabras.Desktop;

/// <summary>
/// The desktop's usual quit keys, handled by the window whatever the scene: Ctrl+Q, and Alt+F4 where
/// no window manager takes it first. Escape is left to the scenes (a menu ends the game with it, a
/// screen on top of the menu closes).
/// </summary>
internal static class QuitKeys
{
    /// <summary>The combination held down, or null.</summary>
    public static string? Pressed(KeyboardState keys)
    {
        var control = keys.IsKeyDown(Keys.LeftControl) || keys.IsKeyDown(Keys.RightControl);
        var alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        if (control && keys.IsKeyDown(Keys.Q))
            return "Ctrl+Q";
        if (alt && keys.IsKeyDown(Keys.F4))
            return "Alt+F4";
        return null;
    }
}
