/*
 * Translates a key by a stateless lookup; one with no arm here becomes Key.None.
 */
using Microsoft.Xna.Framework.Input;
using Palabras.Platform;

namespace Palabras.Desktop;

/// <summary>MonoGame keys to ours, for when keys are polled.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Ranges map by offset, so both enums must list these keys consecutively: Keys.C is 2 past
    /// Keys.A and gives Key.A + 2.
    /// </summary>
    public static Key From(Keys k) => k switch
    {
        >= Keys.A and <= Keys.Z => Key.A + (k - Keys.A),
        >= Keys.D0 and <= Keys.D9 => Key.D0 + (k - Keys.D0),
        >= Keys.F1 and <= Keys.F12 => Key.F1 + (k - Keys.F1),
        Keys.Escape => Key.Escape,
        Keys.Enter => Key.Enter,
        Keys.Space => Key.Space,
        Keys.Back => Key.Backspace,
        Keys.Tab => Key.Tab,
        Keys.Delete => Key.Delete,
        Keys.Left => Key.Left,
        Keys.Right => Key.Right,
        Keys.Up => Key.Up,
        Keys.Down => Key.Down,
        _ => Key.None,
    };
}
