using System.Collections;
using System.Numerics;
using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// A showcase of the UI layer that the window opens until the game's own scenes exist: two panels
/// with a fade between them, rich text with a link that lights up under the pointer, buttons, shapes
/// and slowly moving decorations.
/// </summary>
public static class DemoScene
{
    public const string PolicyUrl = "https://example.org/palabras/privacidad";

    private static readonly Color Night = Hex("#1E2A4A");
    private static readonly Color Card = Hex("#FFF8EC");
    private static readonly Color Ink = Hex("#2B2D42");
    private static readonly Color Coral = Hex("#EF6F6C");
    private static readonly Color Teal = Hex("#3AAFA9");
    private static readonly Color Gold = Hex("#F6C85F");
    private static readonly Color Violet = Hex("#7B6CF6");
    private static readonly Color Sky = Hex("#5DA9E9");

    public static void Register(Engine engine, string name) => engine.RegisterScene(name, Build);

    public static void Build(Engine engine)
    {
        var canvasObject = engine.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject;

        Add(engine, root, "Background", Fill, Night);
        Decoration(engine, root, "circle", new Vector2(90f, 1190f), 260f, Violet.WithAlpha(0.35f), 0f);
        Decoration(engine, root, "circle", new Vector2(660f, 140f), 320f, Teal.WithAlpha(0.25f), 0f);
        Decoration(engine, root, "star", new Vector2(620f, 1150f), 70f, Gold.WithAlpha(0.9f), 12f);
        Decoration(engine, root, "star", new Vector2(80f, 260f), 48f, Coral.WithAlpha(0.8f), -18f);
        Decoration(engine, root, "star", new Vector2(110f, 980f), 30f, Card.WithAlpha(0.7f), 25f);

        var title = Text(engine, root, "Title", "<b>¡Hola, Palabras!</b>", 64f, Card, Top(0f, -150f, 640f, 110f));
        title.EnableAutoSizing = true;
        title.FontSizeMax = 72f;
        title.FontSizeMin = 30f;

        var welcome = Panel(engine, root, "Welcome");
        var categories = Panel(engine, root, "Categories");
        categories.SetActive(false);
        var fader = canvasObject.AddComponent<DemoFader>();

        var card = Add(engine, welcome, "Card", t => { t.Size = new Vector2(640f, 760f); t.AnchoredPosition = new Vector2(0f, -30f); }, Card, "rounded", 40f);
        Text(engine, card, "Question", "<b>¿Preparado para jugar?</b>", 46f, Ink, Top(0f, -50f, 560f, 80f));
        var body = Text(engine, card, "Body",
            "Elige una categoría y responde antes de que se agote el tiempo. Cada estrella cuenta: ¡mañana puedes mejorar tu récord!<br><br>"
            + "Al continuar aceptas nuestra <link=\"" + PolicyUrl + "\"><color=#3A6EA5>Política de privacidad</color></link>.",
            32f, Ink.WithAlpha(0.85f), Top(0f, -150f, 560f, 420f));
        body.HorizontalAlignment = HorizontalAlignment.Left;
        body.VerticalAlignment = VerticalAlignment.Top;
        body.SceneObject.AddComponent<DemoLinkHover>();

        var bar = Add(engine, card, "TimeBarBack", t => { t.Size = new Vector2(520f, 26f); t.Anchor = new Vector2(0.5f, 0f); t.AnchoredPosition = new Vector2(0f, 240f); }, Ink.WithAlpha(0.12f), "rounded", 13f);
        var fill = Add(engine, bar, "TimeBar", Fill, Teal, "rounded", 13f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.SceneObject.AddComponent<DemoFillLoop>();

        var next = ButtonWith(engine, card.SceneObject, "Next", "Siguiente", Coral, new Vector2(0f, 120f), new Vector2(400f, 110f), "play");
        next.OnClick.AddListener(() => fader.Fade(welcome, categories));

        Text(engine, categories, "Heading", "<b>Categorías</b>", 52f, Card, Top(0f, -280f, 600f, 90f));
        var names = new[] { "Gramática", "Sinónimos", "Antónimos", "Definiciones" };
        var colors = new[] { Coral, Teal, Violet, Sky };
        var icons = new[] { "tip", "star", "ring", "trophy" };
        for (var i = 0; i < names.Length; i++)
        {
            var b = ButtonWith(engine, categories, names[i], names[i], colors[i], new Vector2(0f, 0f), new Vector2(560f, 120f), icons[i]);
            var rt = b.Transform;
            rt.Anchor = new Vector2(0.5f, 1f);
            rt.AnchoredPosition = new Vector2(0f, -440f - i * 150f);
            var index = i;
            b.OnClick.AddListener(() => Log.Info($"Demo: categoría {index} ({names[index]})"));
        }

        var back = ButtonWith(engine, categories, "Back", "Volver", Card.WithAlpha(0.16f), new Vector2(0f, 0f), new Vector2(300f, 96f), "arrow-left");
        back.Transform.Anchor = new Vector2(0.5f, 0f);
        back.Transform.AnchoredPosition = new Vector2(0f, 130f);
        back.OnClick.AddListener(() => fader.Fade(categories, welcome));

        var sound = Add(engine, root, "Sound", t => { t.Anchor = new Vector2(1f, 1f); t.AnchoredPosition = new Vector2(-70f, -60f); t.Size = new Vector2(84f, 84f); }, Card.WithAlpha(0.15f), "circle");
        var icon = Add(engine, sound, "Icon", t => { t.Stretch = true; t.Size = new Vector2(16f, 16f); }, Card, "speaker");
        icon.RaycastTarget = false;
        var toggle = sound.SceneObject.AddComponent<Button>();
        toggle.OnClick.AddListener(() => icon.Sprite = icon.Sprite == "speaker" ? "speaker-off" : "speaker");

        Text(engine, root, "Footer", "Pulsa una tarjeta · ñandú, pingüino, corazón", 24f, Card.WithAlpha(0.55f), Bottom(0f, 40f, 660f, 40f));
    }

    private static SceneObject Panel(Engine engine, SceneObject parent, string name)
    {
        var o = engine.CreateObject(name, parent);
        o.Transform.Stretch = true;
        o.Transform.Size = Vector2.Zero;
        o.AddComponent<CanvasGroup>();
        return o;
    }

    private static Button ButtonWith(Engine engine, SceneObject parent, string name, string caption, Color color, Vector2 anchoredFromBottom, Vector2 size, string iconShape)
    {
        var body = Add(engine, parent, name, t =>
        {
            t.Anchor = new Vector2(0.5f, 0f);
            t.AnchoredPosition = anchoredFromBottom;
            t.Size = size;
        }, color, "rounded", size.Y / 2f);
        var button = body.SceneObject.AddComponent<Button>();
        var icon = Add(engine, body, "Icon", t =>
        {
            t.Anchor = new Vector2(0f, 0.5f);
            t.Pivot = new Vector2(0f, 0.5f);
            t.AnchoredPosition = new Vector2(size.Y * 0.3f, 0f);
            t.Size = new Vector2(size.Y * 0.55f, size.Y * 0.55f);
        }, Card, iconShape, 0f);
        icon.RaycastTarget = false;
        icon.Thickness = 10f;
        var label = Text(engine, body, "Caption", "<b>" + caption + "</b>", size.Y * 0.36f, Card, t =>
        {
            t.Stretch = true;
            t.Size = new Vector2(size.Y * 0.4f, 0f);
        });
        label.RaycastTarget = false;
        return button;
    }

    private static Image Add(Engine engine, SceneObject parent, string name, Action<Transform> place, Color color, string shape = "rect", float radius = 24f)
    {
        var o = engine.CreateObject(name, parent);
        place(o.Transform);
        return o.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Sprite = shape;
            i.CornerRadius = radius;
        });
    }

    private static Image Add(Engine engine, Image parent, string name, Action<Transform> place, Color color, string shape = "rect", float radius = 24f) =>
        Add(engine, parent.SceneObject, name, place, color, shape, radius);

    private static RichTextLabel Text(Engine engine, SceneObject parent, string name, string text, float size, Color color, Action<Transform> place)
    {
        var o = engine.CreateObject(name, parent);
        place(o.Transform);
        return o.AddComponent<RichTextLabel>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.RaycastTarget = false;
        });
    }

    private static RichTextLabel Text(Engine engine, Image parent, string name, string text, float size, Color color, Action<Transform> place) =>
        Text(engine, parent.SceneObject, name, text, size, color, place);

    private static void Decoration(Engine engine, SceneObject parent, string shape, Vector2 center, float size, Color color, float degreesPerSecond)
    {
        var image = Add(engine, parent, "Decoration", t =>
        {
            t.Anchor = Vector2.Zero;
            t.AnchoredPosition = center;
            t.Size = new Vector2(size, size);
        }, color, shape);
        image.RaycastTarget = false;
        image.SceneObject.AddComponent<DemoSpin>(s => s.DegreesPerSecond = degreesPerSecond);
    }

    private static void Fill(Transform t)
    {
        t.Stretch = true;
        t.Size = Vector2.Zero;
    }

    private static Action<Transform> Top(float x, float y, float w, float h) => t =>
    {
        t.Anchor = new Vector2(0.5f, 1f);
        t.Pivot = new Vector2(0.5f, 1f);
        t.AnchoredPosition = new Vector2(x, y);
        t.Size = new Vector2(w, h);
    };

    private static Action<Transform> Bottom(float x, float y, float w, float h) => t =>
    {
        t.Anchor = new Vector2(0.5f, 0f);
        t.Pivot = new Vector2(0.5f, 0f);
        t.AnchoredPosition = new Vector2(x, y);
        t.Size = new Vector2(w, h);
    };

    private static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;
}

/// <summary>Fades one panel out and the next in through their canvas groups.</summary>
public sealed class DemoFader : Component
{
    public float Duration { get; set; } = 0.35f;

    private bool _busy;

    public void Fade(SceneObject from, SceneObject to)
    {
        if (!_busy)
            StartRoutine(Run(from, to));
    }

    private IEnumerator Run(SceneObject from, SceneObject to)
    {
        _busy = true;
        var fromGroup = from.GetComponent<CanvasGroup>()!;
        var toGroup = to.GetComponent<CanvasGroup>()!;
        fromGroup.Interactable = false;
        for (var t = 0f; t < Duration; t += Clock.DeltaTime)
        {
            fromGroup.Alpha = 1f - t / Duration;
            yield return null;
        }

        from.SetActive(false);
        fromGroup.Alpha = 1f;
        fromGroup.Interactable = true;
        toGroup.Alpha = 0f;
        to.SetActive(true);
        for (var t = 0f; t < Duration; t += Clock.DeltaTime)
        {
            toGroup.Alpha = t / Duration;
            yield return null;
        }

        toGroup.Alpha = 1f;
        _busy = false;
    }
}

/// <summary>Turns a decoration slowly and lets it bob.</summary>
public sealed class DemoSpin : Component
{
    public float DegreesPerSecond { get; set; }

    protected override void OnFrame()
    {
        Transform.LocalRotationZDegrees = Clock.Time * DegreesPerSecond;
        Transform.LocalPosition = new Vector3(0f, MathF.Sin(Clock.Time * 0.8f + Transform.AnchoredPosition.X) * 10f, 0f);
    }
}

/// <summary>Runs a fill amount down over six seconds, again and again, like the question timer.</summary>
public sealed class DemoFillLoop : Component
{
    private Image? _image;

    protected override void OnCreated() => _image = GetComponent<Image>();

    protected override void OnFrame()
    {
        if (_image is not null)
            _image.FillAmount = 1f - Clock.Time % 6f / 6f;
    }
}

/// <summary>Colours the link under the pointer and opens it on a click.</summary>
public sealed class DemoLinkHover : Component, IPointerClickHandler
{
    private static readonly Color32 Hover = new(239, 111, 108, 255);
    private RichTextLabel? _label;
    private int _current = -1;

    protected override void OnCreated()
    {
        _label = GetComponent<RichTextLabel>();
        if (_label is not null)
            _label.RaycastTarget = true;
    }

    protected override void OnAfterFrame()
    {
        if (_label is null)
            return;
        var input = Engine.Input;
        var link = input.HasPointer && _label.ContainsScreenPoint(input.PointerPosition, null) ? _label.FindIntersectingLink(input.PointerPosition, null) : -1;
        if (link == _current)
            return;
        _current = link;
        var info = _label.TextInfo;
        foreach (ref readonly var c in info.CharacterInfo)
        {
            if (!c.IsVisible)
                continue;
            var color = c.LinkIndex >= 0 && c.LinkIndex == link ? Hover : c.StyleColor;
            var colors = info.MeshInfo[c.SubMeshIndex].Colors32;
            for (var v = 0; v < 4; v++)
                colors[c.VertexIndex + v] = color;
        }

        _label.UpdateVertexData();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (_label?.FindIntersectingLink(Engine.Input.PointerPosition, null) is >= 0 and var link)
            Engine.App.OpenUrl(_label.TextInfo.LinkInfo[link].Id);
    }
}
