using Palabras.Platform;

namespace Palabras.Game.Screens;

/// <summary>
/// Makes a screen opened over another take every key and pointer while it is shown: without it, a
/// key meant for the rate prompt (Enter, Escape) would also press the results' buttons under it.
/// </summary>
public sealed class ModalWhileShown : Component
{
    protected override void OnEnabled() => Engine.Input.PushModal(SceneObject);

    protected override void OnDisabled() => Engine.Input.PopModal(SceneObject);
}
