using System.Collections;
using System.Numerics;
using Assets.Code.Misc;
using Palabras.Game.Screens;
using Palabras.Platform;
using static Palabras.Game.SceneKit;

namespace Palabras.Game;

/// <summary>
/// A showcase of the UI layer that the window opens until the game's own scenes exist: two panels
/// with a fade between them, rich text with a link that lights up under the pointer, buttons, shapes
/// and slowly moving decorations.
/// </summary>
public static class DemoScene
{
    private static readonly Color Night = Palette.Night;
    private static readonly Color Card = Palette.Card;
    private static readonly Color Ink = Palette.Ink;
    private static readonly Color Coral = Palette.Coral;
    private static readonly Color Teal = Palette.Teal;
    private static readonly Color Gold = Palette.Gold;
    private static readonly Color Violet = Palette.Violet;
    private static readonly Color Sky = Palette.Sky;

    public static void Register(Engine engine, string name) => engine.RegisterScene(name, Build);

    // The addresses from the settings file in the assets; none set (or no assets folder) gives the shipped page.
    private static PrivacyLinks PrivacyLinksOf(Engine engine)
    {
        var links = new PrivacyLinks();
        engine.Content.ReadSection(PrivacyLinks.Section, links.ApplySettings);
        return links;
    }

    public static void Build(Engine engine)
    {
        // The fade between the panels takes its duration from the settings, as the game's will.
        GameSettings.Apply(engine.CreateObject("Configuration").AddComponent<GameConfiguration>(), engine.Content);
        var policyUrl = PrivacyLinksOf(engine).LinkAddress(engine.App);
        var canvasObject = engine.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject;

        var background = Add(engine, root, "Background", Fill, Night);
        background.SceneObject.AddComponent<ChangeColor>(c =>
        {
            c.Delay = 0f;
            c.ChangeTime = 0.8f;
            c.FromColor = Color.Black;
            c.ToColor = Night;
        });
        for (var i = 0; i < 5; i++)
            Bubble(engine, root, new Vector2(90f + i * 135f, -60f - i * 210f), 26f + i % 3 * 14f, (i % 2 == 0 ? Teal : Gold).WithAlpha(0.22f));
        Decoration(engine, root, "circle", new Vector2(90f, 1190f), 260f, Violet.WithAlpha(0.35f), 0f);
        Decoration(engine, root, "circle", new Vector2(660f, 140f), 320f, Teal.WithAlpha(0.25f), 0f);
        Decoration(engine, root, "star", new Vector2(620f, 1150f), 70f, Gold.WithAlpha(0.9f), 12f);
        Decoration(engine, root, "star", new Vector2(80f, 260f), 48f, Coral.WithAlpha(0.8f), -18f);
        Decoration(engine, root, "star", new Vector2(110f, 980f), 30f, Card.WithAlpha(0.7f), 25f);

        var title = Text(engine, root, "Title", "<b>¡Hola, Palabras!</b>", 64f, Card, Top(0f, -150f, 640f, 110f));
        title.EnableAutoSizing = true;
        title.FontSizeMax = 72f;
        title.FontSizeMin = 30f;
        title.SceneObject.AddComponent<LoopRotate>(r =>
        {
            r.MinRot = -3f;
            r.MaxRot = 3f;
            r.RotateTime = 2.4f;
            r.ReverseOnFinish = true;
            r.RotateTweenCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        });

        var welcome = Panel(engine, root, "Welcome");
        var categories = Panel(engine, root, "Categories");
        categories.SetActive(false);
        var welcomePanel = welcome.AddComponent<UIBasePanel>();
        // The first screen plays the menu's part: Escape there ends the game; on the categories it goes back.
        welcome.AddComponent<QuitOnEscape>();
        var categoriesPanel = categories.AddComponent<UIBasePanel>();
        var audio = canvasObject.AddComponent<DemoAudio>();

        var card = Add(engine, welcome, "Card", t => { t.Size = new Vector2(640f, 760f); t.AnchoredPosition = new Vector2(0f, -30f); }, Card, "rounded", 40f);
        card.SceneObject.AddComponent<ScaleTween>(p =>
        {
            p.AutoAnim = true;
            p.ScaleBase = Vector3.One;
            p.ScaleTime = 0.45f;
            p.ScaleCurve = AnimationCurve.Smooth((0f, 0.9f), (0.6f, 1.03f), (1f, 1f));
        });
        Text(engine, card, "Question", "<b>¿Preparado para jugar?</b>", 46f, Ink, Top(0f, -50f, 560f, 80f));
        var body = Text(engine, card, "Body",
            "Elige una categoría y responde antes de que se agote el tiempo. Cada estrella cuenta: ¡mañana puedes mejorar tu récord!<br><br>"
            + "Al continuar aceptas nuestra <link=\"" + policyUrl + "\"><color=#3A6EA5>Política de privacidad</color></link>.",
            32f, Ink.WithAlpha(0.85f), Top(0f, -150f, 560f, 420f));
        body.HorizontalAlignment = HorizontalAlignment.Left;
        body.VerticalAlignment = VerticalAlignment.Top;
        body.SceneObject.AddComponent<DemoLinkHover>();

        var bar = Add(engine, card, "TimeBarBack", t => { t.Size = new Vector2(520f, 26f); t.Anchor = new Vector2(0.5f, 0f); t.AnchoredPosition = new Vector2(0f, 240f); }, Ink.WithAlpha(0.12f), "rounded", 13f);
        var fill = Add(engine, bar, "TimeBar", Fill, Teal, "rounded", 13f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.SceneObject.AddComponent<DemoFillLoop>();

        var next = ButtonWith(engine, card.SceneObject, "Next", "Siguiente", Coral, new Vector2(0f, 120f), new Vector2(400f, 110f), "play");
        next.OnClick.AddListener(() => Go(welcomePanel, categoriesPanel));
        next.SceneObject.AddComponent<LoopScale>(l =>
        {
            l.MinScale = Vector3.One;
            l.MaxScale = new Vector3(1.05f, 1.05f, 1f);
            l.ScaleTime = 0.9f;
            l.ScaleTweenCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        });
        StarRing(engine, card.SceneObject);

        Text(engine, categories, "Heading", "<b>Categorías</b>", 52f, Card, Top(0f, -280f, 600f, 90f));
        var names = new[] { "Gramática", "Sinónimos", "Antónimos", "Definiciones" };
        var colors = new[] { Coral, Teal, Violet, Sky };
        var icons = new[] { "tip", "star", "ring", "trophy" };
        for (var i = 0; i < names.Length; i++)
        {
            var b = ButtonWith(engine, categories, names[i], names[i], colors[i], new Vector2(0f, 0f), new Vector2(560f, 120f), icons[i]);
            var delay = 0.08f * i;
            b.SceneObject.AddComponent<TweenScale>(t =>
            {
                t.Scale = Vector3.One;
                t.Delay = delay;
                t.ScaleTime = 0.35f;
                t.XScale = AnimationCurve.EaseInOut(0f, 0.7f, 1f, 1f);
                t.YScale = AnimationCurve.EaseInOut(0f, 0.7f, 1f, 1f);
                t.ZScale = AnimationCurve.Constant(0f, 1f, 1f);
            });
            var rt = b.Transform;
            rt.Anchor = new Vector2(0.5f, 1f);
            rt.AnchoredPosition = new Vector2(0f, -440f - i * 150f);
            var index = i;
            b.OnClick.AddListener(() =>
            {
                audio.Click();
                Log.Info($"Demo: categoría {index} ({names[index]})");
            });
        }

        var back = ButtonWith(engine, categories, "Back", "Volver", Card.WithAlpha(0.16f), new Vector2(0f, 0f), new Vector2(300f, 96f), "arrow-left");
        back.Transform.Anchor = new Vector2(0.5f, 0f);
        back.Transform.AnchoredPosition = new Vector2(0f, 130f);
        back.OnClick.AddListener(() => Go(categoriesPanel, welcomePanel));
        categories.AddComponent<DemoOnEscape>(e => e.Pressed = () => Go(categoriesPanel, welcomePanel));

        var sound = Add(engine, root, "Sound", t => { t.Anchor = new Vector2(1f, 1f); t.AnchoredPosition = new Vector2(-70f, -60f); t.Size = new Vector2(84f, 84f); }, Card.WithAlpha(0.15f), "circle");
        var icon = Add(engine, sound, "Icon", t => { t.Stretch = true; t.Size = new Vector2(16f, 16f); }, Card, "speaker");
        icon.RaycastTarget = false;
        var toggle = sound.SceneObject.AddComponent<Button>();
        toggle.OnClick.AddListener(() =>
        {
            audio.Muted = !audio.Muted;
            icon.Sprite = audio.Muted ? "speaker-off" : "speaker";
            audio.Click();
        });

        // The fade covers everything, so it comes last in drawing order.
        var cover = Add(engine, root, "Fade", Fill, Night);
        cover.RaycastTarget = true;
        canvasObject.AddComponent<TransitionManager>(m =>
        {
            m.TransitionImage = cover;
            m.OffColor = Night.WithAlpha(0f);
            m.OnColor = Night;
        });

        void Go(UIBasePanel from, UIBasePanel to)
        {
            audio.Click();
            TransitionManager.Instance?.DoWindowTransition(from, to);
        }

        Text(engine, root, "Footer", "Elige una tarjeta · ñandú, pingüino, corazón", 24f, Card.WithAlpha(0.55f), Bottom(0f, 40f, 660f, 40f));

        // A hint that pulses twice, then rests, and leaves after a few seconds.
        var hint = Text(engine, welcome, "Hint", "¡Toca «Siguiente» para empezar!", 28f, Gold, Bottom(0f, 150f, 600f, 50f));
        var pulse = hint.SceneObject.AddComponent<LoopScale>(l =>
        {
            l.MinScale = Vector3.One;
            l.MaxScale = new Vector3(1.08f, 1.08f, 1f);
            l.ScaleTime = 0.5f;
            l.ScaleTweenCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        });
        hint.SceneObject.AddComponent<DisableComponents>(d =>
        {
            d.Delay = 2f;
            d.Components = [pulse];
        });
        hint.SceneObject.AddComponent<AutoDestroy>(a => a.Delay = 6f);
    }

    /// <summary>A soft bubble that drifts up from below the screen, again and again.</summary>
    private static void Bubble(Engine engine, SceneObject parent, Vector2 fromBottom, float size, Color color)
    {
        var bubble = Add(engine, parent, "Bubble", t =>
        {
            t.Anchor = new Vector2(0f, 0f);
            t.AnchoredPosition = fromBottom;
            t.Size = new Vector2(size, size);
        }, color, "circle");
        bubble.RaycastTarget = false;
        bubble.SceneObject.AddComponent<RandomUIMove>(m =>
        {
            m.MinSpeed = new Vector2(-8f, 40f);
            m.MaxSpeed = new Vector2(8f, 70f);
        });
        bubble.SceneObject.AddComponent<DemoRestartAbove>();
        bubble.SceneObject.AddComponent<RandomImage>(r =>
        {
            r.Target = bubble;
            r.Icons = ["circle", "ring", "star"];
        });
    }

    /// <summary>The four stars of a question, laid out on a circle that turns slowly.</summary>
    private static void StarRing(Engine engine, SceneObject card)
    {
        var ring = engine.CreateObject("StarRing", card);
        ring.Transform.Anchor = new Vector2(0.5f, 0f);
        ring.Transform.AnchoredPosition = new Vector2(0f, 322f);
        ring.Transform.Size = new Vector2(10f, 10f);
        var stars = new Transform[4];
        for (var i = 0; i < stars.Length; i++)
        {
            var star = Add(engine, ring, "Star", t => t.Size = new Vector2(28f, 28f), Gold, "star");
            star.RaycastTarget = false;
            stars[i] = star.Transform;
            star.SceneObject.AddComponent<RandomRotation>(r =>
            {
                r.AngleRange = 36f;
                r.AngleAxis = Vector3.UnitZ;
            });
        }

        var layout = ring.AddComponent<CirclePosition>(c =>
        {
            c.Targets = stars;
            c.Root = ring.Transform;
            c.Radius = 38f;
            c.AngleOffset = MathF.PI / 4f;
        });
        ring.AddComponent<DemoSpin>(s => s.DegreesPerSecond = 20f);
        ring.AddComponent<DemoLayoutOnStart>(d => d.Layout = layout);
    }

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
}

/// <summary>Turns a decoration slowly and lets it bob.</summary>
public sealed class DemoSpin : Component
{
    public float DegreesPerSecond { get; set; }

    protected override void OnFrame()
    {
        Transform.LocalRotationZDegrees = ClockTime * DegreesPerSecond;
        Transform.LocalPosition = new Vector3(0f, MathF.Sin(ClockTime * 0.8f + Transform.AnchoredPosition.X) * 10f, 0f);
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
            _image.FillAmount = 1f - ClockTime % 6f / 6f;
    }
}

/// <summary>Runs <see cref="Pressed"/> when Escape is pressed while its screen is open.</summary>
public sealed class DemoOnEscape : Component
{
    public Action? Pressed;

    protected override void OnFrame()
    {
        if (GetKeyDown(Key.Escape))
            Pressed?.Invoke();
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

/// <summary>Lays out a circle once the scene has started.</summary>
public sealed class DemoLayoutOnStart : Component
{
    public CirclePosition? Layout { get; set; }

    protected override void OnStarted() => Layout?.Relocate();
}

/// <summary>Sends a drifting decoration back to its start once it has left the top of the canvas.</summary>
public sealed class DemoRestartAbove : Component
{
    private Vector2 _start;

    protected override void OnCreated() => _start = Transform.AnchoredPosition;

    protected override void OnAfterFrame()
    {
        if (Transform.AnchoredPosition.Y > Canvas.Height + 100f)
            Transform.AnchoredPosition = _start;
    }
}

/// <summary>
/// Menu music and button clicks. The music is synthesised on a worker thread and starts when ready,
/// so the first frames are not held up.
/// </summary>
public sealed class DemoAudio : Component
{
    private AudioSource _music = null!;
    private AudioSource _effects = null!;
    private SoundClip? _click;
    private bool _muted;

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            _music.Mute = value;
            _effects.Mute = value;
        }
    }

    protected override void OnCreated()
    {
        _music = SceneObject.AddComponent<AudioSource>(a =>
        {
            a.PlayOnCreation = false;
            a.Loop = true;
            a.Volume = 0.45f;
        });
        _effects = SceneObject.AddComponent<AudioSource>(a => a.PlayOnCreation = false);
        var queue = Engine.MainThread;
        Task.Run(() =>
        {
            var click = SoundLibrary.Get(SoundLibrary.Click);
            var music = SoundLibrary.Get(SoundLibrary.MenuMusic);
            queue.Post(() =>
            {
                _click = click;
                if (_music.SceneObject.IsDestroyed)
                    return;
                _music.Clip = music;
                _music.Play();
            });
        });
    }

    public void Click() => _effects.PlayOneShot(_click ?? SoundLibrary.Get(SoundLibrary.Click), 0.8f);
}
