using System.Numerics;
using System.Text;
using Palabras.Platform;
using static Palabras.Game.SceneKit;

namespace Palabras.Game;

/// <summary>The scene object of the platform services: analytics and the game-services sign-in.</summary>
public static class PlatformServices
{
    /// <summary>
    /// Makes the "Services" object. Build it before the consent window: creation runs in the order
    /// objects were made, and the gate sends its first event while it is created.
    /// </summary>
    public static GameServicesManager Build(Engine engine)
    {
        var o = engine.CreateObject("Services");
        o.AddComponent<FirebaseManager>();
        return o.AddComponent<GameServicesManager>();
    }

    /// <summary>The round trophy button that opens the leaderboards (signing in first when needed).</summary>
    public static Button LeaderboardButton(Engine engine, SceneObject parent, GameServicesManager manager, Action<Transform> place)
    {
        var button = IconButton(engine, parent, "Leaderboards", ShapeNames.Trophy, place, Palette.Card.WithAlpha(0.15f), Palette.Gold);
        button.OnClick.AddListener(manager.ShowScoreboards);
        return button;
    }
}

/// <summary>The consent window: a dimming curtain and a card with the consent text, the policy link and the two answers.</summary>
public static class ConsentWindow
{
    /// <summary>
    /// Builds the window under <paramref name="parent"/> (a canvas; build it last so it covers the
    /// rest) with its <see cref="GDPR"/> gate on the object "Consent". The policy addresses come
    /// from the "Privacy" settings.
    /// </summary>
    public static GDPR Build(Engine engine, SceneObject parent)
    {
        var root = engine.CreateObject("Consent", parent);
        Fill(root.Transform);
        var curtain = Add(engine, root, "Curtain", Fill, Color.Black.WithAlpha(0.65f));
        curtain.RaycastTarget = true;

        var window = Add(engine, root, "Window", Center(0f, 0f, 640f, 900f), Palette.Card, ShapeNames.Rounded, 36f);
        Text(engine, window, "Title", "<b>Tu privacidad</b>", 48f, Palette.Ink, Top(0f, -40f, 560f, 70f));
        var text = Text(engine, window, "Text", "", 30f, Palette.Ink, Top(0f, -130f, 560f, 480f));
        text.HorizontalAlignment = HorizontalAlignment.Left;
        text.VerticalAlignment = VerticalAlignment.Top;
        text.EnableAutoSizing = true;
        text.FontSizeMax = 30f;
        text.FontSizeMin = 18f;
        text.SceneObject.AddComponent<OpenHyperlinks>();

        var policy = Text(engine, window, "Policy", "<b>Leer la política de privacidad</b>", 26f, Palette.Sky, Bottom(0f, 280f, 560f, 50f));
        policy.RaycastTarget = true;
        var policyButton = policy.SceneObject.AddComponent<Button>();

        // Made before the buttons, so the focus ring is drawn behind them as a gold edge.
        var ring = MenuScreen.FocusRing(engine, window.SceneObject);
        var accept = ButtonWith(engine, window.SceneObject, "Accept", "Aceptar", Palette.Green, new Vector2(0f, 150f), new Vector2(480f, 100f), ShapeNames.Check);
        var cancel = ButtonWith(engine, window.SceneObject, "Cancel", "Cancelar", Palette.Ink.WithAlpha(0.12f), new Vector2(0f, 48f), new Vector2(300f, 76f), ShapeNames.Cross, Palette.Ink);
        var caption = accept.SceneObject.Find("Caption")!.GetComponent<RichTextLabel>()!;
        caption.Bold = true;

        var links = new PrivacyLinks();
        engine.Content.ReadSection(PrivacyLinks.Section, links.ApplySettings);
        var gate = root.AddComponent<GDPR>(g =>
        {
            g.blackCurtain = curtain;
            g.GDPRWindow = window.SceneObject;
            g.acceptButtonText = caption;
            g.GDPRText = text;
            g.Links = links;
        });
        accept.OnClick.AddListener(gate.AcceptGDPR);
        cancel.OnClick.AddListener(gate.CancelGDPR);
        // Keyboard play: the arrows move between the two answers, Enter gives the one in the ring.
        window.SceneObject.AddComponent<Screens.KeyboardFocus>(f =>
        {
            f.Buttons = [accept, cancel];
            f.Highlight = ring;
        });
        policyButton.OnClick.AddListener(gate.OpenPrivacyPolicy);
        return gate;
    }
}

/// <summary>
/// The local game services' leaderboard screen, drawn over the game: a tab per category, its top
/// ten and the player's own rank, and a close control. Player names are shown as plain text.
/// </summary>
public class LeaderboardPanel : Component, ILeaderboardScreen
{
    public const int Shown = 10;
    private const int NameColumns = 22;

    public SceneObject? Window;
    public Image[] Tabs = [];
    public Label[] Names = [];
    public Label[] Scores = [];
    public Label? Own;
    public Label? Status;
    public IReadOnlyList<string> Boards = ScoreReport.Leaderboards;

    private int _tab;
    private int _request;

    /// <summary>The tab shown, as an index into <see cref="Boards"/>.</summary>
    public int Tab => _tab;

    public bool IsOpen => Window is { ActiveSelf: true };

    protected override void OnCreated()
    {
        if (Engine.Services.GameServices is LocalGameServices local)
            local.Screen = this;
        Window?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (Engine.Services.GameServices is LocalGameServices local && local.Screen == this)
            local.Screen = null;
    }

    public void Open()
    {
        if (Window is null)
            return;
        Window.SetActive(true);
        Engine.Input.PushModal(SceneObject);
        SelectTab(_tab);
    }

    public void Close()
    {
        Window?.SetActive(false);
        Engine.Input.PopModal(SceneObject);
    }

    public void SelectTab(int index)
    {
        if (index < 0 || index >= Boards.Count)
            return;
        _tab = index;
        for (var i = 0; i < Tabs.Length; i++)
            Tabs[i].Color = i == index ? Palette.Gold : Palette.Ink.WithAlpha(0.1f);
        Fill(null, "Cargando…");
        if (Engine.Services.GameServices is not LocalGameServices local)
            return;
        var request = ++_request;
        var engine = Engine;
        local.LoadLeaderboard(Boards[index], Shown, page => engine.MainThread.Post(() =>
        {
            // A later tab or a closed screen makes an answer stale.
            if (request == _request && IsOpen)
                Fill(page, page is null ? "La clasificación no está disponible." : null);
        }));
    }

    private void Fill(LeaderboardPage? page, string? status)
    {
        var player = (Engine.Services.GameServices as LocalGameServices)?.Player;
        for (var i = 0; i < Names.Length; i++)
        {
            var entry = page is not null && i < page.Top.Count ? page.Top[i] : (LeaderboardEntry?)null;
            Names[i].Text = entry is { } e ? $"{e.Rank}. {DisplayName(e.Player)}" : "";
            Scores[i].Text = entry is { } s ? s.Score.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
            var mine = entry is { } m && m.Player == player;
            Names[i].Color = mine ? Palette.Coral : Palette.Ink;
            Scores[i].Color = mine ? Palette.Coral : Palette.Ink;
        }

        if (Status is not null)
            Status.Text = status ?? (page is { Top.Count: 0 } ? "Aún no hay puntuaciones en esta categoría." : "");
        if (Own is not null)
        {
            Own.Text = page?.Player is { } own
                ? $"Tu puesto: {own.Rank} de {page.PlayerCount} · {own.Score} puntos"
                : page is null ? "" : "Aún no tienes puntuación aquí.";
        }
    }

    /// <summary>A name as one short line: control characters become blanks, a long name ends in "…".</summary>
    public static string DisplayName(string name)
    {
        var sb = new StringBuilder(Math.Min(name.Length, NameColumns + 1));
        foreach (var c in name)
        {
            if (sb.Length == NameColumns)
            {
                sb.Append('…');
                break;
            }

            sb.Append(char.IsControl(c) ? ' ' : c);
        }

        return sb.ToString();
    }

    /// <summary>Builds the screen under <paramref name="parent"/> (a canvas), closed, on the object "LeaderboardScreen".</summary>
    public static LeaderboardPanel Build(Engine engine, SceneObject parent)
    {
        var root = engine.CreateObject("LeaderboardScreen", parent);
        SceneKit.Fill(root.Transform);
        var window = engine.CreateObject("Window", root);
        SceneKit.Fill(window.Transform);
        var curtain = Add(engine, window, "Curtain", SceneKit.Fill, Color.Black.WithAlpha(0.65f));
        curtain.RaycastTarget = true;
        var card = Add(engine, window, "Card", Center(0f, 0f, 660f, 1080f), Palette.Card, ShapeNames.Rounded, 36f);
        Text(engine, card, "Title", "<b>Clasificación</b>", 48f, Palette.Ink, Top(0f, -36f, 520f, 70f));

        var panel = root.AddComponent<LeaderboardPanel>();
        var captions = new[] { "Gramática", "Sinónimos", "Antónimos", "Definiciones" };
        var tabs = new Image[panel.Boards.Count];
        for (var i = 0; i < tabs.Length; i++)
        {
            var index = i;
            tabs[i] = Add(engine, card, panel.Boards[i], Top(-234f + i * 156f, -130f, 148f, 64f), Palette.Ink.WithAlpha(0.1f), ShapeNames.Rounded, 32f);
            var caption = Text(engine, tabs[i], "Caption", "<b>" + (i < captions.Length ? captions[i] : panel.Boards[i]) + "</b>", 22f, Palette.Ink, SceneKit.Fill);
            caption.EnableAutoSizing = true;
            caption.FontSizeMin = 14f;
            caption.FontSizeMax = 22f;
            tabs[i].SceneObject.AddComponent<Button>().OnClick.AddListener(() => panel.SelectTab(index));
        }

        var names = new Label[Shown];
        var scores = new Label[Shown];
        for (var i = 0; i < Shown; i++)
        {
            var y = -230f - i * 62f;
            if (i % 2 == 0)
                Add(engine, card, "Row" + i, Top(0f, y + 4f, 600f, 60f), Palette.Ink.WithAlpha(0.05f), ShapeNames.Rounded, 16f).RaycastTarget = false;
            names[i] = Plain(engine, card, "Name" + i, HorizontalAlignment.Left, Top(-60f, y, 440f, 52f));
            scores[i] = Plain(engine, card, "Score" + i, HorizontalAlignment.Right, Top(220f, y, 140f, 52f));
        }

        var status = Plain(engine, card, "Status", HorizontalAlignment.Center, Top(0f, -420f, 560f, 52f));
        var own = Plain(engine, card, "Own", HorizontalAlignment.Center, Bottom(0f, 150f, 600f, 56f));
        own.Bold = true;
        // Its centre 52 above the card's bottom: half its height and a margin, so it sits inside the card.
        var close = ButtonWith(engine, card.SceneObject, "Close", "Cerrar", Palette.Coral, new Vector2(0f, 52f), new Vector2(300f, 88f), ShapeNames.Cross);
        close.OnClick.AddListener(panel.Close);
        // Keyboard play: Escape closes, as the close control does.
        window.AddComponent<EscapePresses>(e => e.Target = close);

        panel.Window = window;
        panel.Tabs = tabs;
        panel.Names = names;
        panel.Scores = scores;
        panel.Own = own;
        panel.Status = status;
        return panel;
    }

    // Names come from players: a label without markup shows them as they are.
    private static Label Plain(Engine engine, Image parent, string name, HorizontalAlignment align, Action<Transform> place)
    {
        var o = engine.CreateObject(name, parent.SceneObject);
        place(o.Transform);
        return o.AddComponent<Label>(l =>
        {
            l.FontSize = 30f;
            l.Color = Palette.Ink;
            l.HorizontalAlignment = align;
            l.WordWrap = false;
            l.RaycastTarget = false;
        });
    }
}
