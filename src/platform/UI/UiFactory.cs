namespace Palabras.Platform;

/// <summary>The two builders every screen made in code starts from: an image and a label, placed in their parent.</summary>
public static class UiFactory
{
    /// <summary>An image; <paramref name="raycast"/> says whether it catches the pointer (a button's body does, a decoration does not).</summary>
    public static Image Image(Engine engine, SceneObject parent, string name, Arranged place, Color color, string shape = ShapeNames.Rect, float radius = 24f, bool raycast = true)
    {
        var o = engine.CreateObject(name, parent);
        place.ApplyTo(o);
        return o.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Sprite = shape;
            i.CornerRadius = radius;
            i.RaycastTarget = raycast;
        });
    }

    /// <summary>
    /// A label; it lets the pointer through to what lies under it unless <paramref name="raycast"/>.
    /// With <paramref name="autoSize"/> its text shrinks to fit between the two sizes;
    /// <paramref name="bold"/> sets the whole text bold.
    /// </summary>
    public static T Label<T>(Engine engine, SceneObject parent, string name, string text, float size, Color color, Arranged place, (float Min, float Max)? autoSize = null, bool bold = false, bool raycast = false) where T : Label, new()
    {
        var o = engine.CreateObject(name, parent);
        place.ApplyTo(o);
        return o.AddComponent<T>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.RaycastTarget = raycast;
            if (bold)
                l.Bold = true;
            if (autoSize is { } range)
            {
                l.EnableAutoSizing = true;
                l.FontSizeMin = range.Min;
                l.FontSizeMax = range.Max;
            }
        });
    }
}
