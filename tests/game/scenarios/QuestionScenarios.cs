/*
 * Plays rounds through a simulated Player and checks the answer buttons, the marks and the score
 * after a right answer, a wrong one or a 50/50. A test builds its own Player, starts a round by
 * category index, asks it which button is right, then clicks and steps until the screen has caught
 * up. Watch earns the 50/50 by playing a rewarded ad through. WithBank replaces the bank of
 * category 0, so the tests that use it play and check index 0 while the other categories keep
 * theirs.
 */
using Palabras.Game.Tests.Ads;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Scenarios;

/// <summary>Question after question: where the right answer lands, what the 50/50 leaves, and banks of the test's own (two answers, a short bank that wraps).</summary>
public sealed class QuestionScenarios
{
    /// <summary>
    /// Earns a tip in order: the ad loads, a step lets the game take that in, Tip is clicked, then
    /// the reward and the close arrive off the main thread. No step follows, so callers must step
    /// before they look at the buttons.
    /// </summary>
    private static void Watch(Player p)
    {
        RecordingAdNetwork.OffMainThread(p.Ads.Rewarded.RaiseLoaded);
        p.Step();
        p.Click(Player.Play + "/Tip");
        RecordingAdNetwork.OffMainThread(() =>
        {
            p.Ads.Rewarded.RaiseReward();
            p.Ads.Rewarded.RaiseClosed();
        });
    }

    [Fact]
    public void The_50_50_on_question_after_question_always_leaves_the_right_answer_and_one_other_and_the_next_question_has_all_four()
    {
        using var p = new Player();
        p.StartRound(1);
        var places = new HashSet<int>();
        for (var q = 0; q < 12; q++)
        {
            var right = p.RightButton(1);
            places.Add(right);
            // The text is kept before the tip is used, because AnswersShown lists texts, not
            // button numbers.
            var answer = p.Text(Player.AnswerPath(right) + "/Text");
            Watch(p);
            p.Step(5);
            Assert.Equal(2, p.AnswersShown().Count);
            Assert.Contains(answer, p.AnswersShown());
            // Read before the click, since UntilNextQuestion is given the old question to tell
            // when a new one has come.
            var question = p.Text(Player.Question);
            p.Click(Player.AnswerPath(p.RightButton(1)));
            p.UntilNextQuestion(question);
            Assert.Equal(4, p.AnswersShown().Count);
        }

        // The answers are shuffled: the right one is not always on the same button.
        Assert.True(places.Count >= 3, $"the right answer was only ever on buttons {string.Join(", ", places)}");
    }

    [Fact]
    public void Round_after_round_a_wrong_answer_marks_the_right_one_wherever_it_is()
    {
        using var p = new Player();
        var places = new HashSet<int>();
        p.StartRound(0);
        // Until the right answer has been on every button (the first and the last are where bounds slip).
        for (var round = 0; round < 40 && places.Count < 4; round++)
        {
            var right = p.RightButton(0);
            places.Add(right);
            var wrong = p.WrongButton(0);
            // Button indexes start at 0 and the number keys at 1, so a wrong answer on index 2 is
            // pressed with D3.
            p.Press(Key.D1 + wrong);
            Assert.Equal(ShapeNames.Check, p.Mark(right));
            Assert.Equal(ShapeNames.Cross, p.Mark(wrong));
            // Two marks in all: the cross and the check asserted above, so the other two buttons
            // must be bare.
            Assert.Equal(2, Enumerable.Range(0, 4).Count(i => p.Mark(i) is not null));
            p.UntilSettled(Player.Results);
            p.Click(Player.Results + "/PlayAgain");
            p.UntilReady();
            Assert.All(Enumerable.Range(0, 4), i => Assert.Null(p.Mark(i)));
        }

        Assert.Equal(4, places.Count);
    }

    private const string SmallBank = "banks/prueba.txt";

    /// <summary>
    /// Points the first category at SmallBank and writes the given text there. A bank line is the
    /// question, then its answers, split by "|". The optional callback runs after the bank is set,
    /// so it can change or remove further settings.
    /// </summary>
    private static Player WithBank(string bank, Action<System.Text.Json.Nodes.JsonObject>? more = null) => new(s =>
    {
        s["GameConfiguration"]!["Data"]![0]!["DataFile"] = SmallBank;
        more?.Invoke(s);
    }, files: assets => File.WriteAllText(Path.Combine(assets, SmallBank), bank));

    [Fact]
    public void A_question_with_two_answers_shows_two_buttons_and_the_50_50_answers_it()
    {
        using var p = WithBank("Hoy _ sol.|hace|hay\nEl perro _ mucho.|ladra|ladre\n");
        p.StartRound(0);
        Assert.Equal(2, p.AnswersShown().Count);
        Assert.False(p.Shown(Player.AnswerPath(2)));
        Assert.False(p.Shown(Player.AnswerPath(3)));
        Watch(p);
        p.Step(2);
        // Answered for the player: the right one marked, the points on their way.
        Assert.Equal(ShapeNames.Check, p.Mark(p.RightButton(0)));
        Assert.Equal(1, p.Heard("acierto"));
        // 6 is what a right answer earns with all four stars held, so the tip pays like a click.
        p.Until(() => p.Text(Player.Play + "/ScoreBox/Score") == "6", "the points");
    }

    [Fact]
    public void Without_a_missing_word_text_in_the_settings_the_gap_shows_as_a_line()
    {
        // The callback removes the setting itself instead of emptying it, so the game has to
        // supply its own text for "_".
        using var p = WithBank("Hoy _ sol.|hace|hay|haga\n", s => s["GameConfiguration"]!.AsObject().Remove("MissingWordText"));
        p.StartRound(0);
        Assert.Equal("Hoy _____ sol.", p.Text(Player.Question));
        Assert.Equal(3, p.AnswersShown().Count);
    }

    [Fact]
    public void A_short_bank_is_asked_in_full_then_again_in_a_new_order()
    {
        var lines = Enumerable.Range(1, 6).Select(i => $"Pregunta {i}|sí{i}|no{i}|quizá{i}");
        using var p = WithBank(string.Join("\n", lines) + "\n");
        p.StartRound(0);
        var asked = new List<string>();
        for (var q = 0; q < 12; q++)
        {
            var question = p.Text(Player.Question);
            asked.Add(question);
            p.Click(Player.AnswerPath(p.RightButton(0)));
            p.UntilNextQuestion(question);
        }

        // Six different texts among the first six means nothing repeats before the bank runs out;
        // the next line asks the same of the second pass.
        Assert.Equal(6, asked.Take(6).Distinct().Count());
        Assert.Equal(6, asked.Skip(6).Distinct().Count());
        // Compares the two passes position by position: the same six questions pass as long as
        // their order differs.
        Assert.NotEqual(asked.Take(6), asked.Skip(6));
    }

    [Fact]
    public void A_bank_with_nothing_to_ask_marks_its_button_unavailable_and_the_button_starts_nothing()
    {
        // One answer is three spaces and the other is empty, so the question has nothing to put on
        // a button.
        using var p = WithBank("Pregunta sin respuestas|   |\n");
        Assert.True(p.Shown(Player.Menu + "/Category0/Unavailable"));
        Assert.All(Enumerable.Range(1, 3), i => Assert.False(p.Shown($"{Player.Menu}/Category{i}/Unavailable")));
        p.Click(Player.Menu + "/Category0");
        // A second goes by so that a round started by the click would have time to show its
        // countdown.
        p.RunFor(1f);
        Assert.True(p.Shown(Player.Menu));
        Assert.False(p.Shown(Player.Wait));
        Assert.Contains(p.Host.Lines(LogLevel.Warning), l => l.Contains("cannot be played", StringComparison.Ordinal));
        // Another category still starts, so one unplayable bank does not block the rest.
        p.StartRound(1);
    }

    [Fact]
    public void A_question_with_a_single_answer_shows_it_alone_and_a_blank_answer_is_never_a_button()
    {
        using var p = WithBank("Pregunta única|sí\nPregunta con un hueco en blanco|uno|   |dos\n");
        p.StartRound(0);
        var seen = new HashSet<string>();
        for (var q = 0; q < 8 && seen.Count < 2; q++)
        {
            var question = p.Text(Player.Question);
            seen.Add(question);
            if (question == "Pregunta única")
            {
                Assert.Equal(["sí"], p.AnswersShown());
            }
            else
            {
                // Sorted because the buttons are shuffled; the blank between "uno" and "dos" must
                // leave no third entry.
                Assert.Equal(["dos", "uno"], p.AnswersShown().Order());
            }

            p.Click(Player.AnswerPath(p.RightButton(0)));
            Assert.Equal(ShapeNames.Check, p.Mark(p.RightButton(0)));
            // The bank wraps after two: the next one may be the same question again.
            var heard = p.Heard("estrella_ganada");
            // Waits on sounds, as the text may not change: four stars held give four more, so a
            // count of 4 must reach 8.
            p.Until(() => p.Heard("estrella_ganada") == heard + 4 && p.Ready, "the next question");
        }

        Assert.Equal(2, seen.Count);
    }
}
