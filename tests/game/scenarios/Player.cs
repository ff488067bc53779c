using System.Text.Json.Nodes;
using Palabras.Game.Tests.Ads;
using Palabras.Game.Tests.Quiz;
using Palabras.Game.Tests.Services;
using Palabras.Platform;
using Palabras.TestSupport;
using Xunit;

namespace Palabras.Game.Tests.Scenarios;

/// <summary>
/// Plays the real game scene as a player does: clicks on the visible controls by their paths, keys,
/// and reads what the screens show, what is heard and what is stored. It knows the answers the way
/// a player who has learnt the banks does: from the bank files, by the question shown.
/// The game runs on a copy of the shipped assets, so a scenario can change a setting as a
/// developer would in the settings file.
/// </summary>
internal sealed class Player : IDisposable
{
    public const string Menu = "Canvas/Menu";
    public const string Wait = "Canvas/Game/Wait";
    public const string Play = "Canvas/Game/Play";
    public const string Results = "Canvas/Results";
    public const string Rate = "Canvas/Rate";
    public const string Consent = "Canvas/Consent/Window";
    public const string Board = "Canvas/LeaderboardScreen/Window";
    public const string Question = Play + "/Question/Card/Text";
    public const string Pause = Play + "/Pause";

    public static readonly string[] Boards = ["Gramatica", "Sinonimos", "Antonimos", "Definiciones"];

    private readonly string _dir = Directory.CreateTempSubdirectory("palabras-player-").FullName;

    /// <param name="settings">Changes to the settings file before the game starts.</param>
    /// <param name="accept">Accepts the consent window the EU locale opens (false leaves it up).</param>
    /// <param name="fakeAds">A recording network (the test raises its events); false keeps the desktop's own.</param>
    /// <param name="files">Writes files into the assets folder (a bank of the test's own) before the game starts.</param>
    /// <param name="time">The clock the review's boxes and the days played go by.</param>
    /// <param name="data">Writes files into the data folder (a seeded or a damaged services database) before the game starts.</param>
    /// <param name="window">The window's size in pixels (the canvas's shape follows it); the phone column when not said.</param>
    public Player(Action<JsonObject>? settings = null, bool accept = true, bool fakeAds = true, string locale = "es-ES", PreferencesStore? prefs = null, Action<string>? files = null, TimeProvider? time = null, Action<string>? data = null, (int Width, int Height)? window = null)
    {
        var assets = Path.Combine(_dir, "assets");
        Copy(Repository.AssetsDir, assets);
        files?.Invoke(assets);
        var file = Path.Combine(assets, "settings.json");
        var json = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        json["Services"]!["PlayerName"] = "ana";
        settings?.Invoke(json);
        File.WriteAllText(file, json.ToJsonString());
        Settings = json;
        Data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Data);
        data?.Invoke(Data);
        Host = new HeadlessHost(prefs: prefs, locale: locale, configure: o => o with
        {
            ContentRoot = assets,
            DataDir = Data,
            ConfigureServices = s =>
            {
                if (fakeAds)
                    s.Ads = Ads;
                if (time is not null)
                    s.Time = time;
            },
        });
        if (window is { } size)
            Host.Resize(size.Width, size.Height);
        SceneRegistry.Register(Host.Engine);
        Host.Load(SceneRegistry.Game);
        Host.StepFrames(3);
        // Sign-in and the analytics check finish on the worker.
        Release();
        // A notice answered in an earlier session is not shown again: a click there would land on the menu.
        if (accept && Shown(Consent))
        {
            Click(Consent + "/Accept");
            Host.StepFrames(2);
        }
    }

    public HeadlessHost Host { get; }
    public RecordingAdNetwork Ads { get; } = new();
    public JsonObject Settings { get; }
    public string Data { get; }

    public GameConfigurationView Config => new(Settings["GameConfiguration"]!.AsObject());

    public void Dispose()
    {
        Host.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from))
            Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>Lets the services' background work (sign-in, loads, writes) run, and its answers arrive.</summary>
    public void Release()
    {
        for (var i = 0; i < 3; i++)
        {
            Host.Worker.ReleaseAll();
            Host.Step();
        }
    }

    // What the screen shows.
    public bool Shown(string path) => Host.Find(path).ActiveInHierarchy;

    public string Text(string path) => Host.Find<Label>(path).Text;

    public Image Image(string path) => Host.Find<Image>(path);

    public bool Fading => Host.Find("Canvas/Fade").ActiveSelf;

    /// <summary>Whether the focus ring at <paramref name="ring"/> shows, centred on <paramref name="button"/>.</summary>
    public bool Rings(string ring, string button) =>
        Shown(ring) && System.Numerics.Vector2.Distance(UiLayout.ScreenCenter(Host.Find(ring).Transform), UiLayout.ScreenCenter(Host.Find(button).Transform)) < 0.5f;

    // What the player does.
    public void Click(string path) => Host.Click(path);

    public void Press(Key key) => Host.PressKey(key);

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void RunFor(float seconds) => Host.RunFor(seconds);

    public void Until(Func<bool> condition, string what, int frames = 1200) =>
        Assert.True(Host.RunUntil(condition, frames), $"{what} never happened; " + State());

    /// <summary>Until a screen is up and the fade has gone, so clicks land on it.</summary>
    public void UntilSettled(string screen) => Until(() => Shown(screen) && !Fading, screen + " settled");

    public string State() =>
        $"menu {Shown(Menu)}, wait {Shown(Wait)}, play {Shown(Play)}, results {Shown(Results)}, rate {Shown(Rate)}, fade {Fading}; errors: "
        + string.Join(" | ", Host.Lines(LogLevel.Error));

    /// <summary>Whether the question on screen takes answers (its entrance has ended).</summary>
    public bool Ready => Shown(Play) && Host.Find<PlayPanel>(Play).IsReady;

    public void UntilReady() => Until(() => Ready, "a ready question");

    /// <summary>Until a new question (another text) is ready.</summary>
    public void UntilNextQuestion(string before) => Until(() => Ready && Text(Question) != before, "the next question");

    /// <summary>A round of one right answer and a miss, on to its settled results.</summary>
    public void OneRightThenMiss(int category)
    {
        var question = Text(Question);
        Click(AnswerPath(RightButton(category)));
        UntilNextQuestion(question);
        Click(AnswerPath(WrongButton(category)));
        UntilSettled(Results);
    }

    public static string AnswerPath(int i) => $"{Play}/Question/Answers/Answer{i}";

    public List<string> AnswersShown() =>
        Enumerable.Range(0, 4).Where(i => Shown(AnswerPath(i))).Select(i => Text(AnswerPath(i) + "/Text")).ToList();

    /// <summary>The record behind the question on screen (from the bank: question as written, right answer).</summary>
    public (string Question, string Right) Record(int category)
    {
        var shown = Text(Question);
        Assert.True(Key(category).TryGetValue(shown, out var record), $"\"{shown}\" is not a question of category {category} as the bank writes it");
        return record;
    }

    public int RightButton(int category)
    {
        var right = Record(category).Right;
        for (var i = 0; i < 4; i++)
        {
            if (Shown(AnswerPath(i)) && Text(AnswerPath(i) + "/Text") == right)
                return i;
        }

        throw new InvalidOperationException($"the right answer \"{right}\" is on no button: {string.Join(", ", AnswersShown())}");
    }

    public int WrongButton(int category)
    {
        var right = RightButton(category);
        return Enumerable.Range(0, 4).First(i => i != right && Shown(AnswerPath(i)));
    }

    /// <summary>The mark a button shows: null for none, else the shape (check or cross).</summary>
    public string? Mark(int i) => Shown(AnswerPath(i) + "/Mark") ? Image(AnswerPath(i) + "/Mark").Sprite : null;

    /// <summary>Per star: whether it looks held (the full star).</summary>
    public bool[] Stars() => Enumerable.Range(0, 4).Select(i => Image($"{Play}/Star{i}").Sprite == ShapeNames.Star).ToArray();

    /// <summary>Whether the network's banner is up: the last thing done to a banner made or showed it.</summary>
    public bool BannerUp
    {
        get
        {
            var last = Ads.Calls.LastOrDefault(c => c.StartsWith("banner ", StringComparison.Ordinal) && (c.Contains(" create ", StringComparison.Ordinal) || c.EndsWith(" show", StringComparison.Ordinal) || c.EndsWith(" hide", StringComparison.Ordinal) || c.EndsWith(" destroy", StringComparison.Ordinal)));
            return last is not null && (last.Contains(" create ", StringComparison.Ordinal) || last.EndsWith(" show", StringComparison.Ordinal));
        }
    }

    /// <summary>The analytics events stored, as "name" or "name{p=v}", once the worker has written them.</summary>
    public List<string> Events()
    {
        Release();
        return Host.StoredEvents();
    }

    public int Heard(string sound) => Host.Audio.Names.Count(n => n == sound);

    public int Best(int category) => Host.Prefs.GetInt($"Category_{category}");

    /// <summary>Leaves a running round as a player does: the back arrow pauses it, "Salir al menú" leaves.</summary>
    public void LeaveRound()
    {
        Click(Play + "/Back");
        Assert.True(Shown(Pause), "the back arrow did not pause the round; " + State());
        Click(Pause + "/Card/Leave");
    }

    /// <summary>From the menu (settled) to the first ready question of a category, by its button.</summary>
    public void StartRound(int category)
    {
        Click($"{Menu}/Category{category}");
        UntilReady();
    }

    // question shown → (question as written, right answer), per category
    private readonly Dictionary<int, Dictionary<string, (string, string)>> _keys = [];

    private Dictionary<string, (string Question, string Right)> Key(int category)
    {
        if (_keys.TryGetValue(category, out var known))
            return known;
        var config = Config;
        var missing = config.MissingWordText;
        var bank = File.ReadAllLines(Path.Combine(_dir, "assets", config.Bank(category)));
        var key = new Dictionary<string, (string, string)>(StringComparer.Ordinal);
        foreach (var line in bank)
        {
            var fields = line.Split('|', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length >= 2)
                key[fields[0].Replace("_", missing, StringComparison.Ordinal)] = (fields[0], fields[1].Trim());
        }

        _keys[category] = key;
        return key;
    }
}

/// <summary>The "GameConfiguration" object of the settings file the game runs on.</summary>
internal readonly struct GameConfigurationView(JsonObject o)
{
    public string Name(int category) => (string)o["Data"]![category]!["Name"]!;

    public string Bank(int category) => (string)o["Data"]![category]!["DataFile"]!;

    public string MissingWordText => (string?)o["MissingWordText"] ?? "_____";

    public float Number(string field) => (float)o[field]!;

    public string Text(string field) => (string)o[field]!;

    /// <summary>The messages of the band a score falls in.</summary>
    public string[] Messages(int score)
    {
        var band = score switch
        {
            <= 30 => "Messages_0_30",
            <= 65 => "Messages_31_65",
            <= 100 => "Messages_66_100",
            <= 200 => "Messages_101_200",
            _ => "Messages_201_plus",
        };
        return [.. o[band]!.AsArray().Select(m => (string)m!)];
    }
}
