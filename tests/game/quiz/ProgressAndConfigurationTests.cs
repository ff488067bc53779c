/*
 * Tests the player's saved progress, the game configuration that builds on it, and the shuffle.
 * GameData, GameConfiguration.Instance and MyExtensions.Rng are static and work with the current
 * headless host, so each class creates a host before it calls them. The first class gives its host
 * a preferences file in a temporary folder and reopens that file to see what was really saved.
 */
using Palabras.Game;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Quiz;

public sealed class GameDataTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("palabras-gamedata-").FullName;
    private readonly HeadlessHost _host;

    public GameDataTests() => _host = new HeadlessHost(prefs: PreferencesStore.Open(Path.Combine(_dir, "p.json")));

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void An_empty_store_reads_the_defaults()
    {
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(0, GameData.GetCategoryScore(i)));
        Assert.Equal((1, false, 0f), (GameData.GetSoundVolume(), GameData.GetHasRated(), GameData.GetPlayTime()));
        Assert.True(GameData.GetBool("missing", true));
        Assert.False(GameData.GetBool("missing", false));
    }

    [Theory]
    [InlineData(null, 0, false)]
    [InlineData(null, 1, true)]
    [InlineData(12, 12, false)]
    [InlineData(12, 13, true)]
    public void IsHighScore_is_strictly_greater(int? stored, int score, bool expected)
    {
        // A null case stores nothing, and the missing score then counts as 0: a round of 0 is no
        // record, but 1 is.
        if (stored is { } s)
            GameData.SetCategoryScore(0, s);
        Assert.Equal(expected, GameData.IsHighScore(0, score));
    }

    [Fact]
    public void Flags_read_true_only_for_exactly_one_and_every_setter_saves()
    {
        // Neither 2 nor 5 is 1, so both read as false. The second also shows that a stored value
        // wins over the default of true.
        _host.Prefs.SetInt("Rated", 2);
        _host.Prefs.SetInt("flag", 5);
        Assert.False(GameData.GetHasRated());
        Assert.False(GameData.GetBool("flag", true));

        // The category number goes into the key as it is, so -3 is stored under "Category_-3"
        // without a range check.
        GameData.SetCategoryScore(-3, 40);
        GameData.SetSoundVolume(0);
        GameData.SetHasRated(true);
        GameData.SetPlayTime(12.5f);

        // The host is still running, so the values found by a second store were written by the
        // setters and not by a shutdown.
        var reopened = PreferencesStore.Open(Path.Combine(_dir, "p.json"));
        Assert.Equal(40, reopened.GetInt("Category_-3"));
        Assert.Equal(0, reopened.GetInt("SoundVolume", 1));
        Assert.Equal(1, reopened.GetInt("Rated"));
        Assert.Equal(12.5f, reopened.GetFloat("PlayTime"));
    }

    [Theory]
    [InlineData("score")]
    [InlineData("volume")]
    [InlineData("rated")]
    [InlineData("play time")]
    public void Each_setter_alone_reaches_the_file(string setter)
    {
        // Each case calls a single setter, because in a row of calls the save of a later one would
        // hide an earlier one that did not save.
        var (key, value) = setter switch
        {
            "score" => Set(() => GameData.SetCategoryScore(2, 70), "Category_2", 70f),
            "volume" => Set(() => GameData.SetSoundVolume(0), "SoundVolume", 0f),
            "rated" => Set(() => GameData.SetHasRated(true), "Rated", 1f),
            _ => Set(() => GameData.SetPlayTime(3.5f), "PlayTime", 3.5f),
        };
        var reopened = PreferencesStore.Open(Path.Combine(_dir, "p.json"));
        Assert.True(reopened.HasKey(key), $"{key} was not saved");
        // The fallback of -1 keeps a missing entry from passing for the stored volume of 0.
        Assert.Equal(value, key == "PlayTime" ? reopened.GetFloat(key) : reopened.GetInt(key, -1));

        static (string, float) Set(Action write, string key, float value)
        {
            write();
            return (key, value);
        }
    }
}

public sealed class GameConfigurationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private GameConfiguration _config = null!;

    public GameConfigurationTests()
    {
        // Each band gets one message of its own, so the text returned tells which band was chosen.
        _host.Build(e => _config = e.CreateObject("config").AddComponent<GameConfiguration>(c =>
        {
            c.Messages_0_30 = ["a"];
            c.Messages_31_65 = ["b"];
            c.Messages_66_100 = ["c"];
            c.Messages_101_200 = ["d"];
            c.Messages_201_plus = ["e"];
        }));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Creation_publishes_the_instance_and_a_later_one_replaces_it()
    {
        Assert.Same(_config, GameConfiguration.Instance);
        GameConfiguration second = null!;
        _host.Build(e => second = e.CreateObject("second").AddComponent<GameConfiguration>());
        Assert.Same(second, GameConfiguration.Instance);
    }

    /// <summary>
    /// The cases sit on both sides of each boundary, such as 30 and 31, and a negative score falls
    /// into the lowest band.
    /// </summary>
    [Theory]
    [InlineData(-5, "a")]
    [InlineData(30, "a")]
    [InlineData(31, "b")]
    [InlineData(65, "b")]
    [InlineData(66, "c")]
    [InlineData(100, "c")]
    [InlineData(101, "d")]
    [InlineData(200, "d")]
    [InlineData(201, "e")]
    public void Message_bands(int score, string expected) => Assert.Equal(expected, _config.GetMessageForScore(score));

    [Fact]
    public void An_empty_band_gives_an_empty_message()
    {
        _config.Messages_31_65 = [];
        // 40 lies in the emptied band and must give an empty text rather than fail or borrow from
        // a neighbour; 70 shows that the next band is untouched.
        Assert.Equal("", _config.GetMessageForScore(40));
        Assert.Equal("c", _config.GetMessageForScore(70));
    }

    [Fact]
    public void Messages_are_drawn_uniformly_from_the_band_with_the_global_random_source()
    {
        _config.Messages_0_30 = ["x", "y", "z"];
        var seen = Enumerable.Range(0, 300).Select(_ => _config.GetMessageForScore(0)).GroupBy(m => m).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(["x", "y", "z"], seen.Keys.Order());
        // 300 draws from three messages give about 100 each. The standard deviation is near 8, so
        // a margin of 40 leaves little room for a chance failure.
        Assert.All(seen.Values, n => Assert.InRange(n, 60, 140));
    }

    [Theory]
    [InlineData(300f, false)]
    [InlineData(300.01f, true)]
    public void HasToRate_when_the_stored_play_time_exceeds_the_threshold(float stored, bool expected)
    {
        // The threshold itself is not enough: 300 seconds gives false and 300.01 gives true.
        GameData.SetPlayTime(stored);
        Assert.Equal(expected, _config.HasToRate());
    }

    [Fact]
    public void Play_time_adds_the_frame_clock_time_since_the_game_began()
    {
        GameData.SetPlayTime(10f);
        // This second passes before play begins and must not count: 10 stored plus the 5 that
        // follow make 15. Steps of 0.25 are exact in binary, so the frames add up without
        // rounding.
        _host.RunFor(1f, 0.25f);
        _config.BeginPlayTime();
        _host.RunFor(5f, 0.25f);
        _config.EndPlayTime();
        Assert.Equal(15f, GameData.GetPlayTime(), 3);

        // An abandoned round adds nothing; the next begin overwrites the start.
        _config.BeginPlayTime();
        // These 2 seconds are lost when the second begin moves the start, so only the last one is
        // added: 15 + 1 = 16.
        _host.RunFor(2f, 0.25f);
        _config.BeginPlayTime();
        _host.RunFor(1f, 0.25f);
        _config.EndPlayTime();
        Assert.Equal(16f, GameData.GetPlayTime(), 3);
    }
}

public sealed class ShuffleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Returns the generator's next number after the shuffle. The new host restarts the sequence
    /// from a fixed seed, so an equal result means that the shuffle drew nothing.
    /// </summary>
    private static int NextDrawAfter(Action<List<int>> shuffle, int count)
    {
        using var host = new HeadlessHost(seed: 99);
        shuffle(Enumerable.Range(0, count).ToList());
        return MyExtensions.Rng.Next();
    }

    [Fact]
    public void One_element_draws_nothing_and_two_elements_swap_half_the_time()
    {
        // Same seed, so the same generator: a one-element shuffle must leave its sequence where it was.
        var untouched = NextDrawAfter(_ => { }, 0);
        Assert.Equal(untouched, NextDrawAfter(l => l.Shuffle(), 1));
        Assert.Equal(untouched, NextDrawAfter(l => l.Shuffle(), 0));
        Assert.NotEqual(untouched, NextDrawAfter(l => l.Shuffle(), 2));

        using var host = new HeadlessHost();
        var swaps = 0;
        for (var i = 0; i < 4000; i++)
        {
            var pair = new List<int> { 1, 2 };
            pair.Shuffle();
            if (pair[0] == 2)
                swaps++;
        }

        // 2000 swaps are expected with a standard deviation of about 32, so the range allows more
        // than six deviations either way.
        Assert.InRange(swaps, 1800, 2200);
    }

    [Fact]
    public void Every_permutation_of_three_is_reached_about_equally()
    {
        var counts = new Dictionary<string, int>();
        for (var i = 0; i < 6000; i++)
        {
            // An array this time, where the other test shuffles lists; it also turns straight into
            // the string that serves as the key.
            var list = new[] { 'a', 'b', 'c' };
            list.Shuffle();
            var key = new string(list);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        // Three elements have 3 × 2 × 1 = 6 orders, and all of them must turn up.
        Assert.Equal(6, counts.Count);
        // 6000 shuffles over six orders give about 1000 each, and the range allows 150 either way,
        // roughly five standard deviations.
        Assert.All(counts.Values, n => Assert.InRange(n, 850, 1150));
    }
}
