/*
 * Draws a player's past rounds as a score plot and level bars, one category at a time. Open shows
 * the window in its loading state, starts a database read and returns; the answer is posted to the
 * main thread, turned into ProgressFigures and drawn. All drawing goes through Show, which
 * repaints everything from _figures, the tab index and a status text, so tab changes and layout
 * changes use the same path. Open and Close must be paired, as they push and pop the modal input
 * layer.
 */
using System.Globalization;
using Palabras.Platform;
using static Palabras.Platform.Placement;

namespace Palabras.Game;

/// <summary>
/// "Tu progreso", over the menu: a tab per category with the scores of its last rounds as bars
/// under the best-score line, the share of right answers per level, its rounds and its longest
/// streak of days; above them, every round's count and the longest streak. Read from the
/// services database each time it opens.
/// </summary>
internal sealed class ProgressPanel : Component
{
    public const string Empty = "Aún no has jugado ninguna ronda de esta categoría.";
    public const string Loading = "Cargando…";
    public const string Off = "Tu progreso no está disponible en esta sesión.";

    /// <summary>Height of the plot that a score of the scale's top reaches, and the plot's width (in the column; the bars fill the plot's own width).</summary>
    public const float PlotHeight = 250f;
    public const float PlotWidth = 600f;
    public const float LevelBarWidth = 330f;

    public SceneObject? Window;
    public Image[] Tabs = [];
    public RichTextLabel? Summary;
    public RichTextLabel? Status;
    public SceneObject? Plot;
    public Image[] Bars = [];
    public RichTextLabel[] BarValues = [];
    public Image? BestLine;
    public RichTextLabel? BestText;
    public Image? BestMark;
    public RichTextLabel[] LevelNames = [];
    public Image[] LevelBars = [];
    public RichTextLabel[] LevelTexts = [];
    public SceneObject[] LevelRows = [];
    public RichTextLabel? Footer;
    public Color TabColor;
    public Color ChosenTabColor;
    public Color[] BarColors = [];

    private static readonly Key[] Digits = [Key.D1, Key.D2, Key.D3, Key.D4];

    /// <summary>
    /// Survives closing, so the next Open starts on the tab last chosen.
    /// </summary>
    private int _tab;
    /// <summary>
    /// Number of the latest Open; an answer that carries an older number is dropped.
    /// </summary>
    private int _request;
    /// <summary>
    /// The status last drawn, kept so that a layout change can repeat it.
    /// </summary>
    private string? _status;
    private int _laidOut;
    private ProgressFigures? _figures;

    public int Tab => _tab;

    public bool IsOpen => Window is { ActiveSelf: true };

    /// <summary>The figures shown, null while they load or with the database off.</summary>
    public ProgressFigures? Figures => _figures;

    protected override void OnCreated() => Window?.SetActive(false);

    public void Open()
    {
        if (Window is null)
            return;
        Window.SetActive(true);
        // Pushed by hand because opening switches Window and not this component's own object;
        // Close has to pop the same object.
        Engine.Input.PushModal(SceneObject);
        _figures = null;
        Show(_tab);
        var request = ++_request;
        var learning = Engine.Services.Learning;
        var engine = Engine;
        var config = GameConfiguration.Instance;
        var names = config?.Data.Select(d => d.Name).ToArray() ?? [];
        // The stored best scores, in the same order as names, gathered before the read starts so
        // the callback uses a finished array.
        var kept = Enumerable.Range(0, names.Length).Select(i => (long)GameData.GetCategoryScore(i)).ToArray();
        learning.Read(db => db.ReadRounds(), rounds => engine.MainThread.Post(() =>
        {
            // The answer may come after the player has closed the window or opened it again. With
            // two quick openings, the first answer carries 1 while _request is 2, so only the
            // second is drawn.
            if (request != _request || !IsOpen)
                return;
            _figures = rounds is null ? null : ProgressFigures.From(rounds, names, kept, learning.Time.LocalTimeZone);
            if (rounds is null)
                Log.Warning("Progress: the services database is off; the progress screen shows nothing.");
            Show(_tab, rounds is null ? Off : null);
        }));
    }

    public void Close()
    {
        Window?.SetActive(false);
        Engine.Input.PopModal(SceneObject);
    }

    public void SelectTab(int index)
    {
        if (index < 0 || index >= Tabs.Length)
            return;
        _tab = index;
        Show(index, _figures is null ? (IsOpen ? Loading : null) : null);
    }

    protected override void OnFrame()
    {
        if (!IsOpen)
            return;
        // The window turned: the plot and the level bars have another width.
        if (_laidOut != Engine.Layout.Version)
            Show(_tab, _status);
        // Both directions wrap: with four tabs, Right from 3 gives 0 and Left from 0 gives 3.
        // Math.Max avoids a division by zero when there are no tabs, and SelectTab then rejects
        // the index.
        if (GetKeyDown(Key.Right) || GetKeyDown(Key.Tab))
            SelectTab((_tab + 1) % Math.Max(1, Tabs.Length));
        else if (GetKeyDown(Key.Left))
            SelectTab((_tab + Tabs.Length - 1) % Math.Max(1, Tabs.Length));
        for (var i = 0; i < Digits.Length && i < Tabs.Length; i++)
        {
            if (GetKeyDown(Digits[i]))
                SelectTab(i);
        }
    }

    /// <summary>
    /// A status that is not null takes precedence over the empty-category text; callers pass null
    /// once there are figures to draw. Leaving the argument out means loading.
    /// </summary>
    private void Show(int index, string? status = Loading)
    {
        _status = status;
        _laidOut = Engine.Layout.Version;
        for (var i = 0; i < Tabs.Length; i++)
            Tabs[i].Color = i == index ? ChosenTabColor : TabColor;
        var figures = _figures;
        // Stays null while there are no figures or when the tab has no category; the plot, level
        // rows and footer then come out empty.
        var category = figures is not null && index < figures.Categories.Count ? figures.Categories[index] : null;
        if (Summary is not null)
        {
            Summary.Text = figures is null ? ""
                : $"{ReviewResults.RoundsLine(figures.Rounds)} · {Reviews(figures.Reviews)} · racha más larga: {Days(figures.LongestStreak)}";
        }

        if (Status is not null)
        {
            Status.Text = status ?? (category is { Rounds: 0 } ? Empty : "");
            Status.SceneObject.SetActive(Status.Text.Length > 0);
        }

        ShowPlot(category, index);
        ShowLevels(category, index);
        if (Footer is not null)
            Footer.Text = category is null ? "" : $"{category.Name}: {ReviewResults.RoundsLine(category.Rounds)} · racha más larga: {Days(category.LongestStreak)}";
    }

    /// <summary>
    /// Bars and BarValues are read with one index, so BarValues needs at least as many entries as
    /// Bars.
    /// </summary>
    private void ShowPlot(CategoryProgress? category, int index)
    {
        var scores = category?.LastScores ?? [];
        // The scale's top is the larger of the best score and the highest bar, and at least 1 so
        // the divisions below hold. With a best of 500, a round of 250 gets a bar 125 high and the
        // best line stands at 250.
        var top = Math.Max(1L, Math.Max(category?.Best ?? 0, scores.Count == 0 ? 0 : scores.Max()));
        var width = Plot is null ? PlotWidth : UiLayout.SizeOf(Plot.Transform).X;
        var slot = width / ProgressFigures.Shown;
        for (var i = 0; i < Bars.Length; i++)
        {
            var shown = i < scores.Count;
            Bars[i].SceneObject.SetActive(shown);
            BarValues[i].SceneObject.SetActive(shown);
            if (!shown)
                continue;
            // At least a sliver, so a round of 0 points still shows where it stands.
            var height = Math.Max(4f, PlotHeight * scores[i] / top);
            Bars[i].Color = index < BarColors.Length ? BarColors[index] : Bars[i].Color;
            // The bar takes 70% of its slot with 15% free on either side: a slot of 60 gives a bar
            // of 42 and margins of 9.
            Pin(Anchors.BottomLeft, new(i * slot + slot * 0.15f, 0f), new(slot * 0.7f, height)).ApplyTo(Bars[i].Transform);
            Pin(Anchors.BottomLeft, new(i * slot, height + 2f), new(slot, 30f)).ApplyTo(BarValues[i].Transform);
            BarValues[i].Text = scores[i].ToString(CultureInfo.InvariantCulture);
        }

        var hasBest = category is { Best: > 0 };
        BestLine?.SceneObject.SetActive(hasBest);
        BestText?.SceneObject.SetActive(hasBest);
        BestMark?.SceneObject.SetActive(hasBest);
        if (hasBest && BestLine is not null && BestText is not null)
        {
            // Uses the same scale as the bars; the line is 4 thick and starts 2 lower, so its
            // middle marks the score.
            var y = PlotHeight * category!.Best / top;
            Pin(Anchors.BottomLeft, new(0f, y - 2f), new(width, 4f)).ApplyTo(BestLine.Transform);
            BestText.Text = $"<b>Récord: {category.Best.ToString(CultureInfo.InvariantCulture)}</b>";
        }
    }

    /// <summary>
    /// LevelNames, LevelBars and LevelTexts run parallel to LevelRows and need at least its length.
    /// Rows beyond the category's levels are hidden.
    /// </summary>
    private void ShowLevels(CategoryProgress? category, int index)
    {
        var levels = category?.Levels ?? [];
        for (var i = 0; i < LevelRows.Length; i++)
        {
            var shown = i < levels.Count;
            LevelRows[i].SetActive(shown);
            if (!shown)
                continue;
            var level = levels[i];
            LevelNames[i].Text = "<b>" + (level.Level.Length > 0 ? level.Level : "Sin nivel") + "</b>";
            var share = level.Share;
            // A share of zero hides the bar but keeps its text, while a null share shows a dash.
            LevelBars[i].SceneObject.SetActive(share is > 0);
            LevelBars[i].Color = index < BarColors.Length ? BarColors[index] : LevelBars[i].Color;
            // Measured from the bar's track, whose width can change with the layout; the constant
            // serves only a bar without a parent.
            var room = LevelBars[i].SceneObject.Parent is { } back ? UiLayout.SizeOf(back.Transform).X : LevelBarWidth;
            // A share of 0.75 in a track of 330 gives 247.5; small shares are held at 8 so the bar
            // stays visible.
            Pin(Anchors.Left, Vector(0f), new(Math.Max(8f, room * (float)(share ?? 0)), 26f)).ApplyTo(LevelBars[i].Transform);
            // Math.Round takes halves to the even number, so 62.5 is shown as 62.
            LevelTexts[i].Text = share is { } s
                ? $"{Math.Round(s * 100).ToString(CultureInfo.InvariantCulture)} % · {level.Right.ToString(CultureInfo.InvariantCulture)}/{level.Asked.ToString(CultureInfo.InvariantCulture)}"
                : "—";
        }
    }

    private static System.Numerics.Vector2 Vector(float x) => new(x, 0f);

    public static string Days(int days) => days == 1 ? "1 día" : $"{days.ToString(CultureInfo.InvariantCulture)} días";

    private static string Reviews(int reviews) => reviews == 1 ? "1 repaso" : $"{reviews.ToString(CultureInfo.InvariantCulture)} repasos";
}
