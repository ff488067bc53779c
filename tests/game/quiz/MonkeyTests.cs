/*
 * Plays the game scene through a headless host one frame at a time and fails with a report as soon
 * as a rule is broken. Monkey.Run repeats one order: release the last inputs, perhaps act, perhaps
 * let the services answer, step, check. Check follows the rounds through the visible screens and
 * the sounds played, and keeps its own score to hold against the panel's. At the end Run compares
 * the stored bests with those Check collected from finished rounds.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Palabras.Platform;
using Palabras.TestSupport;
using Xunit;

namespace Palabras.Game.Tests.Quiz;

/// <summary>
/// A player with quick, random hands: keys and clicks at random moments (inside fades, in the last
/// frame of a question, during star counts, over the ads), on the real game scene with the local ads,
/// services and database. After every frame the rules a player relies on are checked. A failure
/// names the seed and the last inputs, and the same seed replays the same run.
/// More seeds: PALABRAS_MONKEY_SEEDS=N (and PALABRAS_MONKEY_SECONDS) runs seeds 1..N.
/// </summary>
public sealed class MonkeyTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Seconds on the host's clock, not real time: 1500 of them are 25 minutes of play.
    /// </summary>
    private const float DefaultSeconds = 1500f;

    private static readonly Key[] Keys = [Key.D1, Key.D2, Key.D3, Key.D4, Key.C, Key.P, Key.M, Key.Escape, Key.Enter, Key.Space, Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right];

    /// <summary>
    /// A variable that is missing, not a number or not above zero leaves the three fixed seeds; 50
    /// gives seeds 1 to 50.
    /// </summary>
    public static TheoryData<int> Seeds()
    {
        var data = new TheoryData<int>();
        var many = int.TryParse(Environment.GetEnvironmentVariable("PALABRAS_MONKEY_SEEDS"), out var n) && n > 0;
        foreach (var seed in many ? Enumerable.Range(1, n) : [11, 23, 37])
            data.Add(seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Quick_random_hands_break_no_rule_of_the_round(int seed)
    {
        // The invariant culture makes "0.5" read the same on every machine. A missing, unreadable
        // or non-positive value falls back to the default.
        var seconds = float.TryParse(Environment.GetEnvironmentVariable("PALABRAS_MONKEY_SECONDS"), CultureInfo.InvariantCulture, out var s) && s > 0 ? s : DefaultSeconds;
        using var monkey = new Monkey(seed);
        monkey.Run(seconds);
        output.WriteLine($"seed {seed}: {monkey.Rounds} rounds in {seconds} s");
        // A run stuck on one screen might break no rule and yet test nothing, so a minimum number
        // of rounds is asked for as well.
        Assert.True(monkey.Rounds >= 5, $"seed {seed}: only {monkey.Rounds} rounds were played in {seconds} s");
    }

    private sealed class Monkey : IDisposable
    {
        private readonly int _seed;
        private readonly Random _random;
        private readonly string _data = Directory.CreateTempSubdirectory("palabras-monkey-").FullName;
        private readonly HeadlessHost _host;
        private readonly Queue<string> _trace = new();
        // Per category and level: a level's best is kept apart from the whole bank's.
        private readonly int[,] _finishedBest = new int[4, Levels.Choices.Length];
        /// <summary>
        /// The bests found before the first input, which the final check needs as a floor. Both
        /// tables are indexed by the level cast to int, so the values in Levels.Choices must lie
        /// between 0 and its length minus one.
        /// </summary>
        private readonly int[,] _storedAtStart = new int[4, Levels.Choices.Length];
        private readonly List<Key> _held = [];
        private bool _pointerHeld;
        private Vector2 _pointer;
        /// <summary>
        /// How many of the host's voices have been examined so far, so that each sound is counted
        /// once.
        /// </summary>
        private int _voicesSeen;
        private int _errorsSeen;
        private bool _countdownWas;
        /// <summary>
        /// The points that the right-answer sounds add up to. The panel's score may trail it during
        /// a round but must equal it at the end.
        /// </summary>
        private int _expectedScore;
        private int _lastScore;
        private int _finsThisRound;
        /// <summary>
        /// Stays -1 until the first countdown, which keeps Check from indexing the table of bests
        /// without a category.
        /// </summary>
        private int _category = -1;
        /// <summary>
        /// Set at the first countdown and left set from then on; an end-of-round sound before that
        /// breaks a rule.
        /// </summary>
        private bool _inRound;

        private static readonly (int Width, int Height)[] Windows = [(450, 800), (1280, 720), (800, 600), (1920, 1080), (1000, 1100)];

        public Monkey(int seed)
        {
            _seed = seed;
            // The same seed goes to the hands and to the host, so the inputs and the game's own
            // draws repeat together.
            _random = new Random(seed);
            _host = new HeadlessHost(seed, configure: o => o with { ContentRoot = Repository.AssetsDir, DataDir = _data });
            SceneRegistry.Register(_host.Engine);
            _host.Load(SceneRegistry.Game);
            _host.StepFrames(3);
            for (var i = 0; i < 4; i++)
            {
                foreach (var level in Levels.Choices)
                    _storedAtStart[i, (int)level] = GameData.GetCategoryScore(i, level);
            }
        }

        public int Rounds { get; private set; }

        public void Run(float seconds)
        {
            // Frames have already run in the constructor, so the end is counted from the clock's
            // present time.
            var end = _host.Clock.PreciseUnscaledTime + seconds;
            var quiet = 0;
            while (_host.Clock.PreciseUnscaledTime < end)
            {
                // Releasing before acting means that each key or click is held for exactly one
                // step within this loop.
                ReleaseInputs();
                // Counts down the frames without a new input. When Act returns 0, the next frame
                // acts again, so inputs can come on consecutive frames.
                if (quiet > 0)
                    quiet--;
                else
                    quiet = Act();
                // The services answer at random moments, as a network would.
                if (_random.NextDouble() < 0.3)
                    _host.Worker.ReleaseAll();
                // Nine frames in ten last a sixtieth of a second. The others last between 1/20 and
                // 1/144 of a second, as the divisor runs from 20 to 144.
                var frame = _random.NextDouble() < 0.9 ? 1f / 60f : (float)(1.0 / (20 + _random.Next(125)));
                _host.Step(frame);
                Check();
            }

            // Answers still waiting are let go, and 600 frames without new input give the game
            // time to settle before the stored bests are compared.
            _host.Worker.ReleaseAll();
            _host.StepFrames(600);
            Check();
            for (var i = 0; i < 4; i++)
            {
                foreach (var level in Levels.Choices)
                {
                    var stored = GameData.GetCategoryScore(i, level);
                    // With nothing stored at the start and rounds finished at 12 and 30, the
                    // stored best must be 30. A round left before its end sound never enters the
                    // comparison.
                    Rule(stored == Math.Max(_storedAtStart[i, (int)level], _finishedBest[i, (int)level]), $"the stored best of category {i} at {level} is {stored}, the best round finished {_finishedBest[i, (int)level]}");
                }
            }
        }

        // One input, then how many frames to leave the hands still.
        private int Act()
        {
            // One draw picks the action: a key below 0.45, a click below 0.8, a new window shape
            // below 0.82, and otherwise nothing. The pause is drawn separately, even when nothing
            // was done.
            var roll = _random.NextDouble();
            if (roll < 0.45)
            {
                var key = Keys[_random.Next(Keys.Length)];
                // Escape on the menu quits the game; a player who did would not go on playing.
                if (key == Key.Escape && Active("Canvas/Menu") && !Active("Canvas/LeaderboardScreen/Window"))
                    key = Key.Tab;
                _host.Input.KeyDown(key);
                _held.Add(key);
                Trace($"key {key}");
            }
            else if (roll < 0.8)
            {
                var target = RandomButton();
                var canvas = _host.Engine.Layout.Size;
                // Without a target button the click lands anywhere on the canvas, so empty areas
                // get tried too.
                _pointer = target ?? new Vector2(_random.Next((int)canvas.X), _random.Next((int)canvas.Y));
                _host.Input.PointerDown(_pointer);
                _pointerHeld = true;
                Trace($"click {_pointer.X:0},{_pointer.Y:0}");
            }
            else if (roll < 0.82)
            {
                // The player drags the window to another shape, turning the screens between their arrangements.
                var (width, height) = Windows[_random.Next(Windows.Length)];
                _host.Resize(width, height);
                Trace($"window {width}x{height}");
            }

            // Mostly quick hands, often two inputs in a row; now and then a pause long enough for a question to run out.
            var pause = _random.NextDouble();
            // Four times in a hundred the pause is 300 to 1499 frames, about 5 to 25 seconds at
            // the usual rate. Another 36 give 0 to 2 frames, and the remaining 60 give 3 to 39.
            return pause < 0.04 ? _random.Next(300, 1500) : pause < 0.4 ? _random.Next(0, 3) : _random.Next(3, 40);
        }

        /// <summary>
        /// Null means a click at a random point: when no button can be pressed, and in one case out
        /// of five even when some can.
        /// </summary>
        private Vector2? RandomButton()
        {
            var buttons = new List<Button>();
            Collect(_host.Engine.Find("Canvas"), buttons);
            Collect(_host.Engine.Find("AdOverlay"), buttons);
            // A click that quits the game ends the run as a player would see it end: not wanted here.
            buttons.RemoveAll(b => b.SceneObject.Name is "Quit");
            if (buttons.Count == 0 || _random.NextDouble() < 0.2)
                return null;
            return UiLayout.ScreenCenter(buttons[_random.Next(buttons.Count)].Transform);
        }

        /// <summary>
        /// Stops at an inactive object, so nothing below a hidden screen is gathered. A button that
        /// cannot be pressed is left out, but its children are still visited.
        /// </summary>
        private static void Collect(SceneObject? o, List<Button> into)
        {
            if (o is null || !o.ActiveInHierarchy)
                return;
            if (o.GetComponent<Button>() is { IsInteractable: true } b)
                into.Add(b);
            foreach (var child in o.Children)
                Collect(child, into);
        }

        private void ReleaseInputs()
        {
            foreach (var key in _held)
                _host.Input.KeyUp(key);
            _held.Clear();
            if (_pointerHeld)
            {
                // The pointer comes up where it went down, which makes the input a click and not a
                // drag.
                _host.Input.PointerUp(_pointer);
                _pointerHeld = false;
            }
        }

        private void Check()
        {
            var frame = _host.Clock.FrameCount;
            var menu = Active("Canvas/Menu");
            var countdown = Active("Canvas/Game/Wait");
            var play = Active("Canvas/Game/Play");
            var results = Active("Canvas/Results");
            var screens = (menu ? 1 : 0) + (countdown ? 1 : 0) + (play ? 1 : 0) + (results ? 1 : 0);
            // Exactly one screen must be open after every step, so a change of screen has to close
            // one and open the next within the same frame, even behind a fade.
            Rule(screens == 1, $"frame {frame}: {screens} screens open (menu {menu}, countdown {countdown}, play {play}, results {results})");
            Rule(!Active("Canvas/Rate") || results, $"frame {frame}: the rate prompt is open without the results");

            var fading = Active("Canvas/Fade");
            // The game's clock stands still only under the pause or a full-screen ad, never behind another screen.
            var paused = Active("Canvas/Game/Play/Pause");
            Rule(!paused || play, $"frame {frame}: the pause is up without the play screen");
            // An equality checks both directions: a clock stopped with neither the pause nor a
            // full-screen ad up fails, and so does one still running under either.
            Rule(_host.Clock.GamePaused == (paused || Active("AdOverlay/FullScreen")), $"frame {frame}: the game clock is {(_host.Clock.GamePaused ? "stopped" : "running")} with the pause {(paused ? "up" : "down")}");
            if (menu && !fading && GameData.GetSoundVolume() > 0)
                Rule(SoundManager.Instance!.HeardVolume > 0f, $"frame {frame}: the menu is silent with sound on");

            var panel = _host.Find<PlayPanel>("Canvas/Game/Play");
            // The first frame of a countdown marks a new round. The reset comes before the sounds
            // are read, so a sound first seen in this frame counts towards the new round.
            if (countdown && !_countdownWas)
            {
                Rounds++;
                _inRound = true;
                _category = panel.CurrentData.Index;
                _expectedScore = 0;
                _lastScore = 0;
                _finsThisRound = 0;
                Rule(panel.Score == 0, $"frame {frame}: a round starts at score {panel.Score}");
            }

            _countdownWas = countdown;
            var voices = _host.Audio.Voices;
            for (; _voicesSeen < voices.Count; _voicesSeen++)
            {
                switch (voices[_voicesSeen].Clip.Name)
                {
                    case "acierto":
                        var stars = panel.RemainingStars;
                        // Four stars pay 6 points and fewer pay one each, so answers with 4 and
                        // then 2 stars make 6 + 2 = 8.
                        _expectedScore += stars == 4 ? 6 : stars;
                        Trace($"right with {stars} stars");
                        break;
                    case "fin":
                        _finsThisRound++;
                        Rule(_inRound && _finsThisRound == 1, $"frame {frame}: a round ended {_finsThisRound} times");
                        // The panel must have caught up exactly by now, whereas the checks during
                        // play let it lag behind.
                        Rule(panel.Score == _expectedScore, $"frame {frame}: the round ended at {panel.Score}, the points awarded add up to {_expectedScore}");
                        if (_category >= 0)
                            _finishedBest[_category, (int)panel.Level] = Math.Max(_finishedBest[_category, (int)panel.Level], panel.Score);
                        Trace($"fin at {panel.Score}");
                        break;
                }
            }

            if (_inRound && (play || countdown))
            {
                // Between frames the shown score may stand still or climb towards the awarded
                // points, but it may neither fall nor pass them.
                Rule(panel.Score >= _lastScore, $"frame {frame}: the score went down from {_lastScore} to {panel.Score}");
                Rule(panel.Score <= _expectedScore, $"frame {frame}: the score {panel.Score} is above the points awarded, {_expectedScore}");
                _lastScore = panel.Score;
            }

            // An ad the network could not fill is the network's failure, logged as the adapter says; anything else is the game's.
            var errors = _host.Lines(LogLevel.Error).Where(l => !l.Contains("AD FAILED TO LOAD", StringComparison.Ordinal)).ToList();
            Rule(errors.Count == _errorsSeen, $"frame {frame}: an error was logged: {errors.LastOrDefault()}");
            _errorsSeen = errors.Count;
            if (Environment.GetEnvironmentVariable("PALABRAS_MONKEY_DEBUG") is not null && frame % 600 == 0)
                Console.WriteLine($"{frame}: menu {menu} countdown {countdown} play {play} results {results} rate {Active("Canvas/Rate")} lb {Active("Canvas/LeaderboardScreen/Window")} consent {Active("Canvas/Consent/Window")} ad {Active("AdOverlay")} fade {fading} paused {_host.Clock.GamePaused} quit {_host.Engine.App.QuitRequested}");
        }

        /// <summary>
        /// A path that finds nothing counts as not active, just like a hidden object, so a renamed
        /// scene object would read here as a closed screen.
        /// </summary>
        private bool Active(string path) => _host.Engine.Find(path) is { ActiveInHierarchy: true };

        private void Trace(string what)
        {
            _trace.Enqueue($"{_host.Clock.FrameCount}: {what}");
            // Only the latest 60 entries are kept, which bounds the report however long the run
            // is.
            while (_trace.Count > 60)
                _trace.Dequeue();
        }

        private void Rule(bool holds, string what)
        {
            if (holds)
                return;
            var report = new StringBuilder($"seed {_seed}: {what}\nlast inputs (frame: what):\n");
            foreach (var line in _trace)
                report.AppendLine(line);
            Assert.Fail(report.ToString());
        }

        public void Dispose()
        {
            _host.Dispose();
            // Pooled SQLite connections can keep the database file open after they are closed.
            // They are cleared before the folder is deleted, because Windows refuses to delete an
            // open file.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(_data, recursive: true);
        }
    }
}
