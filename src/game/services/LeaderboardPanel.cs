using System.Text;
using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// The game services' leaderboard screen, drawn over the game: a tab per category, its top ten and
/// the player's own rank, and a close control. Player names are shown as plain text. An online
/// board that cannot be reached says so and shows the best score kept on this machine.
/// </summary>
internal class LeaderboardPanel : Component, ILeaderboardScreen
{
    public const int Shown = 10;
    public const string OfflineText = "Sin conexión";
    public const string EmptyText = "Aún no hay puntuaciones";
    private const int NameColumns = 22;

    public SceneObject? Window;
    public Image[] Tabs = [];
    public Label[] Names = [];
    public Label[] Scores = [];

    /// <summary>The bars behind rows, by row (null where a row has none): shown only behind a row with an entry.</summary>
    public SceneObject?[] Rows = [];
    public Label? Own;
    public Label? Status;
    public IReadOnlyList<string> Boards = ScoreReport.Leaderboards;

    /// <summary>The colours of a tab, chosen or not, and of a row's text, the player's own or another's.</summary>
    public Color TabColor;
    public Color ChosenTabColor;
    public Color RowColor;
    public Color OwnRowColor;

    private int _tab;
    private int _request;

    /// <summary>The tab shown, as an index into <see cref="Boards"/>.</summary>
    public int Tab => _tab;

    public bool IsOpen => Window is { ActiveSelf: true };

    protected override void OnCreated()
    {
        if (Engine.Services.GameServices is ILeaderboardSource source)
            source.Screen = this;
        Window?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (Engine.Services.GameServices is ILeaderboardSource source && source.Screen == this)
            source.Screen = null;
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
            Tabs[i].Color = i == index ? ChosenTabColor : TabColor;
        Fill(null, "Cargando…");
        if (Engine.Services.GameServices is not ILeaderboardSource source)
            return;
        var request = ++_request;
        var engine = Engine;
        source.LoadLeaderboard(Boards[index], Shown, page => engine.MainThread.Post(() =>
        {
            // A later tab or a closed screen makes an answer stale.
            if (request != _request || !IsOpen)
                return;
            if (page is { Offline: true })
                ShowOffline(index);
            else
                Fill(page, page is null ? "La clasificación no está disponible." : null);
        }));
    }

    // The server is away: no rows, and the best score this machine keeps for the category.
    private void ShowOffline(int index)
    {
        Fill(null, OfflineText);
        if (Own is not null)
            Own.Text = $"Tu mejor puntuación aquí: {GameData.GetCategoryScore(index).ToString(System.Globalization.CultureInfo.InvariantCulture)} puntos";
    }

    private void Fill(LeaderboardPage? page, string? status)
    {
        var player = (Engine.Services.GameServices as ILeaderboardSource)?.Player;
        for (var i = 0; i < Names.Length; i++)
        {
            var entry = page is not null && i < page.Top.Count ? page.Top[i] : (LeaderboardEntry?)null;
            Names[i].Text = entry is { } e ? $"{e.Rank}. {DisplayName(e.Player)}" : "";
            Scores[i].Text = entry is { } s ? s.Score.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
            // Online entries carry the player's id; names there need not be unique.
            var mine = entry is { } m && (m.Id is not null ? m.Id == page?.Player?.Id : m.Player == player);
            Names[i].Color = mine ? OwnRowColor : RowColor;
            Scores[i].Color = mine ? OwnRowColor : RowColor;
        }

        // Empty bars read as a board with blank players: a row's bar shows only with its entry.
        for (var i = 0; i < Rows.Length; i++)
            Rows[i]?.SetActive(page is not null && i < page.Top.Count);
        if (Status is not null)
            Status.Text = status ?? (page is { Top.Count: 0 } ? EmptyText : "");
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
}
