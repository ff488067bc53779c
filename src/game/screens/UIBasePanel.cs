using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// A screen: shown by activating its scene object, hidden by deactivating it. Overrides call the base as
/// one of their steps. The rule that keeps one screen open at a time (one fade in flight, a newer fade
/// replacing it, no input while it runs) is written on <see cref="TransitionManager"/>; a prompt over a
/// screen takes the input alone (<see cref="ModalWhileOpen"/>).
/// </summary>
internal class UIBasePanel : Component
{
    public virtual void Open() => SceneObject.SetActive(true);

    public virtual void Close() => SceneObject.SetActive(false);
}
