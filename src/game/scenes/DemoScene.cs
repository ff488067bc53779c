using System.Collections;
using System.Numerics;
using Assets.Code.Misc;
using Palabras.Platform;
using static Palabras.Game.SceneKit;
using static Palabras.Platform.Placement;

namespace Palabras.Game;

/// <summary>
/// A showcase of the UI layer that the window opens until the game's own scenes exist: two panels
/// with a fade between them, rich text with a link that lights up under the pointer, buttons, shapes
/// and slowly moving decorations.
/// </summary>
internal static class DemoScene
{
    public static void Register(Engine engine, string name) => engine.RegisterScene(name, Build);

    // The addresses from the settings file in the assets; none set (or no assets folder) gives the shipped page.
    private static PrivacyLinks PrivacyLinksOf(Engine engine)
    {
        var links = new PrivacyLinks();
        engine.Content.ReadSection(PrivacyLinks.Section, links.ApplySettings);
        return links;
    }

    /// <summary>The screens made in order, which is their drawing order: the background, the title, the two panels, the sound button, the fade, the footer and the hint.</summary>
    public static void Build(Engine engine)
    {
        // The fade between the panels takes its duration from the settings, as the game's will.
        GameConfiguration.ApplySettings(engine.CreateObject("Configuration").AddComponent<GameConfiguration>(), engine.Content);
        var policyUrl = PrivacyLinksOf(engine).LinkAddress(engine.App);
        var root = engine.CreateObject("Canvas");
        root.AddComponent<Canvas>();

        Background(engine, root);
        Title(engine, root);

        var welcome = Panel(engine, root, "Welcome");
        var categories = Panel(engine, root, "Categories");
        categories.SetActive(false);
        var welcomePanel = welcome.AddComponent<UIBasePanel>();
        // The first screen plays the menu's part: Escape there ends the game; on the categories it goes back.
        welcome.AddComponent<QuitOnEscape>();
        var categoriesPanel = categories.AddComponent<UIBasePanel>();
        var audio = root.AddComponent<DemoAudio>();

        void Go(UIBasePanel from, UIBasePanel to)
        {
            audio.Click();
            TransitionManager.Instance?.DoWindowTransition(from, to);
        }

        WelcomeCard(engine, welcome, policyUrl, () => Go(welcomePanel, categoriesPanel));
        CategoryButtons(engine, categories, audio, () => Go(categoriesPanel, welcomePanel));

        // The game's sound button, over the demo's own sources.
        var (toggle, on) = GameScene.SoundButtonFaces(engine, root, At(Anchors.TopRight, new(-70f, -60f), new(84f, 84f)));
        toggle.OnClick.AddListener(() =>
        {
            audio.Muted = !audio.Muted;
            on.SceneObject.SetActive(!audio.Muted);
            audio.Click();
        });

        // The fade covers everything, so it comes last in drawing order.
        var cover = Add(engine, root, "Fade", Fill, Palette.Night, raycast: true);
        root.AddComponent<TransitionManager>(m =>
        {
            m.TransitionImage = cover;
            m.OffColor = Palette.Night.WithAlpha(0f);
            m.OnColor = Palette.Night;
        });

        Text(engine, root, "Footer", "Elige una tarjeta · ñandú, pingüino, corazón", 24f, Palette.Card.WithAlpha(0.7f), Pin(Anchors.Bottom, new(0f, 40f), new(660f, 40f)));
        Hint(engine, welcome);
    }

    /// <summary>The night-blue ground that fades in from black, with drifting bubbles and slowly turning shapes.</summary>
    private static void Background(Engine engine, SceneObject root)
    {
        var background = Add(engine, root, "Background", Fill, Palette.Night);
        background.SceneObject.AddComponent<ChangeColor>(c =>
        {
            c.Delay = 0f;
            c.ChangeTime = 0.8f;
            c.FromColor = Color.Black;
            c.ToColor = Palette.Night;
        });
        for (var i = 0; i < 5; i++)
            Bubble(engine, root, new Vector2(90f + i * 135f, -60f - i * 210f), 26f + i % 3 * 14f, (i % 2 == 0 ? Palette.Teal : Palette.Gold).WithAlpha(0.22f));
        Decoration(engine, root, ShapeNames.Circle, new Vector2(90f, 1190f), 260f, Palette.Violet.WithAlpha(0.35f), 0f);
        Decoration(engine, root, ShapeNames.Circle, new Vector2(660f, 140f), 320f, Palette.Teal.WithAlpha(0.25f), 0f);
        Decoration(engine, root, ShapeNames.Star, new Vector2(620f, 1150f), 70f, Palette.Gold.WithAlpha(0.9f), 12f);
        Decoration(engine, root, ShapeNames.Star, new Vector2(80f, 260f), 48f, Palette.Coral.WithAlpha(0.8f), -18f);
        Decoration(engine, root, ShapeNames.Star, new Vector2(110f, 980f), 30f, Palette.Card.WithAlpha(0.7f), 25f);
    }

    /// <summary>The greeting at the top, rocking gently.</summary>
    private static void Title(Engine engine, SceneObject root)
    {
        var title = Text(engine, root, "Title", "<b>¡Hola, Palabras!</b>", 64f, Palette.Card, Pin(Anchors.Top, new(0f, -150f), new(640f, 110f)), autoSize: (30f, 72f));
        title.SceneObject.AddComponent<LoopRotate>(r =>
        {
            r.MinRot = -3f;
            r.MaxRot = 3f;
            r.RotateTime = 2.4f;
            r.ReverseOnFinish = true;
            r.RotateTweenCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        });
    }

    /// <summary>The first screen: a card with the question, the rules and the privacy link, a running time bar, "Siguiente" and the star ring.</summary>
    private static void WelcomeCard(Engine engine, SceneObject welcome, string policyUrl, Action next)
    {
        var card = Add(engine, welcome, "Card", At(Anchors.Center, new(0f, -30f), new(640f, 760f)), Palette.Card, ShapeNames.Rounded, 40f);
        card.SceneObject.AddComponent<ScaleTween>(p =>
        {
            p.AutoAnim = true;
            p.ScaleBase = Vector3.One;
            p.ScaleTime = 0.45f;
            p.ScaleCurve = AnimationCurve.Smooth((0f, 0.9f), (0.6f, 1.03f), (1f, 1f));
        });
        Text(engine, card, "Question", "<b>¿Preparado para jugar?</b>", 46f, Palette.Ink, Pin(Anchors.Top, new(0f, -50f), new(560f, 80f)));
        var body = Text(engine, card, "Body",
            "Elige una categoría y responde antes de que se agote el tiempo. Cada estrella cuenta: ¡mañana puedes mejorar tu récord!<br><br>"
            + "Al continuar aceptas nuestra <link=\"" + policyUrl + "\"><color=#3A6EA5>Política de privacidad</color></link>.",
            32f, Palette.Ink.WithAlpha(0.85f), Pin(Anchors.Top, new(0f, -150f), new(560f, 420f)));
        body.HorizontalAlignment = HorizontalAlignment.Left;
        body.VerticalAlignment = VerticalAlignment.Top;
        body.SceneObject.AddComponent<DemoLinkHover>();

        var bar = Add(engine, card, "TimeBarBack", At(Anchors.Bottom, new(0f, 240f), new(520f, 26f)), Palette.Ink.WithAlpha(0.12f), ShapeNames.Rounded, 13f);
        var fill = Add(engine, bar, "TimeBar", Fill, Palette.Teal, ShapeNames.Rounded, 13f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.SceneObject.AddComponent<DemoFillLoop>();

        var button = ButtonWith(engine, card.SceneObject, "Next", "Siguiente", Palette.Coral, At(Anchors.Bottom, new(0f, 120f), new(400f, 110f)), ShapeNames.Play).Button;
        button.OnClick.AddListener(() => next());
        button.SceneObject.AddComponent<LoopScale>(l =>
        {
            l.MinScale = Vector3.One;
            l.MaxScale = new Vector3(1.05f, 1.05f, 1f);
            l.ScaleTime = 0.9f;
            l.ScaleTweenCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        });
        StarRing(engine, card.SceneObject);
    }

    /// <summary>The second screen: the game's four categories, popping in one after another, and the way back.</summary>
    private static void CategoryButtons(Engine engine, SceneObject categories, DemoAudio audio, Action back)
    {
        Text(engine, categories, "Heading", "<b>Categorías</b>", 52f, Palette.Card, Pin(Anchors.Top, new(0f, -280f), new(600f, 90f)));
        var names = GameScene.CategoryNames;
        for (var i = 0; i < names.Length; i++)
        {
            var b = ButtonWith(engine, categories, names[i], names[i], GameScene.CategoryColors[i], At(Anchors.Top, new(0f, -440f - i * 150f), new(560f, 120f)), GameScene.CategoryIcons[i]).Button;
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
            var index = i;
            b.OnClick.AddListener(() =>
            {
                audio.Click();
                Log.Info($"Demo: categoría {index} ({names[index]})");
            });
        }

        var button = ButtonWith(engine, categories, "Back", "Volver", Palette.Card.WithAlpha(0.16f), At(Anchors.Bottom, new(0f, 130f), new(300f, 96f)), ShapeNames.ArrowLeft).Button;
        button.OnClick.AddListener(() => back());
        categories.AddComponent<DemoOnEscape>(e => e.Pressed = back);
    }

    /// <summary>A hint that pulses twice, then rests, and leaves after a few seconds.</summary>
    private static void Hint(Engine engine, SceneObject welcome)
    {
        var hint = Text(engine, welcome, "Hint", "¡Toca «Siguiente» para empezar!", 28f, Palette.Gold, Pin(Anchors.Bottom, new(0f, 150f), new(600f, 50f)));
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
        var bubble = Add(engine, parent, "Bubble", At(Anchors.BottomLeft, fromBottom, new(size, size)), color, ShapeNames.Circle, raycast: false);
        bubble.SceneObject.AddComponent<RandomUIMove>(m =>
        {
            m.MinSpeed = new Vector2(-8f, 40f);
            m.MaxSpeed = new Vector2(8f, 70f);
        });
        bubble.SceneObject.AddComponent<DemoRestartAbove>();
        bubble.SceneObject.AddComponent<RandomImage>(r =>
        {
            r.Target = bubble;
            r.Icons = [ShapeNames.Circle, ShapeNames.Ring, ShapeNames.Star];
        });
    }

    /// <summary>The four stars of a question, laid out on a circle that turns slowly.</summary>
    private static void StarRing(Engine engine, SceneObject card)
    {
        var ring = Group(engine, card, "StarRing", At(Anchors.Bottom, new(0f, 322f), new(10f, 10f)));
        var stars = new Transform[4];
        for (var i = 0; i < stars.Length; i++)
        {
            var star = Add(engine, ring, "Star", Placement.Default with { Size = new(28f, 28f) }, Palette.Gold, ShapeNames.Star, raycast: false);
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
        var image = Add(engine, parent, "Decoration", At(Anchors.BottomLeft, center, new(size, size)), color, shape, raycast: false);
        image.SceneObject.AddComponent<DemoSpin>(s => s.DegreesPerSecond = degreesPerSecond);
    }
}

/// <summary>Turns a decoration slowly and lets it bob.</summary>
internal sealed class DemoSpin : Component
{
    public float DegreesPerSecond { get; set; }

    protected override void OnFrame()
    {
        Transform.LocalRotationZDegrees = ClockTime * DegreesPerSecond;
        Transform.LocalPosition = new Vector3(0f, MathF.Sin(ClockTime * 0.8f + Transform.AnchoredPosition.X) * 10f, 0f);
    }
}

/// <summary>Runs a fill amount down over six seconds, again and again, like the question timer.</summary>
internal sealed class DemoFillLoop : Component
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
internal sealed class DemoOnEscape : Component
{
    public Action? Pressed;

    protected override void OnFrame()
    {
        if (GetKeyDown(Key.Escape))
            Pressed?.Invoke();
    }
}

/// <summary>Colours the link under the pointer and opens it on a click.</summary>
internal sealed class DemoLinkHover : Component, IPointerClickHandler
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
internal sealed class DemoLayoutOnStart : Component
{
    public CirclePosition? Layout { get; set; }

    protected override void OnStarted() => Layout?.Relocate();
}

/// <summary>Sends a drifting decoration back to its start once it has left the top of the canvas.</summary>
internal sealed class DemoRestartAbove : Component
{
    private Vector2 _start;

    protected override void OnCreated() => _start = Transform.AnchoredPosition;

    protected override void OnAfterFrame()
    {
        if (Transform.AnchoredPosition.Y > Engine.Layout.Height + 100f)
            Transform.AnchoredPosition = _start;
    }
}

/// <summary>
/// Menu music and button clicks. The music is synthesised on a worker thread and starts when ready,
/// so the first frames are not held up.
/// </summary>
internal sealed class DemoAudio : Component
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
