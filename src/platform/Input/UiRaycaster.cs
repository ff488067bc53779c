/*
 * Walks every active root canvas from bottom to top and keeps the last graphic that contains the
 * point, which is the one drawn on top. Raycast collects the canvases, converts the screen point
 * for each one's camera and shares a single hit across all the walks, so a later canvas overrides
 * an earlier one.
 */
using System.Numerics;

namespace Palabras.Platform;

/// <summary>Finds what the pointer is over and walks canvases in drawing order.</summary>
public static class UiRaycaster
{
    /// <summary>
    /// One list per thread, made on first use, since an initializer would run for one thread only.
    /// </summary>
    [ThreadStatic]
    private static List<Canvas>? _canvases;

    /// <summary>The topmost graphic under a screen point that catches the pointer, or none.</summary>
    public static Graphic? Raycast(Engine engine, Vector2 screen)
    {
        var canvases = _canvases ??= new List<Canvas>(4);
        CollectCanvases(engine, canvases);
        Graphic? hit = null;
        var modal = engine.Input.Modal;
        foreach (var canvas in canvases)
        {
            var point = UiLayout.ScreenToCanvas(screen, canvas.EffectiveCamera);
            Walk(canvas.SceneObject, point, modal, ref hit);
        }

        // The static list would otherwise keep the canvases reachable between calls.
        canvases.Clear();
        return hit;
    }

    /// <summary>Active root canvases in drawing order: by sorting order, then creation order.</summary>
    public static void CollectCanvases(Engine engine, List<Canvas> into)
    {
        into.Clear();
        var objects = engine.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.GetComponent<Canvas>() is not { } canvas || !canvas.IsActiveAndEnabled || UiLayout.FindCanvas(o.Parent) is not null)
                continue;
            var at = into.Count;
            // Stops at an equal order, so ties keep their order in the object list: orders 0, 5, 0
            // become 0, 0, 5.
            while (at > 0 && into[at - 1].SortingOrder > canvas.SortingOrder)
                at--;
            into.Insert(at, canvas);
        }
    }

    // Later in hierarchy order is drawn on top, so the last hit wins.
    private static void Walk(SceneObject o, Vector2 canvasPoint, SceneObject? modal, ref Graphic? hit)
    {
        if (!o.ActiveInHierarchy)
            return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // Leaves out the whole subtree, not just this object.
            if (c is CanvasGroup { Enabled: true, BlocksRaycasts: false })
                return;
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { RaycastTarget: true, IsActiveAndEnabled: true } g && Contains(g.Transform, canvasPoint)
                && (modal is null || o.IsWithin(modal)))
                hit = g;
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            Walk(children[i], canvasPoint, modal, ref hit);
    }

    private static bool Contains(Transform t, Vector2 canvasPoint)
    {
        // A transform with no inverse, such as one scaled to zero, covers no area and cannot be
        // hit.
        if (!Matrix3x2.Invert(UiLayout.LocalToCanvas(t), out var inverse))
            return false;
        var local = Vector2.Transform(canvasPoint, inverse);
        var size = UiLayout.SizeOf(t);
        return new UiRect(0f, 0f, size.X, size.Y).Contains(local);
    }
}
