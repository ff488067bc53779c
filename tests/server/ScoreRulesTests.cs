/*
 * Checks the scoring and naming rules by calling them directly, with no server or database. The
 * timing and round tests use a ScoreRules with its defaults, while the settings tests build theirs
 * from a JSON file: the game's own, or a broken one in a temporary folder. The name tests pass
 * text through PlayerNames.Normalise first and give Check the result.
 */
using System.Text.Json;
using Palabras.TestSupport;

namespace Palabras.Server.Tests;

public class ScoreRulesTests
{
    private readonly ScoreRules _rules = new();

    /// <summary>
    /// The first star goes when less than 0.8 × 22 = 17.6 s remains, so after 4.4 s; the cases sit
    /// 0.01 s either side of that.
    /// </summary>
    [Theory]
    // 22 s a question; a star goes when the remaining fraction falls below 0.8, 0.6, 0.4, 0.2.
    [InlineData(0.0, 4)]
    [InlineData(4.39, 4)]
    [InlineData(4.41, 3)]
    [InlineData(8.81, 2)]
    [InlineData(13.21, 1)]
    [InlineData(17.61, 0)]
    [InlineData(21.9, 0)]
    public void Stars_held_follow_the_thresholds(double seconds, int stars) => Assert.Equal(stars, _rules.StarsHeldAfter(seconds));

    [Theory]
    [InlineData(4, 6)]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void A_right_answer_is_worth_six_with_four_stars_else_one_a_star(int stars, int points) => Assert.Equal(points, ScoreRules.Points(stars));

    [Fact]
    public void A_round_is_accepted_when_its_score_follows_and_a_star_near_its_threshold_may_go_either_way()
    {
        // Worth 6 + 6 + 3 + 0 = 15. The second and third answers are each 0.05 s on the wrong side
        // of the 4.4 s threshold, yet pass.
        AnswerSummary[] answers = [new(1, 4), new(4.45, 4), new(4.35, 3), new(20, 0)];
        Assert.Null(_rules.Check(15, answers, new RoundEnd("timeout", 22)));
        Assert.Contains("give 15", _rules.Check(16, answers, new RoundEnd("wrong", 2)), StringComparison.Ordinal);
        // The score of 3 does follow from three stars, so only the timing is at odds: 12 of 22 s
        // left is 0.55, under 0.8 and 0.6.
        Assert.Contains("where the timer leaves 2", _rules.Check(3, [new(10, 3)], new RoundEnd("wrong", 2)), StringComparison.Ordinal);
        Assert.Null(_rules.Check(0, [], new RoundEnd("wrong", 0.5)));
    }

    [Fact]
    public void The_default_thresholds_are_those_the_game_ships_with()
    {
        var shipped = ScoreRules.FromGameSettings(Path.Combine(Repository.AssetsDir, "settings.json"));
        Assert.Equal(ScoreRules.DefaultThresholds, shipped.Thresholds);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repository.AssetsDir, "settings.json")));
        // Read straight from the JSON, so the check does not rest on FromGameSettings alone; order
        // counts too.
        Assert.Equal(doc.RootElement.GetProperty("GameConfiguration").GetProperty("StarRewardPercentage").EnumerateArray().Select(e => e.GetDouble()), shipped.Thresholds);
    }

    [Fact]
    public void A_settings_file_that_cannot_be_read_is_named_in_the_error()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory().FullName, "settings.json");
        File.WriteAllText(file, """{"GameConfiguration":{"StarRewardPercentage":[0.2,0.4]}}""");
        var e = Assert.Throws<InvalidOperationException>(() => ScoreRules.FromGameSettings(file));
        Assert.Contains(file, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Positions in the messages count from one: the underscore at index 3 is character 4.
    /// </summary>
    [Theory]
    [InlineData("Ana", null)]
    [InlineData("José Núñez 3", null)]
    [InlineData("Ab", "from 3 to 20")]
    [InlineData("Un nombre muy largo de más", "from 3 to 20")]
    [InlineData(" Ana", "space")]
    [InlineData("Ana  Beto", "two spaces")]
    [InlineData("Ana_Beto", "character 4")]
    [InlineData("Ana\tBeto", "character 4")]
    public void Names_are_letters_digits_and_single_spaces(string name, string? problem)
    {
        var why = PlayerNames.Check(PlayerNames.Normalise(name));
        if (problem is null)
            Assert.Null(why);
        else
            Assert.Contains(problem, why, StringComparison.Ordinal);
    }

    [Fact]
    public void A_name_typed_with_separate_accents_is_stored_composed()
    {
        // The input has five characters, a plain e followed by a combining accent; the result has
        // four.
        Assert.Equal("José", PlayerNames.Normalise("Jose\u0301"));
        Assert.Null(PlayerNames.Check(PlayerNames.Normalise("Jose\u0301")));
    }
}
