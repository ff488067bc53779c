namespace Palabras.Platform;

/// <summary>A list of bound operations, called in the order they were bound.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _actions = [];

    public int Count => _actions.Count;

    public void AddListener(Action action) => _actions.Add(action);

    public void RemoveListener(Action action) => _actions.Remove(action);

    public void RemoveAllListeners() => _actions.Clear();

    /// <summary>Calls every bound operation; one that fails is logged and the rest still run.</summary>
    public void Invoke()
    {
        for (var i = 0; i < _actions.Count; i++)
        {
            try
            {
                _actions[i]();
            }
            catch (Exception e)
            {
                Log.Error($"Bound operation failed: {e}");
            }
        }
    }
}

/// <summary>
/// A control: a click (press and release over it, while <see cref="Interactable"/>) calls the
/// operations bound to <see cref="OnClick"/>. It needs a raycast target on its object or below it.
/// While pressed its target graphic takes <see cref="PressedTint"/>; while not interactable, <see cref="DisabledTint"/>.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _pressed;
    private bool _inside;

    public UiEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted; the first graphic on the object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color? PressedTint { get; set; } = new Color(0.85f, 0.85f, 0.85f);

    public Color DisabledTint { get; set; } = new Color(0.7f, 0.7f, 0.7f, 0.6f);

    /// <summary>Whether clicks reach it now: interactable and no non-interactable canvas group above.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled)
                return false;
            for (var o = SceneObject; o is not null; o = o.Parent)
            {
                if (o.GetComponent<CanvasGroup>() is { Enabled: true, Interactable: false })
                    return false;
            }

            return true;
        }
    }

    protected override void OnCreated() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnAfterFrame()
    {
        if (TargetGraphic is not { } g)
            return;
        g.Tint = !IsInteractable ? DisabledTint : _pressed && _inside && PressedTint is { } p ? p : Color.White;
    }

    protected override void OnDisabled()
    {
        _pressed = false;
        _inside = false;
        if (TargetGraphic is { } g)
            g.Tint = Color.White;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _pressed = IsInteractable;
        _inside = true;
    }

    public void OnPointerUp(PointerEventData eventData) => _pressed = false;

    public void OnPointerEnter(PointerEventData eventData) => _inside = true;

    public void OnPointerExit(PointerEventData eventData) => _inside = false;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable)
            OnClick.Invoke();
    }

    /// <summary>Clicks it from code, as a bound key or a test would.</summary>
    public void Press()
    {
        if (IsInteractable)
            OnClick.Invoke();
    }
}
