using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// Ends the game when Escape is pressed while its scene object is active. It goes on the menu
/// screen: a screen opened over the menu deactivates it and handles Escape itself (going back).
/// </summary>
internal sealed class QuitOnEscape : Component
{
    private int _enabledFrame = -1;

    // A screen opened by the same key press (Escape on a screen above going back here) must not quit too.
    protected override void OnEnabled() => _enabledFrame = Clock.FrameCount;

    protected override void OnFrame()
    {
        if (GetKeyDown(Key.Escape) && Clock.FrameCount != _enabledFrame)
            Engine.App.Quit("Escape pressed");
    }
}
