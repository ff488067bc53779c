/*
 * Misses a question on purpose, reports it from the results screen by key or click, and compares
 * the stored rows with what was on screen. MissOne comes first, because the report control sits on
 * the results; Stored then reads the database back. A report spends the control until the next
 * round, while cancelling leaves it usable. The last two tests break the database, one before the
 * game starts and one while the prompt is open, and expect a notice and a disabled control while
 * the results stay up.
 */
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Scenarios;

/// <summary>"Pregunta dudosa" on the results: the prompt, its reasons, the database, and a database that cannot be used.</summary>
public sealed class ReportScenarios
{
    private const string Report = "Canvas/Report";
    private const string Control = Player.Results + "/Report";
    private const string Notice = Player.Results + "/ReportNotice";

    /// <summary>
    /// Plays a round that ends on its first question and returns that question with its right
    /// answer. The record is taken before the wrong click, while the question is still the current
    /// one, and keeps the bank's own text, with "_" for a gap.
    /// </summary>
    private static (string Question, string Right) MissOne(Player p, int category)
    {
        p.StartRound(category);
        var missed = p.Record(category);
        p.Click(Player.AnswerPath(p.WrongButton(category)));
        p.UntilSettled(Player.Results);
        return missed;
    }

    /// <summary>
    /// A null read means the database is off. Throwing then keeps a test that expects no reports
    /// from passing just because nothing could be read.
    /// </summary>
    private static IReadOnlyList<QuestionReportCount> Stored(Player p)
    {
        p.Release();
        return p.Host.Engine.Services.Database.ReadReports() ?? throw new InvalidOperationException("the database is off");
    }

    [Theory]
    [InlineData(Key.D1, "respuesta incorrecta")]
    [InlineData(Key.D2, "otra respuesta también vale")]
    [InlineData(Key.D3, "errata")]
    [InlineData(Key.D4, "no se entiende")]
    [InlineData(Key.D5, "")]
    public void The_key_D_marks_the_missed_question_with_the_reason_chosen(Key reason, string stored)
    {
        using var p = new Player();
        var missed = MissOne(p, 0);
        Assert.Equal("<b>Pregunta dudosa</b>", p.Text(Control + "/Caption"));
        Assert.False(p.Shown(Notice));

        p.Press(Key.D);
        p.Step();
        Assert.True(p.Shown(Report));
        // The card shows the gap filled with the missing word text, while the row checked below
        // keeps the raw "_", so a stored report can be matched to its bank line.
        Assert.Equal(missed.Question.Replace("_", p.Config.MissingWordText, StringComparison.Ordinal), p.Text(Report + "/Card/Question"));
        p.Press(reason);
        p.Step();
        Assert.False(p.Shown(Report));
        Assert.True(p.Shown(Player.Results));

        Assert.Equal([new QuestionReportCount("gramatica.txt", missed.Question, missed.Right, stored, 1)], Stored(p));
        Assert.Equal("<b>Reportada</b>", p.Text(Control + "/Caption"));
        Assert.Equal("¡Gracias! La pregunta queda marcada como dudosa.", p.Text(Notice));
        // Once is enough for a round: the control is spent.
        Assert.False(p.Host.Find<Button>(Control).Interactable);
        p.Press(Key.D);
        p.Step();
        Assert.False(p.Shown(Report));
        Assert.Single(Stored(p));
    }

    [Fact]
    public void A_click_opens_the_prompt_cancel_stores_nothing_and_the_next_round_can_report_again()
    {
        using var p = new Player();
        MissOne(p, 3);
        p.Click(Control);
        p.UntilSettled(Report);
        p.Press(Key.Escape);
        p.Step();
        Assert.False(p.Shown(Report));
        Assert.True(p.Shown(Player.Results));
        Assert.Empty(Stored(p));

        // Enter on the prompt presses its first reason, not "Jugar otra vez" beneath.
        p.Click(Control);
        p.UntilSettled(Report);
        p.Press(Key.Enter);
        p.Step();
        // Gives a round started by the same Enter time to show its countdown, which the checks
        // below rule out.
        p.RunFor(1f);
        Assert.False(p.Shown(Report));
        Assert.False(p.Shown(Player.Wait));
        Assert.Equal("respuesta incorrecta", Assert.Single(Stored(p)).Reason);

        p.Click(Player.Results + "/PlayAgain");
        p.UntilReady();
        // Read again because the new round has its own question, and the last check needs that
        // one.
        var second = p.Record(3);
        p.Click(Player.AnswerPath(p.WrongButton(3)));
        p.UntilSettled(Player.Results);
        Assert.Equal("<b>Pregunta dudosa</b>", p.Text(Control + "/Caption"));
        p.Click(Control);
        p.UntilSettled(Report);
        p.Click(Report + "/Card/NoReason");
        p.Step();
        // Looks for the row among others, since the first round's report is still stored; NoReason
        // stores an empty reason, as D5 does.
        Assert.Contains(new QuestionReportCount("definiciones.txt", second.Question, second.Right, "", 1), Stored(p));
        Assert.Empty(p.Host.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_damaged_database_turns_reports_off_with_a_clear_message_and_the_round_still_plays()
    {
        // 4096 letters "x" lack the header of a SQLite file, so the database is already unreadable
        // when the game opens it.
        using var p = new Player(data: d => File.WriteAllText(Path.Combine(d, ServiceDatabase.FileName), new string('x', 4096)));
        p.Release();
        Assert.False(p.Host.Engine.Services.Database.IsUsable);
        var missed = MissOne(p, 1);
        Assert.NotNull(missed.Question);
        Assert.True(p.Shown(Player.Results + "/Missed/Text"));
        Assert.True(p.Shown(Notice));
        Assert.Equal("Los reportes están desactivados en esta sesión: no se puede usar la base de datos del juego.", p.Text(Notice));
        Assert.False(p.Host.Find<Button>(Control).Interactable);
        // The key is tried as well as the button, since D opens the prompt without a click.
        p.Press(Key.D);
        p.Step();
        Assert.False(p.Shown(Report));
        Assert.Contains("Question reports are off for this session: the services database cannot be used.", p.Host.Lines(LogLevel.Warning));

        // The way on works as ever.
        p.Click(Player.Results + "/PlayAgain");
        p.UntilReady();
    }

    [Fact]
    public void A_database_that_fails_under_the_report_says_the_report_was_not_kept()
    {
        using var p = new Player();
        MissOne(p, 2);
        p.Press(Key.D);
        p.Step();
        Assert.True(p.Shown(Report));
        // The file turns into something else while the prompt is up.
        var file = p.Host.Engine.Services.Database.File!;
        // Pooled connections can keep the file open after use, which would stop the delete on
        // Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // The "-wal" and "-shm" files go too, as they can hold data not yet in the main file;
        // File.Delete accepts a name that does not exist.
        foreach (var f in new[] { file, file + "-wal", file + "-shm" })
            File.Delete(f);
        // A directory under the same name keeps SQLite from simply creating a fresh database there
        // when the report is written.
        Directory.CreateDirectory(file);
        p.Press(Key.D1);
        p.Step();
        p.Release();
        Assert.Equal("No se pudo guardar el reporte: la base de datos del juego no se puede usar. Los reportes quedan desactivados en esta sesión.", p.Text(Notice));
        // The caption must not change to "Reportada", because nothing was stored, yet the control
        // is off for the session.
        Assert.Equal("<b>Pregunta dudosa</b>", p.Text(Control + "/Caption"));
        Assert.False(p.Host.Find<Button>(Control).Interactable);
        Assert.True(p.Shown(Player.Results));
    }
}
