using System.Globalization;
using Palabras.Platform;

namespace Palabras.Game;

/// <summary>The review's and the progress screen's words.</summary>
internal static class ReviewResults
{
    public const string Unit = "aciertos";
    public const string UnitOne = "acierto";
    public const string Again = "Repasar otra vez";
    public const string Off = "No disponible";
    public const string Nothing = "Nada que repasar";
    public const string Loading = "…";

    /// <summary>The notice of a session whose services database cannot be used.</summary>
    public const string OffNotice = "El repaso y tu progreso no están disponibles en esta sesión: el archivo de datos del juego está dañado o lo usa otro programa. Las rondas se juegan igual.";

    public static string Message(int right, int total, bool completed) => completed
        ? (total == 1 ? "¡Repaso completado! La pregunta sube de caja y volverá más adelante." : $"¡Repaso completado! Las {total} preguntas suben de caja y volverán más adelante.")
        : right == 0
            ? $"Fallaste la primera de {total}: vuelve a la primera caja y las demás siguen pendientes."
            : right == 1
                ? $"Acertaste 1 de {total}: sube de caja y volverá más adelante. La que fallaste vuelve a la primera."
                : $"Acertaste {right} de {total}: suben de caja y volverán más adelante. La que fallaste vuelve a la primera.";

    /// <summary>The line under "Repaso" on the menu: how many questions are due, or why none.</summary>
    public static string DueLine(int due) => due switch
    {
        0 => Nothing,
        1 => "1 pregunta",
        _ => $"{due.ToString(CultureInfo.InvariantCulture)} preguntas",
    };

    /// <summary>What the menu says when "Repaso" has nothing due: when the next question comes back, if one will.</summary>
    public static string NothingNotice(DateTimeOffset now, DateTimeOffset? next, TimeZoneInfo zone)
    {
        if (next is not { } when)
            return "Aún no hay preguntas que repasar: las que falles en una ronda aparecerán aquí.";
        var days = (TimeZoneInfo.ConvertTime(when, zone).Date - TimeZoneInfo.ConvertTime(now, zone).Date).Days;
        return days <= 1
            ? "Nada que repasar por ahora: la próxima pregunta vuelve mañana."
            : $"Nada que repasar por ahora: la próxima pregunta vuelve dentro de {days.ToString(CultureInfo.InvariantCulture)} días.";
    }

    public static string RoundsLine(int rounds) => rounds == 1 ? "1 ronda" : $"{rounds.ToString(CultureInfo.InvariantCulture)} rondas";
}

/// <summary>
/// The menu's "Repaso" and "Tu progreso" entries: their lines (questions due, rounds played) read
/// each time the menu opens, the start of a review (from the menu or from a review's results) and
/// the notices when there is nothing to review or the services database is off.
/// </summary>
internal sealed class ReviewLauncher : Component
{
    public MainMenuPanel? Menu;
    public GamePanel? Game;
    public RichTextLabel? ReviewLine;
    public RichTextLabel? ProgressLine;
    public MenuNotice? Notice;
    public ProgressPanel? Progress;

    private bool _starting;

    /// <summary>Questions due when the menu last read them; null before the answer or with the database off.</summary>
    public int? Due { get; private set; }

    protected override void OnEnabled() => Refresh();

    public void Refresh()
    {
        SetLines(ReviewResults.Loading, ReviewResults.Loading);
        var learning = Engine.Services.Learning;
        var engine = Engine;
        var now = learning.Now;
        learning.Read(db => (Due: db.CountDue(now), Count: db.CountRounds()), read => engine.MainThread.Post(() =>
        {
            Due = read.Due;
            if (read.Due is not { } due || read.Count is not { } count)
                SetLines(ReviewResults.Off, ReviewResults.Off);
            else
                SetLines(ReviewResults.DueLine(due), ReviewResults.RoundsLine(count.Rounds));
        }));
    }

    private void SetLines(string review, string progress)
    {
        if (ReviewLine is not null)
            ReviewLine.Text = review;
        if (ProgressLine is not null)
            ProgressLine.Text = progress;
    }

    /// <summary>Opens the progress screen, or tells why it cannot.</summary>
    public void OpenProgress()
    {
        if (Engine.Services.Learning.Failure is not null)
        {
            Notice?.Show(ReviewResults.OffNotice);
            return;
        }

        Progress?.Open();
    }

    /// <summary>Reads what is due and starts a review from <paramref name="from"/>; with nothing due the menu says so.</summary>
    public void Start(UIBasePanel from)
    {
        if (_starting || Game?.PlayWindow is not { } play || Menu is null)
            return;
        _starting = true;
        var learning = Engine.Services.Learning;
        var engine = Engine;
        learning.Read(db => db.ReadMissed(), missed => engine.MainThread.Post(() =>
        {
            _starting = false;
            // The player went elsewhere meanwhile.
            if (!from.SceneObject.ActiveInHierarchy || TransitionManager.Instance is { IsTransitioning: true })
                return;
            if (missed is null)
            {
                Tell(from, ReviewResults.OffNotice);
                return;
            }

            var now = learning.Now;
            var due = missed.Where(m => m.Due <= now).ToList();
            var (round, gone) = ReviewRound.From(due, GameConfiguration.Instance?.Data ?? []);
            foreach (var g in gone)
            {
                Log.Info($"Review: \"{g.Question}\" of \"{g.Category}\" is no longer in its bank; it is forgotten.");
                learning.Write(db => db.ForgetMissed(g.Category, g.Question));
            }

            if (round.Count == 0)
            {
                var next = missed.Where(m => m.Due > now).Select(m => (DateTimeOffset?)m.Due).Min();
                Tell(from, ReviewResults.NothingNotice(now, next, learning.Time.LocalTimeZone));
                return;
            }

            Log.Info($"Review: {round.Count} questions.");
            play.LoadReview(round);
            TransitionManager.Instance?.DoWindowTransition(from, Game);
        }));
    }

    // A notice on the menu; from the results, the menu comes first.
    private void Tell(UIBasePanel from, string text)
    {
        if (from != Menu && Menu is not null)
            TransitionManager.Instance?.DoWindowTransition(from, Menu);
        Notice?.Show(text);
    }
}

/// <summary>A notice at the bottom of the menu for a few seconds of the menu's time (nothing to review, review off).</summary>
internal sealed class MenuNotice : Component
{
    public const float Seconds = 6f;

    public RichTextLabel? Text;

    private float _left;

    /// <summary>The text on screen, "" while hidden.</summary>
    public string Shown => SceneObject.ActiveInHierarchy && Text is not null ? Text.Text : "";

    protected override void OnCreated() => SceneObject.SetActive(false);

    public void Show(string text)
    {
        if (Text is not null)
            Text.Text = text;
        _left = Seconds;
        SceneObject.SetActive(true);
    }

    protected override void OnFrame()
    {
        _left -= Clock.Delta(true);
        if (_left <= 0f)
            SceneObject.SetActive(false);
    }
}
