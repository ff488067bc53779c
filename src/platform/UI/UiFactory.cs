namespace Palabras.Platform;

/// <summary>The two builders every screen made in code starts from: an image and a label, placed in their parent.</summary>
public static class UiFactory
{
    public static Image Image(Engine engine, SceneObject parent, string name, Action<Transform> place, Color color, string shape = ShapeNames.Rect, float radius = 24f, bool raycastTarget = true)
    {
        var o = engine.CreateObject(name, parent);
        place(o.Transform);
        return o.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Sprite = shape;
            i.CornerRadius = radius;
            i.RaycastTarget = raycastTarget;
        });
    }

    /// <summary>A label that lets the pointer through to what lies under it.</summary>
    public static T Label<T>(Engine engine, SceneObject parent, string name, string text, float size, Color color, Action<Transform> place) where T : Label, new()
    {
        var o = engine.CreateObject(name, parent);
        place(o.Transform);
        return o.AddComponent<T>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.RaycastTarget = false;
        });
    }
}
