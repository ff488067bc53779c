/*
 * Checks the progress screen and the stored rounds behind it, each time through a whole game run
 * by Player. The first scenario seeds the services database in Player's data callback, which runs
 * before the game starts, and compares the screen with figures worked out from the seed. The
 * second goes the other way: it plays a round and reads the row it left. The third spoils or locks
 * the database file beforehand and follows the session without it. Database work runs on the
 * host's worker, so Player.Release has to come before its results are read.
 */
using Microsoft.Data.Sqlite;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Scenarios;

/// <summary>"Tu progreso" over a database seeded with rounds, and the session whose services database cannot be used.</summary>
public sealed class ProgressScenarios
{
    private const string Screen = "Canvas/ProgressScreen/Window";
    private const string Card = Screen + "/Card";
    /// <summary>
    /// Seeded times count from here. At 18:00 UTC the few minutes added per round never carry one
    /// into the next UTC day.
    /// </summary>
    private static readonly DateTimeOffset Day0 = new(2026, 5, 4, 18, 0, 0, TimeSpan.Zero);

    private static Dictionary<string, (int, int)> Levels(params (string Level, int Right, int Asked)[] levels) =>
        levels.ToDictionary(l => l.Level, l => (l.Right, l.Asked));

    // Gramática: 13 rounds on days 0, 1, 2, then 5, 6 (a streak of 3), the best 42 in the first; Sinónimos: one round on day 9; a review on day 3.
    private static void Seed(string dir)
    {
        var db = ServiceDatabase.AtFile(Path.Combine(dir, ServiceDatabase.FileName));
        // Day of each round, oldest first: 3 + 2 + 3 + 2 + 3 = 13 rounds. The gap after day 2 ends
        // the streak of 3.
        int[] days = [0, 0, 0, 1, 1, 2, 2, 2, 5, 5, 6, 6, 6];
        for (var i = 0; i < days.Length; i++)
        {
            // Scores run 42, 1, 2 … 12, so a score also tells a round's place in the order.
            var score = i == 0 ? 42 : i;
            // Over the 13 rounds, A1 adds up to 26 of 26, B2 to 6 of 13 (right when i is odd: 1,
            // 3, 5, 7, 9, 11) and C1 to 0 of 13.
            Assert.True(db.AddRound(new StoredRound("Gramática", false, score, Day0.AddDays(days[i]).AddMinutes(i), 30, 3,
                "", Levels(("A1", 2, 2), ("B2", i % 2, 1), ("C1", 0, 1)))));
        }

        Assert.True(db.AddRound(new StoredRound("Sinónimos", false, 12, Day0.AddDays(9), 20, 2, "", Levels(("A2", 2, 2), ("", 0, 1)))));
        Assert.True(db.AddRound(new StoredRound("", true, 6, Day0.AddDays(3), 10, 1, "", Levels(("A1", 1, 1)))));
        // Pooled connections keep the file open after use, so they are closed before the game
        // opens it.
        SqliteConnection.ClearAllPools();
    }

    /// <summary>
    /// One text per visible row. The seventh row is only up when a question without a level was
    /// stored, so the result has six or seven entries.
    /// </summary>
    private static string[] LevelRows(Player p) =>
        [.. Enumerable.Range(0, 7).Where(i => p.Shown($"{Card}/Level{i}")).Select(i => $"{p.Text($"{Card}/Level{i}/Name")} {p.Text($"{Card}/Level{i}/Share")}")];

    /// <summary>
    /// The values under the visible bars, from left to right; an empty result means that nothing is
    /// plotted.
    /// </summary>
    private static string[] Bars(Player p) =>
        [.. Enumerable.Range(0, 12).Where(i => p.Shown($"{Card}/Plot/Bar{i}")).Select(i => p.Text($"{Card}/Plot/Value{i}"))];

    [Fact]
    public void The_progress_screen_shows_the_figures_of_the_stored_rounds_per_category()
    {
        using var p = new Player(data: Seed, time: new SteppedClock(Day0.AddDays(10)));
        p.Release();
        Assert.Equal("14 rondas", p.Text(Player.Menu + "/Progress/Line"));

        // From the keyboard: P opens it on the first category.
        p.Press(Key.P);
        Assert.True(p.Shown(Screen));
        // The read waits on the worker until Release, which is why the loading text can be seen
        // here.
        Assert.Equal(ProgressPanel.Loading, p.Text(Card + "/Plot/Status"));
        p.Release();
        // The review is counted apart from the 14 rounds but does count as a day played: it fills
        // day 3, so days 0 to 3 make a streak of 4. Gramática alone has days 0 to 2, hence the 3
        // in its footer.
        Assert.Equal("14 rondas · 1 repaso · racha más larga: 4 días", p.Text(Card + "/Summary"));
        Assert.False(p.Shown(Card + "/Plot/Status"));
        // The last 12 of 13, oldest first: the 42 of the first round is gone from the plot but stays the best.
        Assert.Equal([.. Enumerable.Range(1, 12).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))], Bars(p));
        Assert.Equal("<b>Récord: 42</b>", p.Text(Card + "/Legend/BestText"));
        var bar12 = p.Host.Find(Card + "/Plot/Bar11").Transform;
        var best = p.Host.Find(Card + "/Plot/Best").Transform;
        // Bars are scaled to the best score, even when its own round is no longer plotted: the
        // newest bar is 12/42 of the height, about 29 %.
        Assert.Equal(ProgressPanel.PlotHeight * 12f / 42f, bar12.Size.Y, 3);
        Assert.Equal(ProgressPanel.PlotHeight - 2f, best.AnchoredPosition.Y, 3);
        // A dash marks a level never asked, while 0 % means asked and missed. 6/13 is 46.2 %,
        // shown as 46. The review's A1 answer is not added to the 26.
        Assert.Equal(
            ["<b>A1</b> 100 % · 26/26", "<b>A2</b> —", "<b>B1</b> —", "<b>B2</b> 46 % · 6/13", "<b>C1</b> 0 % · 0/13", "<b>C2</b> —"],
            LevelRows(p));
        Assert.Equal("Gramática: 13 rondas · racha más larga: 3 días", p.Text(Card + "/Footer"));

        // Sinónimos: one round, its question without a level on a row of its own.
        p.Press(Key.Right);
        Assert.Equal(1, p.Host.Find<ProgressPanel>("Canvas/ProgressScreen").Tab);
        Assert.Equal(["12"], Bars(p));
        Assert.Equal("<b>Récord: 12</b>", p.Text(Card + "/Legend/BestText"));
        // The question stored with an empty level name appears as "Sin nivel" and is not dropped
        // from the count.
        Assert.Equal(
            ["<b>A1</b> —", "<b>A2</b> 100 % · 2/2", "<b>B1</b> —", "<b>B2</b> —", "<b>C1</b> —", "<b>C2</b> —", "<b>Sin nivel</b> 0 % · 0/1"],
            LevelRows(p));
        Assert.Equal("Sinónimos: 1 ronda · racha más larga: 1 día", p.Text(Card + "/Footer"));

        // Antónimos: nothing played yet.
        p.Press(Key.D3);
        Assert.Empty(Bars(p));
        Assert.False(p.Shown(Card + "/Plot/Best"));
        Assert.Equal(ProgressPanel.Empty, p.Text(Card + "/Plot/Status"));
        Assert.Equal("Antónimos: 0 rondas · racha más larga: 0 días", p.Text(Card + "/Footer"));

        // Escape closes it; the menu is where it was, and its keys work again.
        p.Press(Key.Escape);
        Assert.False(p.Shown(Screen));
        Assert.True(p.Shown(Player.Menu));
        Assert.Empty(p.Host.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_round_leaves_one_row_with_its_answers_counted_by_their_levels()
    {
        var clock = new SteppedClock(Day0);
        using var p = new Player(s => s["GameConfiguration"]!["GameEndDelay"] = 0.5, time: clock);
        p.StartRound(0);
        var shown = p.Text(Player.Question);
        // A second of thinking on the first question, the second answered at once.
        p.RunFor(1f);
        p.Click(Player.AnswerPath(p.RightButton(0)));
        p.UntilNextQuestion(shown);
        p.Click(Player.AnswerPath(p.WrongButton(0)));
        p.Until(() => p.Shown(Player.Results), "the results", frames: 2000);
        p.Release();

        var round = Assert.Single(p.Host.Engine.Services.Database.ReadRounds()!);
        // One right answer gives the 6 points, and the time is exactly Day0 because the test does
        // not move its clock.
        Assert.Equal(("Gramática", false, 6L, Day0, 1, ""), (round.Category, round.Review, round.Score, round.Time, round.Right, round.Band));
        // Allows for the second spent on the first question and a few frames more. Waiting for the
        // next question or for the results must not push it past 1.5.
        Assert.InRange(round.Seconds, 0.95, 1.5);
        // The shipped notes give every question a level.
        Assert.Equal((1, 2), (round.Levels.Values.Sum(l => l.Right), round.Levels.Values.Sum(l => l.Asked)));
        Assert.All(round.Levels.Keys, k => Assert.Contains(k, ProgressFigures.Levels));
    }

    public enum Broken
    {
        Damaged,
        Locked,
    }

    [Theory]
    [InlineData(Broken.Damaged, "is not a SQLite database")]
    [InlineData(Broken.Locked, "is locked by another program")]
    public void With_the_services_database_off_review_and_progress_say_so_and_the_round_still_plays(Broken kind, string reason)
    {
        // Declared outside the try, so the data callback can set it and the finally can dispose it
        // even if the game fails to start.
        SqliteConnection? holder = null;
        try
        {
            using var p = new Player(s => s["GameConfiguration"]!["GameEndDelay"] = 0.5, data: dir =>
            {
                var file = Path.Combine(dir, ServiceDatabase.FileName);
                if (kind == Broken.Damaged)
                {
                    // A fixed pattern of 8192 bytes that starts with 0, not with the header text
                    // of an SQLite file. The remainder stays below 251, so each value fits in a
                    // byte.
                    File.WriteAllBytes(file, [.. Enumerable.Range(0, 8192).Select(i => (byte)(i * 37 % 251))]);
                    return;
                }

                // Without pooling, disposing the connection really closes it and gives up the
                // lock.
                holder = new SqliteConnection($"Data Source={file};Pooling=False");
                holder.Open();
                using var lockIt = holder.CreateCommand();
                // The version and the table are written first, so the file is a valid database and
                // only the lock stands in the way. The exclusive transaction is left open on
                // purpose: it holds the lock as long as the connection lives.
                lockIt.CommandText = "PRAGMA user_version = 1; CREATE TABLE events (id INTEGER PRIMARY KEY, time TEXT, name TEXT, parameters TEXT); BEGIN EXCLUSIVE; INSERT INTO events (time, name, parameters) VALUES ('t', 'held', '[]')";
                lockIt.ExecuteNonQuery();
            });
            p.Release();
            Assert.Contains(p.Host.Lines(LogLevel.Error), l => l.Contains(reason, StringComparison.Ordinal));
            Assert.Equal(ReviewResults.Off, p.Text(Player.Menu + "/Review/Line"));
            Assert.Equal(ReviewResults.Off, p.Text(Player.Menu + "/Progress/Line"));

            p.Click(Player.Menu + "/Review");
            p.Release();
            Assert.Equal(ReviewResults.OffNotice, p.Host.Find<MenuNotice>(Player.Menu + "/ReviewNotice").Shown);
            Assert.False(p.Shown(Player.Wait));
            // With the database off, P opens no progress screen and uses the same notice as the
            // review button.
            p.Press(Key.P);
            Assert.False(p.Shown(Screen));
            Assert.Equal(ReviewResults.OffNotice, p.Host.Find<MenuNotice>(Player.Menu + "/ReviewNotice").Shown);
            // The notice goes after its seconds.
            p.RunFor(MenuNotice.Seconds + 0.5f);
            Assert.Equal("", p.Host.Find<MenuNotice>(Player.Menu + "/ReviewNotice").Shown);

            // The round plays as ever: a right answer, a miss, the results with the new best kept.
            p.StartRound(1);
            var shown = p.Text(Player.Question);
            p.Click(Player.AnswerPath(p.RightButton(1)));
            p.UntilNextQuestion(shown);
            p.Click(Player.AnswerPath(p.WrongButton(1)));
            p.Until(() => p.Shown(Player.Results), "the results", frames: 2000);
            p.UntilSettled(Player.Results);
            p.Release();
            Assert.Equal("6", p.Text(Player.Results + "/Score"));
            Assert.True(p.Shown(Player.Results + "/HighScore"));
            // The best score is kept in the preferences, not in the services database, so it
            // survives here.
            Assert.Equal(6, p.Best(1));
            p.Click(Player.Results + "/Menu");
            p.UntilSettled(Player.Menu);
            p.Release();
            Assert.Equal(ReviewResults.Off, p.Text(Player.Menu + "/Review/Line"));
            // The whole session logs a single error: the round and the return to the menu add none
            // to the one from the start.
            Assert.Single(p.Host.Lines(LogLevel.Error));
        }
        finally
        {
            holder?.Dispose();
        }
    }
}
