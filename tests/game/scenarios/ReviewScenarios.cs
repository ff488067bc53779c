using Microsoft.Data.Sqlite;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Scenarios;

/// <summary>A clock the test moves: the review's days go by without waiting for them.</summary>
internal sealed class SteppedClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public void Days(double days) => Now = Now.AddDays(days);
}

/// <summary>"Repaso" as a player meets it over several days: what is remembered of each miss, the boxes, the review's results, and what it leaves alone.</summary>
public sealed class ReviewScenarios
{
    private const string ReviewLine = Player.Menu + "/Review/Line";
    private const string Notice = Player.Menu + "/ReviewNotice";
    private static readonly DateTimeOffset Start = new(2026, 3, 2, 10, 0, 0, TimeSpan.Zero);

    private static MissedEntry Entry(Player p, string question) =>
        Assert.Single(p.Host.Engine.Services.Database.ReadMissed()!, m => m.Question == question);

    private static void ToMenu(Player p)
    {
        if (p.Shown(Player.Rate))
            p.Click(Player.Rate + "/Card/Later");
        p.Click(Player.Results + "/Menu");
        p.UntilSettled(Player.Menu);
        p.Release();
    }

    private static void UntilResults(Player p)
    {
        p.Until(() => p.Shown(Player.Results), "the results", frames: 2000);
        p.UntilSettled(Player.Results);
        p.Release();
    }

    // The category of the review's question on screen, from its caption ("REPASO · SINÓNIMOS").
    private static int ReviewCategory(Player p)
    {
        var caption = p.Text(Player.Play + "/Category");
        Assert.StartsWith("REPASO · ", caption, StringComparison.Ordinal);
        return Enumerable.Range(0, 4).Single(i => caption == $"REPASO · {p.Config.Name(i).ToUpperInvariant()}");
    }

    private static string AnswerReview(Player p, bool right)
    {
        p.UntilReady();
        var category = ReviewCategory(p);
        var question = p.Record(category).Question;
        p.Click(Player.AnswerPath(right ? p.RightButton(category) : p.WrongButton(category)));
        return question;
    }

    private static void StartReview(Player p, string from)
    {
        p.Click(from);
        p.Release();
        p.UntilReady();
    }

    [Fact]
    public void Missed_questions_come_back_in_review_and_move_through_the_boxes_over_the_days()
    {
        var clock = new SteppedClock(Start);
        using var p = new Player(s => s["GameConfiguration"]!["GameEndDelay"] = 0.5, time: clock);
        p.Release();
        Assert.Equal("Nada que repasar", p.Text(ReviewLine));
        p.Click(Player.Menu + "/Review");
        p.Release();
        Assert.Contains("Aún no hay preguntas que repasar", p.Host.Find<MenuNotice>(Notice).Shown, StringComparison.Ordinal);
        Assert.False(p.Shown(Player.Wait));

        // Day 0: a round of Sinónimos missed at once (0 points), one of Antónimos with a right answer first.
        p.StartRound(1);
        var first = p.Record(1).Question;
        p.Click(Player.AnswerPath(p.WrongButton(1)));
        UntilResults(p);
        ToMenu(p);
        clock.Now = Start.AddMinutes(5);
        p.StartRound(2);
        var shown = p.Text(Player.Question);
        p.Click(Player.AnswerPath(p.RightButton(2)));
        p.UntilNextQuestion(shown);
        var second = p.Record(2).Question;
        p.Click(Player.AnswerPath(p.WrongButton(2)));
        UntilResults(p);
        ToMenu(p);
        Assert.Equal(6, p.Best(2));
        var scoresBefore = p.Host.Engine.Services.Database.ReadLeaderboard("Sinonimos", "ana", 10)!;

        var one = Entry(p, first);
        Assert.Equal(("Sinónimos", 1, 1, Start), (one.Category, one.Misses, one.Box, one.Due));
        Assert.Equal(("Antónimos", 1, 1), (Entry(p, second).Category, Entry(p, second).Misses, Entry(p, second).Box));
        Assert.Equal("2 preguntas", p.Text(ReviewLine));

        // The review asks the oldest first; right moves it to box 2, due tomorrow; the miss ends the review.
        StartReview(p, Player.Menu + "/Review");
        Assert.Equal(first, AnswerReview(p, right: true));
        p.UntilNextQuestion(p.Text(Player.Question));
        Assert.Equal(second, AnswerReview(p, right: false));
        UntilResults(p);
        Assert.Equal("REPASO", p.Text(Player.Results + "/Category"));
        Assert.Equal("1", p.Text(Player.Results + "/Score"));
        Assert.Equal("acierto", p.Text(Player.Results + "/Points"));
        Assert.False(p.Shown(Player.Results + "/HighScore"));
        Assert.False(p.Shown(Player.Results + "/NoHighScore"));
        Assert.StartsWith("Acertaste 1 de 2: sube de caja", p.Text(Player.Results + "/Message"), StringComparison.Ordinal);
        Assert.True(p.Shown(Player.Results + "/Missed/Text"));
        Assert.Equal("<b>Repasar otra vez</b>", p.Text(Player.Results + "/PlayAgain/Caption"));
        // The missed question's why and its report come from its own bank, not from the review.
        var notes = Path.Combine(p.Host.Engine.Content.Path!, "banks", "antonimos.notas.tsv");
        Assert.Equal(File.ReadAllLines(notes).Select(l => l.Split('\t')).First(f => f[0] == second)[2], p.Text(Player.Results + "/Missed/Why"));
        p.Press(Key.D);
        p.Step();
        p.Press(Key.D5);
        p.Step();
        p.Release();
        Assert.Equal(("antonimos.txt", second), Assert.Single(p.Host.Engine.Services.Database.ReadReports()!) is var r ? (r.Bank, r.Question) : default);
        Assert.Equal((2, DateTimeOffset.Parse("2026-03-03T00:00:00Z", System.Globalization.CultureInfo.InvariantCulture)), (Entry(p, first).Box, Entry(p, first).Due));
        Assert.Equal((1, 2), (Entry(p, second).Box, Entry(p, second).Misses));
        // The review's 6 points touch no best, no leaderboard.
        Assert.Equal(0, p.Best(1));
        Assert.Equal(6, p.Best(2));
        Assert.False(p.Host.Prefs.HasKey("Category_1"));
        Assert.Equal(scoresBefore.Top, p.Host.Engine.Services.Database.ReadLeaderboard("Sinonimos", "ana", 10)!.Top);
        Assert.Null(p.Host.Engine.Services.Database.BestScore("Sinonimos", "ana"));

        // "Repasar otra vez": the miss, due at once, is the whole review; answered, the review is complete.
        StartReview(p, Player.Results + "/PlayAgain");
        Assert.Equal(second, AnswerReview(p, right: true));
        UntilResults(p);
        Assert.Equal("1", p.Text(Player.Results + "/Score"));
        Assert.StartsWith("¡Repaso completado!", p.Text(Player.Results + "/Message"), StringComparison.Ordinal);
        Assert.False(p.Shown(Player.Results + "/Missed/Text"));
        ToMenu(p);
        Assert.Equal("Nada que repasar", p.Text(ReviewLine));
        p.Click(Player.Menu + "/Review");
        p.Release();
        Assert.Equal("Nada que repasar por ahora: la próxima pregunta vuelve mañana.", p.Host.Find<MenuNotice>(Notice).Shown);
        Assert.True(p.Shown(Player.Menu));

        // Day 1: both are back; both right, to box 3, three days later.
        clock.Days(1);
        StartReview(p, Player.Menu + "/Review");
        AnswerReview(p, right: true);
        p.UntilNextQuestion(p.Text(Player.Question));
        AnswerReview(p, right: true);
        UntilResults(p);
        Assert.Equal("2", p.Text(Player.Results + "/Score"));
        Assert.Equal("aciertos", p.Text(Player.Results + "/Points"));
        ToMenu(p);
        var dueThen = DateTimeOffset.Parse("2026-03-06T00:00:00Z", System.Globalization.CultureInfo.InvariantCulture);
        Assert.All(new[] { first, second }, q => Assert.Equal((3, dueThen), (Entry(p, q).Box, Entry(p, q).Due)));

        // Day 3: nothing yet, back tomorrow; day 4: both due; a miss sends the first back to box 1.
        clock.Days(2);
        p.Click(Player.Menu + "/Review");
        p.Release();
        Assert.Equal("Nada que repasar por ahora: la próxima pregunta vuelve mañana.", p.Host.Find<MenuNotice>(Notice).Shown);
        clock.Days(1);
        StartReview(p, Player.Menu + "/Review");
        var missed = AnswerReview(p, right: false);
        UntilResults(p);
        Assert.StartsWith("Fallaste la primera de 2:", p.Text(Player.Results + "/Message"), StringComparison.Ordinal);
        Assert.Equal(1, Entry(p, missed).Box);
        Assert.Equal(3, Entry(p, missed == first ? second : first).Box);

        // Every round left its row: the two rounds and four reviews, the reviews apart.
        var rounds = p.Host.Engine.Services.Database.ReadRounds()!;
        Assert.Equal([false, false, true, true, true, true], rounds.Select(r => r.Review));
        Assert.Equal([1, 1, 2, 0], rounds.Where(r => r.Review).Select(r => r.Right));
        // A review mixes the categories: its row names none, and no category's figures count it.
        Assert.All(rounds.Where(r => r.Review), r => Assert.Equal("", r.Category));
        Assert.Equal(["Sinónimos", "Antónimos"], rounds.Where(r => !r.Review).Select(r => r.Category));
        Assert.Empty(p.Host.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_question_its_bank_no_longer_asks_is_forgotten_and_the_others_are_reviewed()
    {
        var clock = new SteppedClock(Start);
        using var p = new Player(time: clock, data: dir =>
        {
            var db = ServiceDatabase.AtFile(Path.Combine(dir, ServiceDatabase.FileName));
            Assert.True(db.RecordMiss("Gramática", "Una pregunta que ya no está en el banco _.", Start.AddDays(-3)));
            Assert.True(db.RecordMiss("Una categoría que ya no existe", "¿Qué?", Start.AddDays(-2)));
            SqliteConnection.ClearAllPools();
        });
        // A real question of the shipped bank, missed yesterday: reviewed, though the menu read what was due before it.
        var bank = File.ReadAllLines(Path.Combine(p.Host.Engine.Content.Path!, p.Config.Bank(3)));
        var asked = bank[0].Split('|')[0];
        Assert.True(p.Host.Engine.Services.Database.RecordMiss("Definiciones", asked, Start.AddDays(-1)));
        p.Release();
        Assert.Equal("2 preguntas", p.Text(ReviewLine));

        StartReview(p, Player.Menu + "/Review");
        Assert.Equal(1, p.Host.Find<PlayPanel>(Player.Play).Review!.Count);
        Assert.Equal(asked, AnswerReview(p, right: true));
        UntilResults(p);
        // The category that is gone keeps its question (a bank may come back); the bank that was read drops its own.
        Assert.Equal(new[] { "¿Qué?", asked }.Order(StringComparer.Ordinal), p.Host.Engine.Services.Database.ReadMissed()!.Select(m => m.Question).Order(StringComparer.Ordinal));
        Assert.Contains(p.Host.Lines(LogLevel.Info), l => l.Contains("is no longer in its bank; it is forgotten", StringComparison.Ordinal));
    }
}
