using Palabras.Platform;

namespace Palabras.Game;

/// <summary>The game's tuning, the category table and the play-time accounting.</summary>
internal class GameConfiguration : Component
{
    public static GameConfiguration? Instance;

    // Never attached to a scene: its fields keep their initial values, the one default of each setting.
    private static readonly GameConfiguration Defaults = new();

    // Gameplay
    public int GamePrepareTime = 2;
    public int GameCountdown = 3;
    public float GameCountdownPause = 0.2f;
    public float[] StarRewardPercentage = [0.2f, 0.4f, 0.6f, 0.8f];
    public string MissingWordText = "_____";

    // Category data: the four shipped categories, so a settings file that cannot be read still leaves a game to play.
    public CategoryData[] Data =
    [
        new() { Index = 0, Name = "Gramática", AnswerTime = 20 },
        new() { Index = 1, Name = "Sinónimos", AnswerTime = 20 },
        new() { Index = 2, Name = "Antónimos", AnswerTime = 20 },
        new() { Index = 3, Name = "Definiciones", AnswerTime = 20 },
    ];

    /// <summary>The banks of the built-in categories, inside the assets folder, in the order of <see cref="Data"/>.</summary>
    public static readonly IReadOnlyList<string> DefaultBankFiles = ["banks/gramatica.txt", "banks/sinonimos.txt", "banks/antonimos.txt", "banks/definiciones.txt"];

    // Endgame
    public string[] Messages_0_30 = ["¡Buen comienzo! Cada partida te hace más fuerte."];
    public string[] Messages_31_65 = ["¡Bien hecho! Vas encontrando el ritmo."];
    public string[] Messages_66_100 = ["¡Muy bien! Eso ya es nivel avanzado."];
    public string[] Messages_101_200 = ["¡Extraordinario! Tienes un vocabulario envidiable."];
    public string[] Messages_201_plus = ["¡Legendario! Nadie juega con las palabras como tú."];

    // Delays
    public float QuestionRemoveDelay = 1f;
    public float GameEndDelay = 2f;
    public float TransitionDelay = 0.3f;
    public float GameWaitOnTimeout;

    // Promotion
    public int SecondsToRate = 300;
    public string AndroidMoreGames = "";
    public string AndroidRateGame = "";
    public string IOSMoreGames = "";
    public string IOSRateGames = "";

    private double _playTime;

    static GameConfiguration() => StaticReset.Register(() => Instance = null);

    /// <summary>The scene's configuration, or the built-in defaults while the scene has none.</summary>
    public static GameConfiguration Current => Instance ?? Defaults;

    protected override void OnCreated() => Instance = this;

    public string GetMessageForScore(int score) => score switch
    {
        <= 30 => GetRandomMessage(Messages_0_30),
        <= 65 => GetRandomMessage(Messages_31_65),
        <= 100 => GetRandomMessage(Messages_66_100),
        <= 200 => GetRandomMessage(Messages_101_200),
        _ => GetRandomMessage(Messages_201_plus),
    };

    // An empty band gives an empty message rather than failing the results screen.
    private string GetRandomMessage(string[] messageArray) =>
        messageArray.Length == 0 ? string.Empty : messageArray[Random.Range(0, messageArray.Length)];

    public void BeginPlayTime() => _playTime = Clock.PreciseTime;

    public void EndPlayTime() => GameData.SetPlayTime(GameData.GetPlayTime() + (float)(Clock.PreciseTime - _playTime));

    public bool HasToRate() => GameData.GetPlayTime() > SecondsToRate;

    /// <summary>
    /// Applies the "GameConfiguration" object of the engine's settings file, as a scene does when it
    /// builds its configuration; problems are logged with file, line and field, and what cannot be
    /// read keeps its default. An engine without a content root keeps the built-in defaults.
    /// </summary>
    public static void ApplySettings(GameConfiguration configuration, ContentRoot content)
    {
        if (content.Path is not { } root)
            return;
        var read = false;
        content.ReadSection(nameof(GameConfiguration), s =>
        {
            configuration.Read(s, root);
            read = s.Has(nameof(Data));
        });
        // No category table could be read (no file, broken JSON, no table in it): the built-in
        // categories play on the shipped banks.
        if (!read)
            configuration.LoadDefaultBanks(root);
    }

    private void LoadDefaultBanks(string assetsDir)
    {
        for (var i = 0; i < Data.Length && i < DefaultBankFiles.Count; i++)
        {
            if (Data[i].DataFile is not null)
                continue;
            Data[i].DataFile = ReadBank(assetsDir, DefaultBankFiles[i], out var outside, out var problem);
            if (outside)
                Log.Error($"The built-in bank {DefaultBankFiles[i]} is not inside the assets folder {assetsDir}.");
            else if (problem is not null)
                Log.Warning($"The built-in bank {DefaultBankFiles[i]} of \"{Data[i].Name}\" cannot be read ({problem}).");
            if (Data[i].DataFile is { } bank)
                Data[i].Notes = BankNotes.Read(bank);
        }
    }

    // A bank named relative to the assets folder, which it must really lie in; null with why when it cannot be read.
    private static TextResource? ReadBank(string assetsDir, string file, out bool outside, out string? problem)
    {
        problem = null;
        var full = AssetPaths.Inside(assetsDir, file);
        outside = full is null;
        if (full is null)
            return null;
        try
        {
            return TextResource.FromFile(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    // Bank files are read relative to the assets folder and must stay inside it.
    private void Read(SettingsReader settings, string assetsDir)
    {
        settings.Int(nameof(GamePrepareTime), ref GamePrepareTime);
        settings.Int(nameof(GameCountdown), ref GameCountdown);
        settings.Float(nameof(GameCountdownPause), ref GameCountdownPause);
        settings.FloatArray(nameof(StarRewardPercentage), ref StarRewardPercentage);
        settings.String(nameof(MissingWordText), ref MissingWordText);
        if (settings.Has(nameof(Data)))
        {
            var data = new List<CategoryData>();
            settings.ObjectArray(nameof(Data), (item, _) => data.Add(ReadCategory(item, assetsDir)));
            Data = [.. data];
        }

        settings.StringArray(nameof(Messages_0_30), ref Messages_0_30);
        settings.StringArray(nameof(Messages_31_65), ref Messages_31_65);
        settings.StringArray(nameof(Messages_66_100), ref Messages_66_100);
        settings.StringArray(nameof(Messages_101_200), ref Messages_101_200);
        settings.StringArray(nameof(Messages_201_plus), ref Messages_201_plus);
        foreach (var (name, messages) in new[] { (nameof(Messages_0_30), Messages_0_30), (nameof(Messages_31_65), Messages_31_65), (nameof(Messages_66_100), Messages_66_100), (nameof(Messages_101_200), Messages_101_200), (nameof(Messages_201_plus), Messages_201_plus) })
        {
            for (var i = 0; i < messages.Length; i++)
                messages[i] = Bounded(settings, $"{name}[{i}]", messages[i], MaxMessageLength);
        }

        settings.Float(nameof(QuestionRemoveDelay), ref QuestionRemoveDelay);
        settings.Float(nameof(GameEndDelay), ref GameEndDelay);
        settings.Float(nameof(TransitionDelay), ref TransitionDelay);
        settings.Float(nameof(GameWaitOnTimeout), ref GameWaitOnTimeout);
        settings.Int(nameof(SecondsToRate), ref SecondsToRate);
        settings.String(nameof(AndroidMoreGames), ref AndroidMoreGames);
        settings.String(nameof(AndroidRateGame), ref AndroidRateGame);
        settings.String(nameof(IOSMoreGames), ref IOSMoreGames);
        settings.String(nameof(IOSRateGames), ref IOSRateGames);
    }

    /// <summary>The longest results message a screen lays out; longer ones are cut.</summary>
    public const int MaxMessageLength = 200;

    /// <summary>The longest category name its button holds; longer ones are cut.</summary>
    public const int MaxCategoryNameLength = 24;

    // A text no screen can lay out (a name of thousands of letters covering the menu, a message of
    // megabytes stalling the results) is cut where it ends, reported once, with its file and line.
    private static string Bounded(SettingsReader settings, string field, string text, int max)
    {
        if (text.Length <= max)
            return text;
        var prefix = settings.PathPrefix.Length == 0 ? field : $"{settings.PathPrefix}.{field}";
        settings.Errors.Add($"{settings.File}:{settings.Line}: \"{prefix}\" has {text.Length} characters, more than {max}; it is cut.");
        var cut = max - 1;
        if (char.IsHighSurrogate(text[cut - 1]))
            cut--;
        return text[..cut] + "…";
    }

    private static CategoryData ReadCategory(SettingsReader item, string assetsDir)
    {
        var category = new CategoryData();
        item.Int(nameof(CategoryData.Index), ref category.Index);
        item.String(nameof(CategoryData.Name), ref category.Name);
        category.Name = Bounded(item, nameof(CategoryData.Name), category.Name, MaxCategoryNameLength);
        item.Int(nameof(CategoryData.AnswerTime), ref category.AnswerTime);
        var file = "";
        item.String(nameof(CategoryData.DataFile), ref file);
        if (file.Length == 0)
        {
            item.Errors.Add($"{item.File}:{item.Line}: \"{item.PathPrefix}.DataFile\" is missing; the category has no questions.");
            return category;
        }

        category.DataFile = ReadBank(assetsDir, file, out var outside, out var problem);
        if (outside)
            item.Errors.Add($"{item.File}:{item.Line}: \"{item.PathPrefix}.DataFile\" ({file}) must name a file inside the assets folder.");
        else if (problem is not null)
            item.Errors.Add($"{item.File}:{item.Line}: the bank {file} of \"{category.Name}\" cannot be read ({problem}).");
        if (category.DataFile is { } bank)
            category.Notes = BankNotes.Read(bank);
        return category;
    }
}
