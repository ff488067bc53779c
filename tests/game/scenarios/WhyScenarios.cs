/*
 * Answers a question wrongly, waits for the results and compares the explanation shown there with
 * the notes file that lies beside the question bank. Layout is checked by bringing the card, the
 * question and the explanation into canvas coordinates, then going through the laid-out characters
 * one by one. The last scenario shortens the notes before the start to see the explanation left
 * out and the broken line reported.
 */
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Scenarios;

/// <summary>The results tell why the right answer of the missed question is right, from the bank's notes.</summary>
public sealed class WhyScenarios
{
    private const string Why = Player.Results + "/Missed/Why";

    /// <summary>
    /// Finds the notes by swapping the bank's extension for ".notas.tsv" in the same folder. The
    /// first tab-separated field is the question and the third its explanation. A question missing
    /// from the notes throws, which fails the scenario.
    /// </summary>
    private static string Explanation(Player p, int category, string question)
    {
        var bank = Path.Combine(p.Data, "..", "assets", p.Config.Bank(category));
        var notes = Path.Combine(Path.GetDirectoryName(bank)!, Path.GetFileNameWithoutExtension(bank) + ".notas.tsv");
        return File.ReadAllLines(notes).Select(l => l.Split('\t')).First(f => f[0] == question)[2];
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_missed_question_shows_its_explanation_under_the_answer_inside_the_card(int category)
    {
        using var p = new Player();
        p.StartRound(category);
        // Read while the question is still being asked, before the click ends the round.
        var missed = p.Record(category).Question;
        p.Click(Player.AnswerPath(p.WrongButton(category)));
        p.UntilSettled(Player.Results);
        Assert.True(p.Shown(Why));
        Assert.Equal(Explanation(p, category, missed), p.Text(Why));

        InsideTheCard(p);
    }

    [Fact]
    public void The_longest_explanation_of_every_bank_wraps_inside_the_card()
    {
        using var p = new Player();
        p.StartRound(0);
        p.Click(Player.AnswerPath(p.WrongButton(0)));
        p.UntilSettled(Player.Results);
        var results = p.Host.Find<ResultsPanel>(Player.Results);
        foreach (var notes in Directory.GetFiles(Path.Combine(p.Data, "..", "assets", "banks"), "*.notas.tsv"))
        {
            // Comment lines and empty lines are dropped first, as they need not have a third field
            // and the index would throw.
            var longest = File.ReadAllLines(notes).Where(l => !l.StartsWith('#') && l.Length > 0).Select(l => l.Split('\t')[2]).MaxBy(e => e.Length)!;
            // Puts the text straight into the open results panel, so one round serves all the
            // banks.
            results.ShowWhy(longest);
            p.Step(2);
            Assert.Equal(longest, p.Text(Why));
            InsideTheCard(p);
        }
    }

    /// <summary>
    /// Expects the results to be on screen with an explanation set.
    /// </summary>
    private static void InsideTheCard(Player p)
    {
        // Below the sentence and its answer, within the card's edges, every letter inside its own box.
        var card = CanvasRect(p.Host.Find(Player.Results + "/Missed").Transform);
        var text = CanvasRect(p.Host.Find(Player.Results + "/Missed/Text").Transform);
        var why = CanvasRect(p.Host.Find(Why).Transform);
        // Y grows upwards here: the top of the explanation may not rise above the bottom of the
        // question, with half a unit for rounding.
        Assert.True(why.Max.Y <= text.Min.Y + 0.5f, $"the explanation {why} is not under the question {text}");
        Assert.True(why.Min.X >= card.Min.X && why.Max.X <= card.Max.X && why.Min.Y >= card.Min.Y, $"the explanation {why} leaves the card {card}");
        var label = p.Host.Find<RichTextLabel>(Why);
        // Brings the character positions up to date with the current text before they are read.
        // They are measured from the label's own lower left corner.
        label.ForceLayout();
        Assert.True(label.WordWrap);
        foreach (var c in label.TextInfo.CharacterInfo)
        {
            if (c.IsVisible)
                Assert.True(c.Left >= -0.5f && c.Left + c.Width <= why.Width + 0.5f && c.Bottom >= -0.5f && c.Bottom + c.Height <= why.Height + 0.5f, $"'{c.Character}' of line {c.LineNumber} falls outside the explanation's box");
        }
    }

    /// <summary>
    /// Maps two opposite corners of the box and sorts them, so a mirrored transform still gives a
    /// positive size: corners at x 30 and 10 become a left edge of 10 and a width of 20. Two
    /// corners are enough for shifts and scales, not for rotation.
    /// </summary>
    private static UiRect CanvasRect(Transform t)
    {
        var m = UiLayout.LocalToCanvas(t);
        var a = System.Numerics.Vector2.Transform(System.Numerics.Vector2.Zero, m);
        var b = System.Numerics.Vector2.Transform(UiLayout.SizeOf(t), m);
        return new UiRect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
    }

    [Fact]
    public void A_question_whose_notes_give_no_explanation_shows_none()
    {
        // Every Definiciones entry loses its explanation (a broken line keeps only its level).
        using var p = new Player(files: assets =>
        {
            var notes = Path.Combine(assets, "banks", "definiciones.notas.tsv");
            // ReadAllLines has the whole file in memory before WriteAllLines opens it, which a
            // lazy ReadLines would not. Keeping two fields leaves the question and its level.
            File.WriteAllLines(notes, File.ReadAllLines(notes).Select(l => l.StartsWith('#') ? l : string.Join('\t', l.Split('\t').Take(2))));
        });
        p.StartRound(3);
        p.Click(Player.AnswerPath(p.WrongButton(3)));
        p.UntilSettled(Player.Results);
        // The card itself must be there, so the missing explanation is not just a card that never
        // appeared.
        Assert.True(p.Shown(Player.Results + "/Missed/Text"));
        Assert.False(p.Shown(Why));
        // The number after the file name is the line, so the second line of this file has to be an
        // entry and not a # line.
        Assert.Contains(p.Host.Lines(LogLevel.Warning), l => l.Contains("definiciones.notas.tsv:2: 2 field(s)", StringComparison.Ordinal));
    }
}
