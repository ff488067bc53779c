/*
 * Keeps the chain of objects under the pointer, from the raycast target up through its parents,
 * and calls the handler components on them. Hover rebuilds the chain and sends exits and enters
 * for the difference. Press and Release search that chain without a raycast of their own, so Hover
 * must run first for the same point. Press picks the targets for down and click, and Release uses
 * them up.
 */
using System.Numerics;

namespace Palabras.Platform;

/// <summary>Turns pointer positions and presses into enter, exit, down, up and click calls.</summary>
internal sealed class PointerDispatcher
{
    private enum Kind
    {
        Enter,
        Exit,
        Down,
        Up,
        Click,
    }

    private readonly PointerEventData _data = new();
    /// <summary>
    /// Deepest first, as of the last finished Hover; swapped with the scratch list below, so both
    /// are reused.
    /// </summary>
    private List<SceneObject> _chain = new(16);
    private List<SceneObject> _next = new(16);
    private SceneObject? _press;
    private SceneObject? _click;

    public SceneObject? Hovered { get; private set; }

    public void Hover(Engine engine, Vector2 screen)
    {
        _data.Position = screen;
        var target = UiRaycaster.Raycast(engine, screen)?.SceneObject;
        Hovered = target;
        _data.PointerEnter = target;
        _next.Clear();
        for (var o = target; o is not null; o = o.Parent)
            _next.Add(o);

        // Deepest first both ways: a button hears its own exit before its panel does.
        foreach (var o in _chain)
        {
            // Moving from a button onto its panel leaves the panel in both lists, so only the
            // button hears an exit.
            if (!_next.Contains(o))
                Deliver(o, Kind.Exit);
        }

        foreach (var o in _next)
        {
            if (!_chain.Contains(o))
                Deliver(o, Kind.Enter);
        }

        (_chain, _next) = (_next, _chain);
    }

    public void Press(Vector2 screen)
    {
        _data.Position = screen;
        _data.PressPosition = screen;
        _press = FirstHandling(Kind.Down);
        // Searched apart from the down target, so the two can differ: if a button handles only
        // clicks and its panel only downs, the panel gets the down and the button the click.
        _click = FirstHandling(Kind.Click);
        _data.PointerPress = _press ?? _click;
        if (_press is not null)
            Deliver(_press, Kind.Down);
    }

    public void Release(Vector2 screen)
    {
        _data.Position = screen;
        var press = _press;
        var click = _click;
        // Cleared before any handler runs, so a second Release without a new Press delivers
        // nothing.
        _press = null;
        _click = null;
        if (press is not null)
            Deliver(press, Kind.Up);
        // Up reaches the pressed object even after the pointer has left it; a click needs its
        // object still in the chain.
        if (click is not null && _chain.Contains(click))
            Deliver(click, Kind.Click);
        _data.PointerPress = null;
    }

    private SceneObject? FirstHandling(Kind kind)
    {
        foreach (var o in _chain)
        {
            if (Handles(o, kind))
                return o;
        }

        return null;
    }

    private static bool Handles(SceneObject o, Kind kind)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // A disabled handler does not count, so the search goes on to the parent.
            if (c.IsActiveAndEnabled && Is(c, kind))
                return true;
        }

        return false;
    }

    private static bool Is(Component c, Kind kind) => kind switch
    {
        Kind.Enter => c is IPointerEnterHandler,
        Kind.Exit => c is IPointerExitHandler,
        Kind.Down => c is IPointerDownHandler,
        Kind.Up => c is IPointerUpHandler,
        _ => c is IPointerClickHandler,
    };

    private void Deliver(SceneObject o, Kind kind)
    {
        // A handler called earlier in the same pass may have destroyed this object.
        if (o.IsDestroyed)
            return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
                continue;
            // Caught per component, so one failing handler does not keep the event from the
            // others.
            try
            {
                switch (kind)
                {
                    case Kind.Enter when c is IPointerEnterHandler h:
                        h.OnPointerEnter(_data);
                        break;
                    case Kind.Exit when c is IPointerExitHandler h:
                        h.OnPointerExit(_data);
                        break;
                    case Kind.Down when c is IPointerDownHandler h:
                        h.OnPointerDown(_data);
                        break;
                    case Kind.Up when c is IPointerUpHandler h:
                        h.OnPointerUp(_data);
                        break;
                    case Kind.Click when c is IPointerClickHandler h:
                        h.OnPointerClick(_data);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on {o.Name} failed: {e}");
            }
        }
    }
}
