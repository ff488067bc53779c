using System.Numerics;

namespace Palabras.Platform;

/// <summary>What a pointer handler is told. One instance is reused for every event; read it during the call.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen point of the event (canvas units, y up).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object the pointer is over (the topmost raycast target), or none.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that received the current press, or none.</summary>
    public SceneObject? PointerPress { get; internal set; }
}

internal interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

internal interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

internal interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

internal interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>A press and release over the same object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
