using Palabras.Platform;

namespace Palabras.Game;

/// <summary>A screen: shown by activating its scene object, hidden by deactivating it. Overrides call the base as one of their steps.</summary>
internal class UIBasePanel : Component
{
    public virtual void Open() => SceneObject.SetActive(true);

    public virtual void Close() => SceneObject.SetActive(false);
}
