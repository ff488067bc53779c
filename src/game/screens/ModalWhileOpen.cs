using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// Makes its screen the modal input layer while it is open: a prompt opened over another screen takes
/// the keys and clicks alone, so Enter on the prompt does not also press the focused button beneath.
/// </summary>
internal sealed class ModalWhileOpen : Component
{
    protected override void OnEnabled() => Engine.Input.PushModal(SceneObject);

    protected override void OnDisabled() => Engine.Input.PopModal(SceneObject);
}
