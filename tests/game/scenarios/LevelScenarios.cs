/*
 * Checks what choosing a level does to the questions asked, the best scores and the menu, by
 * playing real rounds and comparing them with the question files the game was given. ChooseLevel
 * steps through the choices with the N key, and PlayRounds returns the questions asked so that
 * LevelsOf can tell the level of each. The choice lives in the "Level" preference, from 0 for the
 * whole bank to 3 for the highest band. PlayRounds starts from the menu and ends on the results,
 * so a test must go back to the menu before using it again.
 */
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Scenarios;

/// <summary>The level choice of the menu: what each level asks, its own best scores, and a bank that cannot be narrowed.</summary>
public sealed class LevelScenarios
{
    private const string LevelButton = Player.Menu + "/Level";

    // Each level's levels of the framework.
    private static readonly Dictionary<string, string[]> Bands = new()
    {
        ["Todos los niveles"] = ["A1", "A2", "B1", "B2", "C1", "C2"],
        ["Inicial"] = ["A1", "A2"],
        ["Intermedio"] = ["B1", "B2"],
        ["Avanzado"] = ["C1", "C2"],
    };

    // question as the bank writes it → its level, from the notes shipped beside the bank
    private static Dictionary<string, string> LevelsOf(Player p, int category)
    {
        // The notes stand beside the bank under the same base name: sinonimos.txt has
        // sinonimos.notas.tsv.
        var bank = Path.Combine(p.Data, "..", "assets", p.Config.Bank(category));
        var notes = Path.Combine(Path.GetDirectoryName(bank)!, Path.GetFileNameWithoutExtension(bank) + ".notas.tsv");
        // Blank lines and lines starting with # are skipped; of the rest, the first column is the
        // question and the second its level. A question listed twice makes ToDictionary throw.
        return File.ReadAllLines(notes).Where(l => l.Length > 0 && !l.StartsWith('#')).Select(l => l.Split('\t'))
            .ToDictionary(f => f[0], f => f[1], StringComparer.Ordinal);
    }

    /// <summary>
    /// The presses count from the level now chosen, not from the first. The four choices go round:
    /// two presses from the whole bank give Intermedio, one more Avanzado, and another the whole
    /// bank again.
    /// </summary>
    private static void ChooseLevel(Player p, int presses)
    {
        for (var i = 0; i < presses; i++)
        {
            p.Press(Key.N);
            p.Step();
        }
    }

    /// <summary>Plays rounds of a category: each answers a few questions right, then one wrong; the questions asked, by their bank text.</summary>
    private static List<string> PlayRounds(Player p, int category, int rounds, int rightPerRound)
    {
        // The list grows by rightPerRound + 1 for each round, since the question answered wrong is
        // counted too: 3 rounds with 2 right give 9 questions.
        var asked = new List<string>();
        p.StartRound(category);
        for (var round = 0; round < rounds; round++)
        {
            if (round > 0)
            {
                p.Click(Player.Results + "/PlayAgain");
                p.UntilReady();
            }

            for (var q = 0; q < rightPerRound; q++)
            {
                // The record must be read before the click, because a right answer moves the game
                // on to the next question.
                asked.Add(p.Record(category).Question);
                var before = p.Text(Player.Question);
                p.Click(Player.AnswerPath(p.RightButton(category)));
                p.UntilNextQuestion(before);
            }

            asked.Add(p.Record(category).Question);
            p.Click(Player.AnswerPath(p.WrongButton(category)));
            p.UntilSettled(Player.Results);
        }

        return asked;
    }

    /// <summary>
    /// The number of presses from a fresh start is also the value stored for the level, so one
    /// parameter serves for both.
    /// </summary>
    [Theory]
    [InlineData(0, "Todos los niveles")]
    [InlineData(1, "Inicial")]
    [InlineData(2, "Intermedio")]
    [InlineData(3, "Avanzado")]
    public void Each_level_asks_only_its_band_shuffled_as_the_whole_bank_is(int presses, string level)
    {
        using var p = new Player();
        ChooseLevel(p, presses);
        Assert.Contains($"<b>{level}</b>", p.Text(LevelButton + "/Caption"), StringComparison.Ordinal);
        Assert.Equal(presses, p.Host.Prefs.GetInt("Level"));
        // The marks: white all three for the whole bank, else as many gold as the level's rank.
        var marks = Enumerable.Range(0, 3).Select(i => p.Image($"{LevelButton}/Marks/Mark{i}").Color).ToArray();
        // For Intermedio, 2 presses, marks 0 and 1 are gold and mark 2 is the faint card colour.
        // The whole bank shows the card colour at full strength, so it does not look like a level
        // with no marks earned.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => presses == 0 ? Palette.Card : i < presses ? Palette.Gold : Palette.Card.WithAlpha(0.25f)), marks);

        foreach (var category in new[] { 1, 2 })
        {
            var levels = LevelsOf(p, category);
            var bankSize = File.ReadAllLines(Path.Combine(p.Data, "..", "assets", p.Config.Bank(category))).Count(l => l.Length > 0);
            // The size expected of the loaded list is counted from the notes, independently of the
            // game's own filter.
            var inBand = levels.Values.Count(l => Bands[level].Contains(l));
            var asked = PlayRounds(p, category, rounds: 3, rightPerRound: 2);
            // The lookup also fails if the game asks a question that the notes do not hold.
            Assert.All(asked, q => Assert.Contains(levels[q], Bands[level]));

            // The loaded list is the band, whole, in shuffled order; the first question asked is its record 1, as with the whole bank.
            var play = p.Host.Find<PlayPanel>(Player.Play);
            // For the whole bank the count comes from the bank's own lines, so questions are not
            // required to have a note there.
            Assert.Equal(presses == 0 ? bankSize : inBand, play.CurrentData.Questions.Count);
            // With the right count and no question twice, a repeated record cannot hide a missing
            // one.
            Assert.True(play.CurrentData.Questions.Select(q => q[0]).Distinct().Count() == play.CurrentData.Questions.Count);
            p.Click(Player.Results + "/Menu");
            p.UntilSettled(Player.Menu);
        }

        Assert.Empty(p.Host.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Compares the complete shuffled order of two separate games, one with no stored level and one
    /// with 0 stored. It relies on a new game shuffling the same way each time.
    /// </summary>
    [Fact]
    public void The_whole_bank_draws_exactly_as_a_game_that_never_chose_a_level()
    {
        List<string> Draw(PreferencesStore? prefs)
        {
            using var p = new Player(prefs: prefs);
            p.StartRound(3);
            var play = p.Host.Find<PlayPanel>(Player.Play);
            // The first question asked is record 1 and not record 0, so a change in where drawing
            // starts shows up here.
            Assert.Equal(p.Record(3).Question, play.CurrentData.Questions[1][0]);
            return [.. play.CurrentData.Questions.Select(q => q[0])];
        }

        var chosen = PreferencesStore.InMemory();
        chosen.SetInt("Level", 0);
        Assert.Equal(Draw(null), Draw(chosen));
    }

    [Fact]
    public void A_level_keeps_its_own_best_shown_on_the_badges_while_chosen_and_sends_nothing_to_the_leaderboards()
    {
        using var p = new Player();
        var badge = $"{Player.Menu}/Category1/Badge";
        // A best of the whole bank first.
        PlayRounds(p, 1, rounds: 1, rightPerRound: 1);
        // One right answer is worth 6 points, so this round leaves 6 and the one with two right
        // answers below leaves 12.
        Assert.Equal(6, p.Best(1));
        p.Click(Player.Results + "/Menu");
        p.UntilSettled(Player.Menu);
        Assert.Equal("6", p.Text(badge + "/Score/Value"));
        // Taken after the round on the whole bank, so a further submission by the round at a level
        // would raise the count.
        var submitted = p.Host.Lines().Count(l => l.StartsWith("Submitting ", StringComparison.Ordinal));

        // Intermedio: its badge starts empty; a better round there is its own best only.
        ChooseLevel(p, 2);
        Assert.False(p.Shown(badge + "/Score"));
        Assert.True(p.Shown(badge + "/NoScore"));
        PlayRounds(p, 1, rounds: 1, rightPerRound: 2);
        Assert.True(p.Shown(Player.Results + "/HighScore"));
        // A level's best has a key of its own, made from the category and the level's name, which
        // is why the best of the whole bank stays at 6.
        Assert.Equal(12, p.Host.Prefs.GetInt("Category_1_Intermedio"));
        Assert.Equal(6, p.Best(1));
        Assert.Equal(submitted, p.Host.Lines().Count(l => l.StartsWith("Submitting ", StringComparison.Ordinal)));
        p.Click(Player.Results + "/Menu");
        p.UntilSettled(Player.Menu);
        Assert.Equal("12", p.Text(badge + "/Score/Value"));

        // Round again to the whole bank: its own best shows; Avanzado has none yet.
        ChooseLevel(p, 1);
        Assert.Contains("<b>Avanzado</b>", p.Text(LevelButton + "/Caption"), StringComparison.Ordinal);
        Assert.True(p.Shown(badge + "/NoScore"));
        // One press past Avanzado goes round to 0, the whole bank, whose best was kept meanwhile.
        ChooseLevel(p, 1);
        Assert.Equal("6", p.Text(badge + "/Score/Value"));
        Assert.Equal(0, p.Host.Prefs.GetInt("Level"));
    }

    [Fact]
    public void The_level_is_remembered_and_a_stored_value_of_no_level_plays_the_whole_bank()
    {
        var prefs = PreferencesStore.InMemory();
        prefs.SetInt("Level", 3);
        using (var p = new Player(prefs: prefs))
            Assert.Equal("Nivel: <b>Avanzado</b> (C1–C2)", p.Text(LevelButton + "/Caption"));

        var odd = PreferencesStore.InMemory();
        odd.SetInt("Level", 9);
        // No level has the number 9. The game falls back to the whole bank and logs a warning that
        // names the stored value.
        using var q = new Player(prefs: odd);
        Assert.Equal("Nivel: <b>Todos los niveles</b>", q.Text(LevelButton + "/Caption"));
        Assert.Contains("Preference \"Level\" holds 9, which names no level; playing every level.", q.Host.Lines(LogLevel.Warning));
    }

    [Fact]
    public void The_keyboard_reaches_the_level_through_the_focus_ring()
    {
        using var p = new Player();
        // Four categories, then the level: the ring's fifth stop.
        for (var i = 0; i < 5; i++)
        {
            p.Press(Key.Down);
            p.Step();
        }

        // Enter changes the level in place, from the whole bank to Inicial, and leaves the menu
        // up.
        p.Press(Key.Enter);
        p.Step();
        Assert.Equal("Nivel: <b>Inicial</b> (A1–A2)", p.Text(LevelButton + "/Caption"));
        Assert.True(p.Shown(Player.Menu));
    }

    /// <summary>
    /// Sets two cases side by side: a bank whose notes hold nothing for the level, which is
    /// blocked, and a bank without notes, which is played whole.
    /// </summary>
    [Fact]
    public void A_category_with_nothing_at_a_level_says_no_disponible_and_does_not_start()
    {
        // Gramática's notes with no question above B2; Sinónimos without notes at all.
        using var p = new Player(files: assets =>
        {
            var notes = Path.Combine(assets, "banks", "gramatica.notas.tsv");
            // The tabs on both sides limit the replacement to a complete column, so the same
            // letters inside a question stay as they are.
            File.WriteAllLines(notes, File.ReadAllLines(notes).Select(l => l.Replace("\tC1\t", "\tB2\t", StringComparison.Ordinal).Replace("\tC2\t", "\tB2\t", StringComparison.Ordinal)));
            File.Delete(Path.Combine(assets, "banks", "sinonimos.notas.tsv"));
        });
        Assert.Contains(p.Host.Lines(LogLevel.Warning), l => l.Contains("sinonimos.notas.tsv: the notes of sinonimos.txt cannot be read", StringComparison.Ordinal));
        ChooseLevel(p, 3);
        Assert.True(p.Shown(Player.Menu + "/Category0/Unavailable"));
        // Missing notes do not make a category unavailable, and the third category still has its
        // own, so only the first is marked.
        Assert.False(p.Shown(Player.Menu + "/Category1/Unavailable"));
        Assert.False(p.Shown(Player.Menu + "/Category2/Unavailable"));
        p.Click(Player.Menu + "/Category0");
        // Time for a round to start, had the click been taken.
        p.RunFor(1f);
        Assert.True(p.Shown(Player.Menu));
        Assert.False(p.Shown(Player.Wait));
        Assert.Contains("\"Gramática\" cannot be played at the level \"Avanzado\": its bank has no question of that level.", p.Host.Lines(LogLevel.Warning));

        // Without notes the bank cannot be narrowed: Avanzado asks all of it.
        p.StartRound(1);
        var bank = File.ReadAllLines(Path.Combine(p.Data, "..", "assets", p.Config.Bank(1))).Count(l => l.Length > 0);
        // The level is still Avanzado here, yet the loaded list is as long as the bank.
        Assert.Equal(bank, p.Host.Find<PlayPanel>(Player.Play).CurrentData.Questions.Count);
        // With no notes file the question has no level to filter by, which is why the bank is not
        // narrowed.
        Assert.Null(p.Host.Find<PlayPanel>(Player.Play).CurrentData.NoteFor([p.Record(1).Question]).Level);
    }
}
