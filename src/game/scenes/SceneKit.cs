using Palabras.Platform;
using static Palabras.Platform.Placement;

namespace Palabras.Game;

/// <summary>The game's colours, one place for every screen.</summary>
public static class Palette
{
    public static readonly Color Night = Hex("#1E2A4A");
    public static readonly Color Card = Hex("#FFF8EC");
    public static readonly Color Ink = Hex("#2B2D42");

    // Grounds of large captions (3:1 under the card's cream).
    public static readonly Color Coral = Hex("#E36462");
    public static readonly Color Teal = Hex("#1E9C96");
    public static readonly Color Gold = Hex("#F6C85F");
    public static readonly Color Violet = Hex("#7B6CF6");
    public static readonly Color Sky = Hex("#4692D1");

    // The same hues deep enough for small text on them or of them on the card (4.5:1).
    public static readonly Color CoralDeep = Hex("#C34748");
    public static readonly Color TealDeep = Hex("#017F7A");
    public static readonly Color VioletDeep = Hex("#6D5CE5");
    public static readonly Color SkyDeep = Hex("#2676B2");

    // Right and wrong: 4.5:1 under the cream, an emerald and a vermilion that stay apart for every kind of colour vision.
    public static readonly Color Green = Hex("#02815D");
    public static readonly Color Red = Hex("#CB4122");

    /// <summary>The right answer that was not chosen: the card tinted towards the green.</summary>
    public static readonly Color PaleGreen = Color.Lerp(Card, Green, 0.45f);

    /// <summary>The deep tone of a category's colour, for its small texts.</summary>
    public static Color Deep(Color c) => c == Coral ? CoralDeep : c == Teal ? TealDeep : c == Violet ? VioletDeep : c == Sky ? SkyDeep : c;

    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;
}

/// <summary>A button built with an icon and a caption, with the parts callers go on with.</summary>
internal sealed record CaptionedButton(Button Button, Image Icon, RichTextLabel Caption);

/// <summary>
/// Builders the scenes share: panels, images, labels, buttons with an icon, and the focus ring.
/// Placements are <see cref="Placement"/>s: <c>Pin(Anchors.Top, new(0f, -120f), new(560f, 140f))</c>
/// hangs a 560 by 140 element 120 below the top. A screen is described once for both window shapes:
/// <c>place.Wide(other)</c> gives an element its place in the landscape arrangement, and an element
/// said once sits alike in both.
/// </summary>
internal static class SceneKit
{
    /// <summary>
    /// Over a part of the parent's width (fractions <paramref name="from"/> to <paramref name="to"/>, less
    /// <paramref name="margin"/> at each side), <paramref name="height"/> high, centred <paramref name="y"/>
    /// above the parent's middle: a column of a wide screen, growing with the window.
    /// </summary>
    public static Placement Column(float from, float to, float margin, float y, float height) =>
        Part(new UiRect(from, 0.5f, to - from, 0f), new(margin, height), new(0f, y));

    /// <summary>A full-canvas screen with a canvas group, as <see cref="UIBasePanel"/> wants.</summary>
    public static SceneObject Panel(Engine engine, SceneObject parent, string name)
    {
        var o = engine.CreateObject(name, parent);
        Placement.Fill.ApplyTo(o.Transform);
        o.AddComponent<CanvasGroup>();
        return o;
    }

    /// <summary>An empty object placed in its parent, to group others.</summary>
    public static SceneObject Group(Engine engine, SceneObject parent, string name, Arranged place)
    {
        var o = engine.CreateObject(name, parent);
        place.ApplyTo(o);
        return o;
    }

    /// <summary>
    /// A rounded button with an icon at its left and a bold caption centred in the room right of it;
    /// <paramref name="badgeRoom"/> keeps that much more free at the right, for a badge
    /// (<paramref name="wideBadgeRoom"/> in the landscape arrangement, where buttons are narrower).
    /// </summary>
    public static CaptionedButton ButtonWith(Engine engine, SceneObject parent, string name, string caption, Color color, Arranged place, string iconShape, Color? ink = null, float badgeRoom = 0f, float? wideBadgeRoom = null)
    {
        // The parts are sized from the body's height; the portrait one sets the text's sizes, which fit either way.
        var height = place.Portrait.Size.Y;
        var body = Add(engine, parent, name, place, color, ShapeNames.Rounded, height / 2f);
        var button = body.SceneObject.AddComponent<Button>();
        var icon = Add(engine, body, "Icon", place.Map(p => Pin(Anchors.Left, new(p.Size.Y * 0.3f, 0f), new(p.Size.Y * 0.55f, p.Size.Y * 0.55f))), ink ?? Palette.Card, iconShape, 0f, raycast: false);
        icon.Thickness = 10f;
        // The caption is centred in the room right of the icon: 0.95 of the height on the left, 0.35 on the right.
        static Placement Room(Placement p, float badge) => Inset(new(p.Size.Y * 0.65f + badge, 0f), offset: new(p.Size.Y * 0.3f - badge, 0f));
        var room = new Arranged(Room(place.Portrait, badgeRoom), Room(place.Landscape, wideBadgeRoom ?? badgeRoom));
        var label = Text(engine, body, "Caption", "<b>" + caption + "</b>", height * 0.36f, ink ?? Palette.Card, room, autoSize: (height * 0.2f, height * 0.36f));
        return new CaptionedButton(button, icon, label);
    }

    /// <summary>A round icon button (sound, back, leaderboard); its child "Icon" carries the shape.</summary>
    public static Button IconButton(Engine engine, SceneObject parent, string name, string shape, Arranged place, Color back, Color ink)
    {
        var body = Add(engine, parent, name, place, back, ShapeNames.Circle);
        Add(engine, body, "Icon", Inset(new(16f, 16f)), ink, shape, raycast: false);
        return body.SceneObject.AddComponent<Button>();
    }

    /// <summary>The ring that marks the button the keyboard would press; the focus places it.</summary>
    public static Image FocusRing(Engine engine, SceneObject parent)
    {
        var ring = Add(engine, parent, "Focus", Placement.Default, Palette.Gold.WithAlpha(0.9f), ShapeNames.Rounded, 62f, raycast: false);
        ring.SceneObject.SetActive(false);
        return ring;
    }

    /// <summary>An image; it catches the pointer unless <paramref name="raycast"/> is false.</summary>
    public static Image Add(Engine engine, SceneObject parent, string name, Arranged place, Color color, string shape = ShapeNames.Rect, float radius = 24f, bool raycast = true) =>
        UiFactory.Image(engine, parent, name, place, color, shape, radius, raycast);

    public static Image Add(Engine engine, Image parent, string name, Arranged place, Color color, string shape = ShapeNames.Rect, float radius = 24f, bool raycast = true) =>
        Add(engine, parent.SceneObject, name, place, color, shape, radius, raycast);

    /// <summary>
    /// A rich-text label; with <paramref name="autoSize"/> it shrinks its text to fit between the two
    /// sizes. It lets the pointer through unless <paramref name="raycast"/> (a link, a text button).
    /// </summary>
    public static RichTextLabel Text(Engine engine, SceneObject parent, string name, string text, float size, Color color, Arranged place, (float Min, float Max)? autoSize = null, bool bold = false, bool raycast = false) =>
        UiFactory.Label<RichTextLabel>(engine, parent, name, text, size, color, place, autoSize, bold, raycast);

    public static RichTextLabel Text(Engine engine, Image parent, string name, string text, float size, Color color, Arranged place, (float Min, float Max)? autoSize = null, bool bold = false, bool raycast = false) =>
        Text(engine, parent.SceneObject, name, text, size, color, place, autoSize, bold, raycast);
}
