/*
 * Runs the game scene on small question banks written for each test, to see how it copes with bad
 * lines, an empty or missing bank and very long texts. Start writes the bank files and a
 * settings.json into a temporary folder, then builds a host with that folder as its content root
 * and loads the scene. A bank line holds the question and then its answers, separated by bars. The
 * tests go on from the menu through Ready and Play, or read the host's log.
 */
using System.Text;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Quiz;

/// <summary>The round on banks that a player could be handed: lines that cannot be asked, none at all, a missing file, long texts.</summary>
public sealed class RoundBankTests : IDisposable
{
    private readonly string _assets = Directory.CreateTempSubdirectory("palabras-banks-").FullName;
    /// <summary>
    /// Null until a test calls Start, which is why Dispose asks first.
    /// </summary>
    private HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        Directory.Delete(_assets, recursive: true);
    }

    /// <summary>
    /// Without sinonimos the second file is not written, though the settings still name it: that is
    /// the missing bank.
    /// </summary>
    private HeadlessHost Start(string gramatica, string? sinonimos = null)
    {
        Directory.CreateDirectory(Path.Combine(_assets, "banks"));
        // UTF-8 without a byte order mark, so the file begins with the question's own first
        // letter.
        File.WriteAllText(Path.Combine(_assets, "banks", "gramatica.txt"), gramatica, new UTF8Encoding(false));
        if (sinonimos is not null)
            File.WriteAllText(Path.Combine(_assets, "banks", "sinonimos.txt"), sinonimos, new UTF8Encoding(false));
        File.WriteAllText(Path.Combine(_assets, "settings.json"), """
            { "GameConfiguration": {
                "StarRewardPercentage": [0.2, 0.4, 0.6, 0.8],
                "Data": [
                  { "Index": 0, "Name": "Gramática", "DataFile": "banks/gramatica.txt" },
                  { "Index": 1, "Name": "Sinónimos", "DataFile": "banks/sinonimos.txt" } ] } }
            """);
        // With this locale Start answers no consent window, unlike RoundTests.NewHost, whose host
        // runs in an EU locale.
        _host = new HeadlessHost(locale: "en-US", configure: o => o with { ContentRoot = _assets });
        SceneRegistry.Register(_host.Engine);
        _host.Load(SceneRegistry.Game);
        _host.StepFrames(3);
        return _host;
    }

    private PlayPanel Play => _host!.Find<PlayPanel>("Canvas/Game/Play");

    private bool Ready() => _host!.RunUntil(() => Play.IsReady, maxFrames: 600);

    [Fact]
    public void Lines_that_cannot_be_asked_are_passed_over()
    {
        // One line without answers, one with only blank answers, and one that can be asked.
        var host = Start("Solo la pregunta _.\nTodas en blanco _.|   |  \nVengo _ casa.|de|a|en|por\n");
        host.Click("Canvas/Menu/Category0");
        Assert.True(Ready());

        // With a single question left to ask, the same one must come back each time; five turns
        // give a bad line the chance to slip in.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal("Vengo _ casa.", Play.CurrentRecord![0]);
            host.Click(Play.AnswerButtons[Play.CorrectAnswer]);
            // Readiness must drop first, or Ready would return at once on the question just
            // answered.
            Assert.True(host.RunUntil(() => !Play.IsReady, maxFrames: 10));
            Assert.True(Ready());
        }

        Assert.Contains(host.Lines(LogLevel.Warning), w => w.EndsWith("gramatica.txt:2: a question needs at least one answer; it will not be asked.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bank_with_nothing_to_ask_and_a_missing_bank_leave_their_buttons_saying_so_and_start_no_round()
    {
        var host = Start("Sin respuestas _.\n");
        Assert.True(host.Find("Canvas/Menu/Category0/Unavailable").ActiveInHierarchy);
        Assert.True(host.Find("Canvas/Menu/Category1/Unavailable").ActiveInHierarchy, "the synonyms bank file is missing");
        // The settings list two categories, so the menu has no third button.
        Assert.Null(host.Engine.Find("Canvas/Menu/Category2"));

        host.Click("Canvas/Menu/Category0");
        host.Click("Canvas/Menu/Category1");
        // A second is allowed for any round that the clicks might have started.
        host.RunFor(1f);

        Assert.True(host.Find("Canvas/Menu").ActiveSelf);
        Assert.False(host.Find("Canvas/Game").ActiveSelf);
        Assert.Contains("\"Gramática\" cannot be played: its bank has no question to ask.", host.Lines(LogLevel.Warning));
        // The missing file is logged as an error, the bank without questions only as a warning.
        Assert.Contains(host.Lines(LogLevel.Error), e => e.Contains("sinonimos.txt", StringComparison.Ordinal));
    }

    [Fact]
    public void Long_answers_shrink_together_to_one_size_and_stay_inside_their_buttons()
    {
        // Six words of 19 letters and five spaces: 119 characters, too long for one line.
        var longAnswer = string.Join(' ', Enumerable.Repeat("extraordinariamente", 6));
        var host = Start($"Una pregunta larguísima que ocupa mucho sitio en la tarjeta de la pregunta, con muchas palabras para ver cómo se parte _ en líneas.|{longAnswer}|corta|media respuesta|otra\n");
        host.Click("Canvas/Menu/Category0");
        Assert.True(Ready());
        host.StepFrames(3);

        // One distinct size shows that the short answers shrank along with the long one.
        var sizes = Play.AnswerTexts.Select(t => t.FontSize).Distinct().ToList();
        Assert.Single(sizes);
        var longest = Play.AnswerTexts.Single(t => t.Text == longAnswer);
        Assert.True(longest.FontSize < 38f, $"sizes {string.Join(",", Play.AnswerTexts.Select(t => t.FontSize))}, auto {longest.EnableAutoSizing}, lines {longest.TextInfo.LineCount}, box {UiLayout.SizeOf(longest.Transform)}");
        Assert.True(longest.FontSize >= longest.FontSizeMin);
        Assert.True(longest.TextInfo.LineCount > 1, "the long answer wraps");
        foreach (var label in Play.AnswerTexts.Append(Play.QuestionText!))
        {
            // Brings the character positions up to date before they are read.
            label.ForceLayout();
            var box = UiLayout.SizeOf(label.Transform);
            for (var i = 0; i < label.TextInfo.CharacterCount; i++)
            {
                var c = label.TextInfo.CharacterInfo[i];
                // Characters that are not drawn have no place to check.
                if (!c.IsVisible)
                    continue;
                // Half a unit of slack on each side: in a box 300 wide, a character may end at
                // 300.5.
                Assert.True(c.Left >= -0.5f && c.Left + c.Width <= box.X + 0.5f && c.Bottom >= -0.5f && c.Bottom + c.Height <= box.Y + 0.5f,
                    $"'{c.Character}' of \"{label.Text}\" leaves its box {box}");
            }
        }
    }
}
