/*
 * Checks how the game's settings file is read into the configuration object and the privacy
 * addresses, and what is logged when the file or a part of it is wrong. Tests put JSON, a folder,
 * a pipe or nothing at all in a temporary assets folder, run Load over it, then compare the
 * configuration's values with the lines the headless host logged as errors. Those lines add up
 * over the loads in one test, so an exact count covers the loads made before it. The expected
 * texts are compared word for word with file, line and field, so changing a log message means
 * changing it here too.
 */
using Palabras.TestSupport;
using System.Text;
using Palabras.Game;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Quiz;

/// <summary>
/// xUnit creates a new instance of the class for each fact and each row of a theory, so no test
/// sees the folder, the configuration or the log lines of another.
/// </summary>
public sealed class SettingsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("palabras-settings-").FullName;
    /// <summary>
    /// Set inside the callback given to Build, not by an initialiser; the null-forgiving value
    /// holds only until the constructor has run.
    /// </summary>
    private GameConfiguration _config = null!;

    /// <summary>
    /// The configuration is made as a component on an engine object, and no settings are applied
    /// yet. A test that reads _config before Load therefore sees the built-in defaults.
    /// </summary>
    public SettingsTests() => _host.Build(e => _config = e.CreateObject("config").AddComponent<GameConfiguration>());

    public void Dispose()
    {
        _host.Dispose();
        // Recursive because tests leave subfolders, copied banks, pipes and links here, and a
        // plain delete refuses a folder that is not empty.
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Overwrites the settings file and loads it with no host sections and no privacy object. A
    /// test that needs either one calls Load itself, after writing the file.
    /// </summary>
    private void Apply(string json)
    {
        File.WriteAllText(Path.Combine(_dir, ContentRoot.SettingsFileName), json, new UTF8Encoding(false));
        Load(_dir);
    }

    /// <summary>
    /// Reads the settings as the window does: the scenes' sections and the host's are expected, the
    /// configuration reads its object, and the consent window the privacy addresses.
    /// </summary>
    private void Load(string assetsDir, IReadOnlyCollection<string>? hostSections = null, PrivacyLinks? privacy = null)
    {
        var content = new ContentRoot(assetsDir);
        // The expected names are given before anything is read. A section in the file that is not
        // among them is logged as unknown, which is how "Juego" and "Window" come to be reported
        // below.
        content.Expect(SceneRegistry.SettingsSections.Concat(hostSections ?? []));
        GameConfiguration.ApplySettings(_config, content);
        if (privacy is not null)
            content.ReadSection(PrivacyLinks.Section, privacy.ApplySettings);
    }

    [Fact]
    public void The_shipped_settings_load_without_errors_and_every_bank_can_be_asked()
    {
        // "Desktop" has to be named here because the test allows no error line at all, and a host
        // section that nobody announced could be logged as unknown.
        Load(Repository.AssetsDir, ["Desktop"], new PrivacyLinks());
        Assert.Empty(_host.Lines(LogLevel.Error));
        Assert.Equal(["Gramática", "Sinónimos", "Antónimos", "Definiciones"], _config.Data.Select(d => d.Name));
        Assert.Equal([0, 1, 2, 3], _config.Data.Select(d => d.Index));
        // Comparing the array with its own sorted copy proves the thresholds ascend without fixing
        // their values; the count of four is checked separately.
        Assert.Equal(_config.StarRewardPercentage.Order(), _config.StarRewardPercentage);
        Assert.Equal(4, _config.StarRewardPercentage.Length);
        foreach (var band in new[] { _config.Messages_0_30, _config.Messages_31_65, _config.Messages_66_100, _config.Messages_101_200, _config.Messages_201_plus })
            Assert.True(band.Length >= 5);
        foreach (var category in _config.Data)
        {
            // Load changes the value it is called on, and a foreach variable cannot be reassigned,
            // so a local copy is loaded. The last assertion of the test relies on this: the
            // entries in Data must still have no questions after their copies were filled.
            var copy = category;
            copy.Load();
            Assert.True(copy.HasPresentableQuestions, category.Name);
        }

        Assert.All(_config.Data, d => Assert.Empty(d.Questions));
    }

    [Fact]
    public void A_missing_field_keeps_its_default_and_present_ones_are_applied()
    {
        // Only two fields are given. The tuple below expects 5 and "…" from the file, and 2, 0.3
        // and 300 from the defaults.
        Apply("""{ "GameConfiguration": { "GameCountdown": 5, "MissingWordText": "…" } }""");
        Assert.Empty(_host.Lines(LogLevel.Error));
        Assert.Equal((5, "…", 2, 0.3f, 300), (_config.GameCountdown, _config.MissingWordText, _config.GamePrepareTime, _config.TransitionDelay, _config.SecondsToRate));
    }

    [Theory]
    [InlineData("{\n \"GameConfiguration\": {\n  \"GameCountdown\": \"tres\"\n } }", "settings.json:3: \"GameConfiguration.GameCountdown\" must be a whole number; it keeps its default.")]
    [InlineData("{\n \"GameConfiguration\": {\n  \"GameCountdown\": 2.5\n } }", "settings.json:3: \"GameConfiguration.GameCountdown\" must be a whole number; it keeps its default.")]
    [InlineData("{\n \"GameConfiguration\": {\n  \"Countdown\": 3\n } }", "settings.json:3: unknown field \"GameConfiguration.Countdown\".")]
    [InlineData("{\n \"GameConfiguration\": {\n  \"Data\": [\n  { \"Index\": 0, \"Nombre\": \"x\" }\n ] } }", "settings.json:4: unknown field \"GameConfiguration.Data[0].Nombre\".")]
    [InlineData("{\n \"GameConfiguration\": {\n  \"Messages_0_30\": [\"a\", 3]\n } }", "settings.json:3: \"GameConfiguration.Messages_0_30\" must be a list of strings; it keeps its default.")]
    [InlineData("{\n \"GameConfiguration\": { ", "settings.json:2: not valid JSON")]
    public void Bad_fields_are_reported_with_file_line_and_field_and_the_rest_is_applied(string json, string expected)
    {
        // Adds SecondsToRate before every closing brace, so it lands in GameConfiguration but also
        // at the root and inside a Data entry, where it may cause errors of its own; hence
        // Contains below and not an exact list. No line break is inserted, so the expected line
        // numbers still hold. The truncated row has no closing brace and stays as it is.
        Apply(json.Replace("}", ", \"SecondsToRate\": 42 }", StringComparison.Ordinal).Replace("] ,", "],", StringComparison.Ordinal));
        var errors = _host.Lines(LogLevel.Error);
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
        // Holds for all rows: a GameCountdown of the wrong type is not applied, and the other rows
        // do not set that field.
        Assert.Equal(3, _config.GameCountdown);
        // Broken JSON yields no fields, so 42 can only be expected from the rows that parse.
        if (!expected.Contains("JSON", StringComparison.Ordinal))
            Assert.Equal(42, _config.SecondsToRate);
    }

    [Theory]
    [InlineData("{\n \"GameConfiguration\": {},\n \"Juego\": {}\n}", "settings.json:3: unknown section \"Juego\"; it is ignored.")]
    [InlineData("{\n \"GameConfiguration\": {\n  \"GameCountdownPause\": 1e309\n } }", "settings.json:3: \"GameConfiguration.GameCountdownPause\" must be a number no larger than 3.4e38; it keeps its default.")]
    [InlineData("{\n \"GameConfiguration\": {\n  \"SecondsToRate\": 99999999999999999999\n } }", "settings.json:3: \"GameConfiguration.SecondsToRate\" must be a whole number from -2147483648 to 2147483647; it keeps its default.")]
    [InlineData("{\n \"GameConfiguration\": {\n  \"StarRewardPercentage\": [0.2, -1e999]\n } }", "settings.json:3: \"GameConfiguration.StarRewardPercentage\" must be a list of numbers; it keeps its default.")]
    [InlineData("{\n \"GameConfiguration\": {},\n \"Privacy\": {\n  \"privacyLinkUrl\": false\n } }", "settings.json:4: \"Privacy.privacyLinkUrl\" must be a string; it keeps its default.")]
    [InlineData("{\n \"GameConfiguration\": {\n  \"Data\": [\n   { \"Index\": 0 }\n ] } }", "settings.json:4: \"GameConfiguration.Data[0].DataFile\" is missing")]
    [InlineData("{\n \"GameConfiguration\": 3 }", "settings.json:2: \"GameConfiguration\" must be an object; it keeps its default.")]
    public void Problems_in_any_section_are_logged_with_file_line_and_field(string json, string expected)
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), json, new UTF8Encoding(false));
        var privacy = new PrivacyLinks();
        // Both "Desktop" and the privacy object are passed so that the Privacy row is really read,
        // and its error comes through the same log as the others.
        Load(_dir, ["Desktop"], privacy);
        var errors = _host.Lines(LogLevel.Error);
        // The expected text begins with the file name, so joining it to the folder gives the full
        // path that must open the line. StartsWith lets a row leave out the end of a long message.
        Assert.Contains(errors, e => e.StartsWith(Path.Combine(_dir, expected), StringComparison.Ordinal));
        // One tuple serves all rows: whichever field a row spoils, the four values must still be
        // the defaults, 0.2 for the pause and an empty address among them.
        Assert.Equal((3, 0.2f, 300, ""), (_config.GameCountdown, _config.GameCountdownPause, _config.SecondsToRate, privacy.privacyLinkUrl));
    }

    [Fact]
    public void A_pipe_in_the_settings_place_is_refused_at_once_and_the_built_in_game_plays()
    {
        // Opening a pipe for reading blocks until something opens it for writing, and nothing does
        // here. A loader that opened the file before checking its kind would hang this test
        // instead of failing it.
        System.Diagnostics.Process.Start("mkfifo", Path.Combine(_dir, ContentRoot.SettingsFileName))!.WaitForExit();
        Load(_dir);
        Assert.Contains(_host.Lines(LogLevel.Error), e => e.Contains("cannot be read (it is not a regular file (a pipe or a device)); the defaults are used.", StringComparison.Ordinal));
        Assert.Equal(4, _config.Data.Length);
    }

    [Fact]
    public void A_missing_or_unreadable_file_is_logged_and_the_defaults_stay()
    {
        // The first load finds no file; the second finds a folder with the file's name. The exact
        // list below needs both messages, in this order, and nothing else.
        Load(_dir);
        Directory.CreateDirectory(Path.Combine(_dir, "folder", "settings.json"));
        Load(Path.Combine(_dir, "folder"));
        Assert.Equal(
            [$"{Path.Combine(_dir, "settings.json")}: missing; the defaults are used.", $"{Path.Combine(_dir, "folder", "settings.json")}: is a folder, not a settings file; the defaults are used."],
            _host.Lines(LogLevel.Error));
        Assert.Equal((3, 300), (_config.GameCountdown, _config.SecondsToRate));
    }

    /// <summary>
    /// The rows are a file cut off midway, a valid file without Data, and bytes that are no JSON.
    /// All three must end with the same four categories.
    /// </summary>
    [Theory]
    [InlineData("{ \"GameConfiguration\": { \"GameCountdown\": 5, ")]
    [InlineData("{ \"GameConfiguration\": { \"GameCountdown\": 5 } }")]
    [InlineData("\0\0\0")]
    public void Without_a_category_table_the_four_shipped_categories_play_on_the_shipped_banks(string json)
    {
        // File.Copy does not create folders, so the banks' folder has to exist before the loop.
        Directory.CreateDirectory(Path.Combine(_dir, "banks"));
        foreach (var bank in GameConfiguration.DefaultBankFiles)
            File.Copy(Path.Combine(Repository.AssetsDir, bank), Path.Combine(_dir, bank));
        // Comes after the copying, so the default categories find their banks in the temporary
        // folder when the settings are applied.
        Apply(json);

        Assert.Equal(["Gramática", "Sinónimos", "Antónimos", "Definiciones"], _config.Data.Select(d => d.Name));
        for (var i = 0; i < 4; i++)
        {
            var category = _config.Data[i];
            Assert.Equal(i, category.Index);
            category.Load();
            Assert.True(category.HasPresentableQuestions, category.Name);
        }

        Assert.Equal([0.2f, 0.4f, 0.6f, 0.8f], _config.StarRewardPercentage);
        Assert.NotEmpty(_config.GetMessageForScore(10));
        // Only the complete row both opens and closes with a brace. The truncated one ends in a
        // comma and a space, so its GameCountdown of 5 is not expected and the JSON error is.
        if (json.StartsWith('{') && json.EndsWith('}'))
            Assert.Equal(5, _config.GameCountdown);
        else
            Assert.Contains(_host.Lines(LogLevel.Error), l => l.Contains("settings.json:1: not valid JSON", StringComparison.Ordinal));
    }

    [Fact]
    public void A_name_or_message_no_screen_can_lay_out_is_cut_and_reported_once_and_a_huge_file_is_refused_whole()
    {
        var name = new string('N', 10_000);
        // The opening "¡Bien! " is 7 characters, which with 50,000 more makes the 50,007 named in
        // the expected error.
        var message = "¡Bien! " + new string('m', 50_000);
        Apply($$"""
            {
             "GameConfiguration": {
              "Data": [ { "Index": 0, "Name": "{{name}}" } ],
              "Messages_0_30": [ "corto", "{{message}}" ]
             }
            }
            """);
        Assert.Equal(GameConfiguration.MaxCategoryNameLength, _config.Data[0].Name.Length);
        Assert.EndsWith("…", _config.Data[0].Name, StringComparison.Ordinal);
        // The limit includes the ellipsis: 199 characters of the message plus "…" make 200. The
        // short message beside it is left whole.
        Assert.Equal(["corto", message[..(GameConfiguration.MaxMessageLength - 1)] + "…"], _config.Messages_0_30);
        var errors = _host.Lines(LogLevel.Error);
        Assert.Single(errors, e => e.EndsWith(":3: \"GameConfiguration.Data[0].Name\" has 10000 characters, more than 24; it is cut.", StringComparison.Ordinal));
        Assert.Single(errors, e => e.Contains("GameConfiguration.Messages_0_30[1]\" has 50007 characters, more than 200; it is cut.", StringComparison.Ordinal));

        // Megabytes of settings are no settings file: refused whole, the built-in game plays.
        File.WriteAllText(Path.Combine(_dir, ContentRoot.SettingsFileName), "{ \"GameConfiguration\": { \"Messages_0_30\": [\"" + new string('x', 5 * 1024 * 1024) + "\"] } }");
        // _config already carries the cut name and messages from above, so a new object is needed
        // to show that the refused file of over 5 MiB leaves the defaults in place.
        var fresh = new GameConfiguration();
        GameConfiguration.ApplySettings(fresh, new ContentRoot(_dir));
        Assert.Contains(_host.Lines(LogLevel.Error), e => e.Contains("it is larger than 4096 KiB", StringComparison.Ordinal));
        Assert.Equal(["Gramática", "Sinónimos", "Antónimos", "Definiciones"], fresh.Data.Select(d => d.Name));
    }

    [Fact]
    public void The_host_sections_are_not_reported_and_the_privacy_addresses_are_read()
    {
        Apply("""{ "GameConfiguration": {}, "Desktop": { "Font": "" }, "Window": {}, "Privacy": { "privacyLinkUrl": "https://palabras.example/privacidad" } }""");
        // The window's own section is known; another host may name its own.
        Assert.Equal([$"{Path.Combine(_dir, "settings.json")}:1: unknown section \"Window\"; it is ignored."], _host.Lines(LogLevel.Error));
        var privacy = new PrivacyLinks();
        Load(_dir, ["Window"], privacy);
        // Still one line after two loads: the second names "Window" as a host section and so adds
        // nothing to the error left by the first.
        Assert.Single(_host.Lines(LogLevel.Error));
        Assert.Equal(("https://palabras.example/privacidad", ""), (privacy.privacyLinkUrl, privacy.privacyPolicyUrl));
    }

    [Theory]
    [InlineData("\"Index\": 0, \"Name\": \"x\"", "\"GameConfiguration.Data[0].DataFile\" is missing; the category has no questions.")]
    [InlineData("\"Index\": 0, \"Name\": \"x\", \"DataFile\": \"nowhere.txt\"", "the bank nowhere.txt of \"x\" cannot be read")]
    // A pipe in a bank's place would hold the launch screen forever, waiting for a writer.
    [InlineData("\"Index\": 0, \"Name\": \"x\", \"DataFile\": \"pipe.txt\"", "the bank pipe.txt of \"x\" cannot be read (it is not a regular file (a pipe or a device))")]
    public void A_category_without_a_readable_bank_is_reported_and_kept_without_questions(string fields, string expected)
    {
        // The pipe is made for all rows, though only the last names it. The process must have
        // ended before the settings are applied, or the bank could look missing instead of being a
        // pipe.
        System.Diagnostics.Process.Start("mkfifo", Path.Combine(_dir, "pipe.txt"))!.WaitForExit();
        Apply($$"""{ "GameConfiguration": { "Data": [ { {{fields}} } ], "SecondsToRate": 42 } }""");
        Assert.Contains(_host.Lines(LogLevel.Error), e => e.Contains(expected, StringComparison.Ordinal));
        // The category survives with its name but a null DataFile, and the field after Data is
        // still applied: a bad bank costs its questions, not the rest of the settings.
        Assert.Equal("x", Assert.Single(_config.Data).Name);
        Assert.Null(_config.Data[0].DataFile);
        Assert.Equal(42, _config.SecondsToRate);
    }

    /// <summary>
    /// One path climbs out with "..", the other is rooted, and Path.Combine drops the folder when
    /// its second part is rooted. Both have to be refused for where they point, not for being
    /// unreadable.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    public void A_bank_path_outside_the_assets_folder_is_refused(string file)
    {
        Apply($$"""{ "GameConfiguration": { "Data": [ { "Index": 0, "Name": "x", "DataFile": "{{file}}" } ] } }""");
        Assert.Contains(_host.Lines(LogLevel.Error), e => e.Contains("must name a file inside the assets folder", StringComparison.Ordinal));
        Assert.Null(_config.Data[0].DataFile);
    }

    [Fact]
    public void A_bank_behind_a_folder_link_that_leaves_the_assets_is_refused()
    {
        var outside = Directory.CreateTempSubdirectory("palabras-outside-").FullName;
        try
        {
            // The bank exists and has a full question line, so the refusal can only come from
            // where it lies.
            File.WriteAllText(Path.Combine(outside, "bank.txt"), "¿Sí?|sí|no|tal vez\n");
            // The path "banks/bank.txt" looks as if it stays inside the assets; only following the
            // link shows that it leaves them. A check on the text of the path alone would let it
            // through.
            Directory.CreateSymbolicLink(Path.Combine(_dir, "banks"), outside);
            Apply("""{ "GameConfiguration": { "Data": [ { "Index": 0, "Name": "x", "DataFile": "banks/bank.txt" } ] } }""");
            Assert.Contains(_host.Lines(LogLevel.Error), e => e.Contains("must name a file inside the assets folder", StringComparison.Ordinal));
            Assert.Null(_config.Data[0].DataFile);
        }
        finally
        {
            // This folder is not under _dir, so Dispose does not remove it; the finally clears it
            // even when an assertion fails.
            Directory.Delete(outside, recursive: true);
        }
    }
}
