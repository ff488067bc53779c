/*
 * Covers how a question bank is split into records and which of them can be asked. A bank is text
 * with one record to a line and pipes between the fields: the question, the right answer, then the
 * other answers. Most tests go through Loaded, which wraps the text in a resource and loads it,
 * and then read the warnings or errors back from the host's log.
 */
using System.Text;
using Palabras.Game;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Quiz;

public sealed class CategoryDataTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static CategoryData Loaded(string text, string name = "bank.txt")
    {
        var category = new CategoryData { Name = "Prueba", DataFile = new TextResource(name, text) };
        category.Load();
        return category;
    }

    public static TheoryData<string, string[][]> Banks() => new()
    {
        { "¿A?|1|2|3\n\n¿B?|x|y", [["¿A?", "1", "2", "3"], ["¿B?", "x", "y"]] },
        { "¿Q?||uno| dos |", [["¿Q?", "uno", " dos "]] },
        { "|¿Q?|a|b|", [["¿Q?", "a", "b"]] },
        { "¿A?|1|2\r\n\r\n¿B?|3|4\r\n", [["¿A?", "1", "2\r"], ["\r"], ["¿B?", "3", "4\r"]] },
        { "", [] },
    };

    /// <summary>
    /// Empty fields disappear but spaces stay, so "¿Q?||uno| dos |" gives three fields. Only the
    /// line feed ends a record: a carriage return stays on the last field, and a line holding
    /// nothing else becomes a record of its own, while an empty line gives none.
    /// </summary>
    [Theory]
    [MemberData(nameof(Banks))]
    public void Records_are_split_exactly_as_stored(string text, string[][] expected)
    {
        var category = Loaded(text);
        Assert.Equal(expected, category.Questions);
    }

    [Fact]
    public void A_byte_order_mark_is_not_part_of_the_first_question()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("¿Sí?|sí|no")]);
            var category = new CategoryData { Name = "x", DataFile = TextResource.FromFile(path) };
            category.Load();
            Assert.Equal("¿Sí?", category.Questions[0][0]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Records_that_cannot_be_asked_stay_as_loaded_and_are_reported_with_file_and_line()
    {
        var category = Loaded("¿A?|1|2\n¿Solo pregunta?\n\n¿B?|   |\n¿C?|3|4", "banks/prueba.txt");
        Assert.Equal(4, category.Questions.Count);
        Assert.Equal(["banks/prueba.txt:2: a question needs at least one answer; it will not be asked.", "banks/prueba.txt:4: a question needs at least one answer; it will not be asked."], _host.Lines(LogLevel.Warning));
        Assert.True(category.HasPresentableQuestions);
        Assert.Equal([true, false, false, true], category.Questions.Select(CategoryData.IsPresentable));
    }

    [Fact]
    public void A_line_longer_than_a_screen_can_show_is_reported_and_never_asked()
    {
        var category = Loaded("¿A?|1|2\n¿" + new string('x', 2_000_000) + "?|sí|no", "banks/prueba.txt");
        // The count covers the whole line, pipes included: 2,000,000 letters, 3 characters for
        // "¿", "?" and the first pipe, and 5 for "sí|no".
        Assert.Equal(["banks/prueba.txt:2: the line has 2000008 characters, more than 1000; it will not be asked."], _host.Lines(LogLevel.Warning));
        Assert.Equal([true, false], category.Questions.Select(CategoryData.IsPresentable));
        // The record keeps its place in the list, but its question is held in a short form of at
        // most 40 characters.
        Assert.True(category.Questions[1][0].Length <= 40);
    }

    [Fact]
    public void A_record_whose_right_answer_is_blank_is_not_asked_though_it_has_other_answers()
    {
        var category = Loaded("¿A?|1|2\n¿Hueco?|  |dos|tres", "banks/prueba.txt");
        Assert.Equal(["banks/prueba.txt:2: the right answer is blank; it will not be asked."], _host.Lines(LogLevel.Warning));
        Assert.Equal([true, false], category.Questions.Select(CategoryData.IsPresentable));
    }

    [Theory]
    [InlineData("")]
    [InlineData("¿Nada?\n¿Tampoco?|  ")]
    public void A_bank_with_nothing_to_ask_is_an_error(string text)
    {
        // The first case has no records and the second has two that cannot be asked; both end in
        // the same error.
        var category = Loaded(text);
        Assert.False(category.HasPresentableQuestions);
        Assert.Contains("bank.txt: the bank of \"Prueba\" has no question that can be asked.", _host.Lines(LogLevel.Error));
    }

    [Fact]
    public void Load_replaces_the_list_and_copies_keep_their_own()
    {
        var original = new CategoryData { Name = "x", DataFile = new TextResource("b", "¿A?|1") };
        // CategoryData is copied on assignment, so loading the copy leaves the original with its
        // empty list.
        var copy = original;
        copy.Load();
        Assert.Empty(original.Questions);
        var first = copy.Questions;
        copy.Load();
        // A second Load puts a new list in place instead of refilling the old one, so code still
        // holding the first list does not see it change.
        Assert.NotSame(first, copy.Questions);
    }
}
