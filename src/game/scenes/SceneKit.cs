using System.Numerics;
using Palabras.Platform;

namespace Palabras.Game;

/// <summary>The game's colours, one place for every screen.</summary>
public static class Palette
{
    public static readonly Color Night = Hex("#1E2A4A");
    public static readonly Color Card = Hex("#FFF8EC");
    public static readonly Color Ink = Hex("#2B2D42");
    public static readonly Color Coral = Hex("#EF6F6C");
    public static readonly Color Teal = Hex("#3AAFA9");
    public static readonly Color Gold = Hex("#F6C85F");
    public static readonly Color Violet = Hex("#7B6CF6");
    public static readonly Color Sky = Hex("#5DA9E9");
    public static readonly Color Green = Hex("#3FA34D");
    public static readonly Color Red = Hex("#D1495B");

    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;
}

/// <summary>Builders the scenes share: panels, images, labels, buttons with an icon, and placements.</summary>
public static class SceneKit
{
    /// <summary>A full-canvas screen with a canvas group, as <see cref="UIBasePanel"/> wants.</summary>
    public static SceneObject Panel(Engine engine, SceneObject parent, string name)
    {
        var o = engine.CreateObject(name, parent);
        o.Transform.Stretch = true;
        o.Transform.Size = Vector2.Zero;
        o.AddComponent<CanvasGroup>();
        return o;
    }

    /// <summary>A rounded button with an icon at its left and a bold caption; its children are "Icon" and "Caption".</summary>
    public static Button ButtonWith(Engine engine, SceneObject parent, string name, string caption, Color color, Vector2 anchoredFromBottom, Vector2 size, string iconShape, Color? ink = null)
    {
        var body = Add(engine, parent, name, t =>
        {
            t.Anchor = new Vector2(0.5f, 0f);
            t.AnchoredPosition = anchoredFromBottom;
            t.Size = size;
        }, color, ShapeNames.Rounded, size.Y / 2f);
        var button = body.SceneObject.AddComponent<Button>();
        var icon = Add(engine, body, "Icon", t =>
        {
            t.Anchor = new Vector2(0f, 0.5f);
            t.Pivot = new Vector2(0f, 0.5f);
            t.AnchoredPosition = new Vector2(size.Y * 0.3f, 0f);
            t.Size = new Vector2(size.Y * 0.55f, size.Y * 0.55f);
        }, ink ?? Palette.Card, iconShape, 0f);
        icon.RaycastTarget = false;
        icon.Thickness = 10f;
        // The caption is centred in the room right of the icon: 0.95 of the height on the left, 0.35 on the right.
        var label = Text(engine, body, "Caption", "<b>" + caption + "</b>", size.Y * 0.36f, ink ?? Palette.Card, t =>
        {
            t.Stretch = true;
            t.Size = new Vector2(size.Y * 0.65f, 0f);
            t.AnchoredPosition = new Vector2(size.Y * 0.3f, 0f);
        });
        label.EnableAutoSizing = true;
        label.FontSizeMax = size.Y * 0.36f;
        label.FontSizeMin = size.Y * 0.2f;
        label.RaycastTarget = false;
        return button;
    }

    /// <summary>A round icon button (sound, back, leaderboard); its child "Icon" carries the shape.</summary>
    public static Button IconButton(Engine engine, SceneObject parent, string name, string shape, Action<Transform> place, Color back, Color ink)
    {
        var body = Add(engine, parent, name, place, back, ShapeNames.Circle);
        var icon = Add(engine, body, "Icon", t => { t.Stretch = true; t.Size = new Vector2(16f, 16f); }, ink, shape);
        icon.RaycastTarget = false;
        return body.SceneObject.AddComponent<Button>();
    }

    /// <summary>The ring that marks the button the keyboard would press.</summary>
    public static Image FocusRing(Engine engine, SceneObject parent)
    {
        var ring = Add(engine, parent, "Focus", t => { }, Palette.Gold, ShapeNames.Rounded, 62f);
        ring.RaycastTarget = false;
        ring.Color = Palette.Gold.WithAlpha(0.9f);
        ring.SceneObject.SetActive(false);
        return ring;
    }

    public static Image Add(Engine engine, SceneObject parent, string name, Action<Transform> place, Color color, string shape = ShapeNames.Rect, float radius = 24f) =>
        UiFactory.Image(engine, parent, name, place, color, shape, radius);

    public static Image Add(Engine engine, Image parent, string name, Action<Transform> place, Color color, string shape = ShapeNames.Rect, float radius = 24f) =>
        Add(engine, parent.SceneObject, name, place, color, shape, radius);

    public static RichTextLabel Text(Engine engine, SceneObject parent, string name, string text, float size, Color color, Action<Transform> place) =>
        UiFactory.Label<RichTextLabel>(engine, parent, name, text, size, color, place);

    public static RichTextLabel Text(Engine engine, Image parent, string name, string text, float size, Color color, Action<Transform> place) =>
        Text(engine, parent.SceneObject, name, text, size, color, place);

    public static void Fill(Transform t) => UiPlace.Fill(t);

    /// <summary>Centred horizontally, hanging <paramref name="y"/> below the top (y is negative downwards).</summary>
    public static Action<Transform> Top(float x, float y, float w, float h) => UiPlace.Top(x, y, w, h);

    /// <summary>Centred horizontally, standing <paramref name="y"/> above the bottom.</summary>
    public static Action<Transform> Bottom(float x, float y, float w, float h) => UiPlace.Bottom(x, y, w, h);

    /// <summary>Centred on the canvas, offset by (x, y).</summary>
    public static Action<Transform> Center(float x, float y, float w, float h) => UiPlace.Center(x, y, w, h);

    /// <summary>A corner placement: anchor (ax, ay) in 0..1, offset from it.</summary>
    public static Action<Transform> Corner(float ax, float ay, float x, float y, float w, float h) => UiPlace.Corner(ax, ay, x, y, w, h);
}
