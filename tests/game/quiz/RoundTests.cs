/*
 * Plays whole rounds of the real scene and checks scores, sounds, results, stored bests, adverts
 * and what is left in memory. NewHost, which QuickHandsTests uses too, builds the host with
 * recorded adverts and fake game services, loads the scene and accepts the consent window. A test
 * then goes through StartRound, answers by AnswerRight or AnyWrong, and waits with
 * WaitForNextQuestion or ResultsShown before it clicks again. Advert events are raised off the
 * main thread, as a network would, and the host is stepped afterwards so that the game can act on
 * them.
 */
using Palabras.TestSupport;
using Palabras.Game.Tests.Ads;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Quiz;

/// <summary>Game services that answer at once: signed in or not, with the scores reported.</summary>
internal sealed class FakeGameServices(bool signedIn) : IGameServices
{
    /// <summary>
    /// Every reported score in order of arrival, for the tests to compare.
    /// </summary>
    public List<(long Score, string Board)> Reported { get; } = [];
    public bool IsRuntimeSetUp => true;
    public event Action? SignInSucceeded;
    public event Action? SignInFailed;
    public void SetUpRuntime() { }
    public bool IsInitialized() => signedIn;

    /// <summary>
    /// Raises its event before it returns, so a listener must be attached before the call.
    /// </summary>
    public void Initialize()
    {
        if (signedIn)
            SignInSucceeded?.Invoke();
        else
            SignInFailed?.Invoke();
    }

    /// <summary>
    /// Only records the call; completed is not invoked, so nothing may wait for it here.
    /// </summary>
    public void ReportScore(long score, string leaderboard, Action<bool>? completed = null) => Reported.Add((score, leaderboard));
    public void ShowLeaderboardUI() { }
}

/// <summary>A bot that plays the real game scene through the headless host, on the shipped banks.</summary>
public sealed class RoundTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly string _data = Directory.CreateTempSubdirectory("palabras-round-").FullName;
    private readonly RecordingAdNetwork _ads = new();
    private readonly FakeGameServices _services;

    /// <summary>
    /// xUnit creates the class through this constructor; the private one lets a test make a second,
    /// signed-in player.
    /// </summary>
    public RoundTests() : this(signedIn: false)
    {
    }

    private RoundTests(bool signedIn)
    {
        // Must come before the host, which is handed these services as it is built.
        _services = new FakeGameServices(signedIn);
        _host = NewHost(_services, _ads, _data);
    }

    // A data folder as the game has: analytics go to their database file, not to memory. A clock far
    // from 0 (startAt) is a game left running for days before the scene.
    internal static HeadlessHost NewHost(IGameServices services, RecordingAdNetwork ads, string data, float startAt = 0f)
    {
        var host = new HeadlessHost(configure: o => o with
        {
            ContentRoot = Repository.AssetsDir,
            DataDir = data,
            ConfigureServices = s =>
            {
                s.Ads = ads;
                s.GameServices = services;
            },
        });
        // One long step before the scene loads, so its objects come to life on a clock that is
        // already far on. At 0 the step is left out.
        if (startAt > 0f)
            host.Step(startAt);
        SceneRegistry.Register(host.Engine);
        host.Load(SceneRegistry.Game);
        // A few frames for the scene to start and open its consent window, which the next click
        // needs.
        host.StepFrames(3);
        // The host runs in an EU locale: the consent window comes first, as for a player in Spain.
        host.Click("Canvas/Consent/Window/Accept");
        host.StepFrames(2);
        return host;
    }

    public void Dispose()
    {
        // Host, pools, folder, in that order: the database file has to be closed before its folder
        // can go.
        _host.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_data, recursive: true);
    }

    private PlayPanel Play => _host.Find<PlayPanel>("Canvas/Game/Play");

    private SceneObject Results => _host.Find("Canvas/Results");

    /// <summary>From the menu, a category, through the fade and the countdown, to the first ready question.</summary>
    private void StartRound(int category = 0)
    {
        // The click must land on the open menu with no fade above it. The 600 frames cover both
        // the fade and the countdown, and on failure the message lists the state of the screens
        // and the log.
        _host.Click($"Canvas/Menu/Category{category}");
        Assert.True(_host.RunUntil(() => Play.SceneObject.ActiveInHierarchy && Play.IsReady, maxFrames: 600),
            $"the first question never became ready: menu {_host.Find("Canvas/Menu").ActiveSelf}, game {_host.Find("Canvas/Game").ActiveSelf}, wait {_host.Find("Canvas/Game/Wait").ActiveSelf}, play {Play.SceneObject.ActiveSelf}; "
            + string.Join(" | ", _host.Lines(LogLevel.Error).Concat(_host.Lines(LogLevel.Warning))));
    }

    /// <summary>Until the fade between screens has gone: clicks during it land on the cover.</summary>
    private bool Settled(Func<bool> screen) => _host.RunUntil(() => screen() && !_host.Find("Canvas/Fade").ActiveSelf, maxFrames: 600);

    /// <summary>
    /// True once the results can be clicked, not merely when they have opened under the fade.
    /// </summary>
    private bool ResultsShown() => Settled(() => Results.ActiveSelf);

    /// <summary>
    /// Buttons and answers share their indexes, so the right answer's index also picks its button.
    /// </summary>
    private void AnswerRight() => _host.Click(Play.AnswerButtons[Play.CorrectAnswer]);

    /// <summary>
    /// Returns the first wrong index, whether or not its button is still shown; after a tip it may
    /// point at a hidden one.
    /// </summary>
    private int AnyWrong()
    {
        for (var i = 0; i < Play.Answers.Count; i++)
        {
            if (i != Play.CorrectAnswer)
                return i;
        }

        throw new InvalidOperationException("no wrong answer on this question");
    }

    private void WaitForNextQuestion()
    {
        // Call this straight after the answer, while the old question is still current. Called
        // later, it would take the new question for the old one and wait for the one after.
        var before = Play.CurrentRecord;
        Assert.True(_host.RunUntil(() => Play.IsReady && !ReferenceEquals(Play.CurrentRecord, before), maxFrames: 1200), "the next question never came");
    }

    [Theory]
    [InlineData(4, 6)]
    [InlineData(3, 3)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void A_right_answer_scores_the_stars_still_held(int held, int points)
    {
        StartRound();
        // Stars go as time passes, so the wait picks the moment of the answer; with 4 the
        // condition holds at once.
        Assert.True(_host.RunUntil(() => Play.RemainingStars == held, maxFrames: 2000));
        // Counted before the answer, so that the difference afterwards is the number of stars won
        // by it.
        var gained = _host.Audio.Names.Count(n => n == "estrella_ganada");

        AnswerRight();
        WaitForNextQuestion();

        // One point for each star held, and two more when all four are: 3 stars give 3 points, 4
        // give 6.
        Assert.Equal(points, Play.Score);
        Assert.Equal(held, _host.Audio.Names.Count(n => n == "estrella_ganada") - gained);
        Assert.Contains("acierto", _host.Audio.Names);
        // With 3 stars held one has been lost, so the sound was heard once; with none held, four
        // times.
        Assert.Equal(4 - held, _host.Audio.Names.Count(n => n == "estrella_perdida"));
        Assert.Equal(points.ToString(System.Globalization.CultureInfo.InvariantCulture), Play.ScoreText!.Text);
    }

    [Fact]
    public void A_wrong_answer_marks_both_buttons_ends_the_round_after_its_delay_and_shows_the_missed_question()
    {
        StartRound();
        // A first right answer at full stars puts 6 points on the board, so the results have a
        // score to show.
        AnswerRight();
        WaitForNextQuestion();
        // The indexes, the record and the chosen text are read before the click, to compare with
        // what the buttons and results show afterwards.
        var wrong = AnyWrong();
        var right = Play.CorrectAnswer;
        var record = Play.CurrentRecord!;
        var chosen = Play.Answers[wrong];

        _host.Click(Play.AnswerButtons[wrong]);
        // The chosen button gets the error mark and the right one the missed mark: two different
        // flags on two buttons.
        Assert.True(Play.ButtonAnimators[wrong].GetBool(PlayPanel.ErrorBoolName));
        Assert.True(Play.ButtonAnimators[right].GetBool(PlayPanel.MissedBoolName));
        Assert.Equal("fin", _host.Audio.Names[^1]);
        // Answers during the end delay change nothing.
        _host.Click(Play.AnswerButtons[right]);
        // Still within the 2 s end delay, so the results must not be open yet.
        _host.RunFor(1.5f);
        Assert.False(Results.ActiveSelf);
        Assert.True(_host.RunUntil(() => Results.ActiveSelf, maxFrames: 120));

        Assert.Equal(6, Play.Score);
        Assert.Equal("6", _host.Find<Label>("Canvas/Results/Score").Text);
        Assert.Equal("GRAMÁTICA", _host.Find<Label>("Canvas/Results/Category").Text);
        Assert.True(_host.Find("Canvas/Results/HighScore").ActiveSelf);
        Assert.False(_host.Find("Canvas/Results/NoHighScore").ActiveSelf);
        var missed = _host.Find<Label>("Canvas/Results/Missed/Text").Text;
        // Field 0 of a record is the question and field 1 the right answer, which the results set
        // in bold.
        Assert.Contains($"<b>{record[1].Trim()}</b>", missed);
        Assert.Contains($"Tu respuesta: {chosen}", missed);
        Assert.Equal(6, GameData.GetCategoryScore(0));
        // Without a sign-in the score is still stored on the device, but the service gets nothing
        // and the log says why.
        Assert.Contains("Cannot submit score: The user is not logged in Game Services.", _host.Lines(LogLevel.Info));
        Assert.Empty(_services.Reported);
    }

    [Fact]
    public void A_timeout_ends_the_round_without_marks_and_the_results_say_time_ran_out()
    {
        StartRound();
        // Nobody answers: this runs past the question's whole time, and the frames after it leave
        // room for the results to open.
        _host.RunFor(22.2f);
        Assert.True(_host.RunUntil(() => Results.ActiveSelf, maxFrames: 120));

        Assert.All(Play.ButtonAnimators, b => Assert.False(b.GetBool(PlayPanel.ErrorBoolName)));
        // All four stars ran out, one sound for each.
        Assert.Equal(4, _host.Audio.Names.Count(n => n == "estrella_perdida"));
        Assert.Contains(MissedQuestion.TimeOut, _host.Find<Label>("Canvas/Results/Missed/Text").Text);
        // A score of 0 is no new best, so the other panel is the one that opens.
        Assert.True(_host.Find("Canvas/Results/NoHighScore").ActiveSelf);
        Assert.Equal("0", _host.Find<Label>("Canvas/Results/NoHighScore/Value").Text);
    }

    [Fact]
    public void A_new_best_while_signed_in_is_reported_and_the_menu_badge_shows_it()
    {
        // A second player with a folder and host of its own, released by the using. Everything
        // below must go through it, as this instance's own host stays at the menu.
        using var signedIn = new RoundTests(signedIn: true);
        signedIn.StartRound(2);
        signedIn.AnswerRight();
        signedIn.WaitForNextQuestion();
        signedIn._host.Click(signedIn.Play.AnswerButtons[signedIn.AnyWrong()]);
        Assert.True(signedIn.ResultsShown());

        // One report and no more: 6 points, under the board name that belongs to category 2.
        Assert.Equal([(6L, "Antonimos")], signedIn._services.Reported);
        Assert.Contains("Submitting 6 points to Antonimos scoreboard", signedIn._host.Lines(LogLevel.Info));
        signedIn._host.Click("Canvas/Results/Menu");
        Assert.True(signedIn.Settled(() => signedIn._host.Find("Canvas/Menu").ActiveSelf));
        // The badge must show the new best on return to the menu, without a restart of the game.
        Assert.Equal("6", signedIn._host.Find<Label>("Canvas/Menu/Category2/Badge/Score/Value").Text);
        Assert.True(signedIn._host.Find("Canvas/Menu/Category2/Badge/Score").ActiveSelf);
        Assert.False(signedIn._host.Find("Canvas/Menu/Category2/Badge/NoScore").ActiveSelf);
    }

    [Fact]
    public void The_countdown_shows_three_two_one_then_zero_with_a_draining_fill_in_silence()
    {
        _host.Click("Canvas/Menu/Category1");
        var count = _host.Find<Label>("Canvas/Game/Wait/Count");
        var ring = _host.Find<Image>("Canvas/Game/Wait/Ring");
        Assert.True(_host.RunUntil(() => _host.Find("Canvas/Game/Wait").ActiveInHierarchy, maxFrames: 60));
        // One more frame, so that the number and the ring are set before the first sample.
        _host.Step();
        var seen = new List<string>();
        var fills = new List<float>();
        while (_host.Find("Canvas/Game/Wait").ActiveSelf)
        {
            // Keeps a text only when it differs from the last one kept: 3, 3, 2, 2 becomes 3, 2.
            if (seen.Count == 0 || seen[^1] != count.Text)
                seen.Add(count.Text);
            fills.Add(ring.FillAmount);
            // The effects are muted for the whole countdown, and the check after the loop sees
            // them back at full volume.
            Assert.Equal(0f, _host.Find<AudioSource>("Effects").Volume);
            _host.Step();
        }

        Assert.Equal(["3", "2", "1", "0"], seen);
        // The ring starts nearly full and must reach exactly 0 on the last frame before the
        // question.
        Assert.True(fills[0] > 0.95f);
        Assert.Equal(0f, fills[^1]);
        Assert.Equal(1f, _host.Find<AudioSource>("Effects").Volume);
    }

    [Fact]
    public void Play_again_keeps_the_bank_without_reading_it_again_and_the_menu_reads_it_anew()
    {
        StartRound();
        // Held as a reference: Same and NotSame below compare the object itself, not its contents,
        // and so tell a kept bank from one read again.
        var questions = Play.CurrentData.Questions;
        _host.Click(Play.AnswerButtons[AnyWrong()]);
        Assert.True(ResultsShown());

        _host.Click("Canvas/Results/PlayAgain");
        Assert.True(_host.RunUntil(() => Play.IsReady, maxFrames: 600));
        Assert.Same(questions, Play.CurrentData.Questions);
        Assert.Equal(0, Play.Score);
        // The last round's marks are gone: every button of the new question looks as new.
        Assert.All(Play.ButtonAnimators, b => Assert.Equal("Idle", b.CurrentState));

        _host.Click(Play.AnswerButtons[AnyWrong()]);
        Assert.True(ResultsShown());
        _host.Click("Canvas/Results/Menu");
        Assert.True(Settled(() => _host.Find("Canvas/Menu").ActiveSelf));
        // Choosing the same category from the menu must build a new list, even though the file has
        // not changed.
        StartRound();
        Assert.NotSame(questions, Play.CurrentData.Questions);
    }

    [Fact]
    public void The_rate_prompt_opens_once_for_good_after_the_play_time()
    {
        // Puts the play time past the point where the prompt is due, without playing that long.
        GameData.SetPlayTime(400f);
        StartRound();
        _host.Click(Play.AnswerButtons[AnyWrong()]);
        Assert.True(ResultsShown());
        Assert.True(_host.Find("Canvas/Rate").ActiveSelf);
        // Already set when the prompt opens, before any of its buttons is pressed, so putting it
        // off with "Later" also counts as asked.
        Assert.True(GameData.GetHasRated());

        _host.Click("Canvas/Rate/Card/Later");
        Assert.False(_host.Find("Canvas/Rate").ActiveSelf);
        _host.Click("Canvas/Results/PlayAgain");
        Assert.True(_host.RunUntil(() => Play.IsReady, maxFrames: 600));
        _host.Click(Play.AnswerButtons[AnyWrong()]);
        Assert.True(ResultsShown());
        // The second results screen meets the same play time, but the stored flag keeps the prompt
        // shut.
        Assert.False(_host.Find("Canvas/Rate").ActiveSelf);
    }

    [Fact]
    public void A_watched_video_hides_two_wrong_answers_at_the_next_frame_and_a_closed_one_changes_nothing()
    {
        // The tip needs a loaded video. The event comes from another thread, and the frames run by
        // StartRound let the game take it in.
        RecordingAdNetwork.OffMainThread(_ads.Rewarded.RaiseLoaded);
        StartRound();
        _host.Click("Canvas/Game/Play/Tip");
        Assert.Equal(1, _ads.Count("rewarded show"));

        // Closed before the end: no reward, and the callback is not called at all.
        RecordingAdNetwork.OffMainThread(_ads.Rewarded.RaiseClosed);
        _host.StepFrames(2);
        // All four answers are still there: closing early costs the player nothing and gives
        // nothing.
        Assert.Equal(4, Play.AnswerButtons.Count(b => b.ActiveSelf));
        Assert.DoesNotContain(_host.Lines(LogLevel.Warning), l => l.StartsWith("REWARDED VIDEO", StringComparison.Ordinal));

        // Another video is reported as loaded before the tip is asked for again.
        RecordingAdNetwork.OffMainThread(_ads.Rewarded.RaiseLoaded);
        _host.Step();
        _host.Click("Canvas/Game/Play/Tip");
        RecordingAdNetwork.OffMainThread(() =>
        {
            // The reward comes before the close, the order of a video watched to its end.
            _ads.Rewarded.RaiseReward();
            _ads.Rewarded.RaiseClosed();
        });
        _host.StepFrames(2);

        // Two of the four answers are left, and the right one must be among them.
        Assert.Equal(2, Play.AnswerButtons.Count(b => b.ActiveSelf));
        Assert.True(Play.AnswerButtons[Play.CorrectAnswer].ActiveSelf);
        Assert.Contains("REWARDED VIDEO WATCHED", _host.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Keys_answer_ask_for_the_tip_and_go_back()
    {
        StartRound(3);
        // The answer keys run on from D1 in button order, so the index is added to it.
        _host.PressKey(Key.D1 + Play.CorrectAnswer);
        WaitForNextQuestion();
        Assert.Equal(6, Play.Score);

        // Escape pauses; Tab and Enter on the pause's ring pick "Salir al menú".
        _host.PressKey(Key.Escape);
        Assert.True(Play.IsPaused);
        // These keys go to the pause, not to the question beneath: Down and Enter move and choose
        // within it.
        _host.PressKey(Key.Tab);
        _host.PressKey(Key.Down);
        _host.PressKey(Key.Enter);
        Assert.True(_host.RunUntil(() => _host.Find("Canvas/Menu").ActiveSelf && !Play.SceneObject.ActiveInHierarchy, maxFrames: 120));
        // Escape led to the pause and the menu; it must not also have closed the game.
        Assert.False(_host.Engine.App.QuitRequested);
        // The best is stored only at the end of a round: leaving stores nothing.
        Assert.Equal(0, GameData.GetCategoryScore(3));
    }

    [Fact]
    public void Interstitials_come_before_questions_only_as_the_pacing_allows()
    {
        // A short gap, so that a few questions are enough to see more than one advert.
        AdsManager.Instance!.SecondsBetweenAds = 5;
        StartRound();
        // Every interstitial is made ready, so that only the pacing can hold one back.
        foreach (var ad in _ads.Interstitials)
            RecordingAdNetwork.OffMainThread(ad.RaiseLoaded);
        _host.Step();
        var shows = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            // The count before the answer tells, after the next question has come, whether an
            // advert was shown between the two.
            var before = _ads.Count("interstitial show");
            _host.RunFor(1.5f);
            AnswerRight();
            WaitForNextQuestion();
            if (_ads.Count("interstitial show") > before)
            {
                shows.Add(_host.Clock.Time);
                // The shown advert is closed and all are loaded again; otherwise a missing advert,
                // and not the pacing, could explain the next gap.
                RecordingAdNetwork.OffMainThread(() => _ads.Interstitials[^1].RaiseClosed());
                foreach (var ad in _ads.Interstitials)
                    RecordingAdNetwork.OffMainThread(ad.RaiseLoaded);
                _host.Step();
            }
        }

        // Without this, a run with no adverts would pass, as the loop below would have nothing to
        // compare.
        Assert.NotEmpty(shows);
        for (var i = 1; i < shows.Count; i++)
            Assert.True(shows[i] - shows[i - 1] > 5f, $"two interstitials {shows[i] - shows[i - 1]:0.0} s apart");
    }

    [Fact]
    public void A_thousand_rounds_of_random_answers_and_tips_leak_nothing()
    {
        // Frames of 0.1 s; answers at random (mostly wrong, so rounds are short), tips now and then.
        const float Frame = 0.1f;
        // Music made on a worker would leave a routine waiting for it at a moment that depends on the machine.
        foreach (var name in SoundLibrary.MusicNames)
            SoundLibrary.Get(name);
        // A fixed seed, so a failing round comes back with the same choices on the next run.
        var random = new Random(5);
        var engine = _host.Engine;
        int objectsAtStart = 0, routinesAtStart = 0;
        long memoryAtStart = 0;
        for (var round = 0; round < 1000; round++)
        {
            Assert.True(Settled(() => _host.Find("Canvas/Menu").ActiveSelf), $"round {round}: no menu; results {Results.ActiveSelf}, rate {_host.Find("Canvas/Rate").ActiveSelf}, game {_host.Find("Canvas/Game").ActiveSelf}, fade {_host.Find("Canvas/Fade").ActiveSelf}, leaderboard {_host.Find("Canvas/LeaderboardScreen").ActiveSelf}");
            // What the test host records (log, sounds, ad calls) grows with the run; it is let go as it goes.
            if (round % 100 == 20)
                ForgetRecords();
            // The baseline waits for round 20, when caches and first-use objects exist; 1000 less
            // 20 leaves the 980 rounds measured. Records are cleared just before it, as 20 % 100
            // is 20.
            if (round == 20)
            {
                // Music copies still fading out would count; they are gone after their fade.
                _host.RunFor(2f, Frame);
                objectsAtStart = engine.Objects.Count;
                routinesAtStart = engine.RunningRoutineCount;
                memoryAtStart = GC.GetTotalMemory(forceFullCollection: true);
            }

            // What the round handed the worker (its miss, its row) is done before the next.
            _host.Worker.ReleaseAll();
            // A frame between the worker's release and the click lets the main thread take in what
            // was finished.
            _host.Step(Frame);
            _host.Click($"Canvas/Menu/Category{random.Next(4)}");
            var ended = false;
            // At most 5000 frames of 0.1 s, or 500 s of game time; a round that lasts longer
            // counts as stuck.
            for (var frames = 0; frames < 5000 && !ended; frames++)
            {
                // Acts on about one ready frame in six, and one in five of those acts is a tip:
                // about one frame in 30.
                if (Play.IsReady && random.Next(6) == 0)
                {
                    if (random.Next(5) == 0)
                    {
                        RecordingAdNetwork.OffMainThread(_ads.Rewarded.RaiseLoaded);
                        _host.Step(Frame);
                        _host.Click("Canvas/Game/Play/Tip");
                        RecordingAdNetwork.OffMainThread(() =>
                        {
                            _ads.Rewarded.RaiseReward();
                            _ads.Rewarded.RaiseClosed();
                        });
                    }
                    else
                    {
                        // Only buttons still shown are picked from, as a tip may have hidden two.
                        var shown = Play.AnswerButtons.Where(b => b.ActiveSelf).ToList();
                        _host.Click(shown[random.Next(shown.Count)]);
                    }
                }

                _host.Step(Frame);
                ended = Results.ActiveSelf;
            }

            Assert.True(ended, $"round {round} never ended");
            // The fade must be over, or the clicks below would land on its cover.
            Assert.True(ResultsShown());
            // The rate prompt comes once, over the results, when the play time has passed.
            if (_host.Find("Canvas/Rate").ActiveSelf)
                _host.Click("Canvas/Rate/Card/Later");
            _host.Click("Canvas/Results/Menu");
        }

        // The same 2 s as before the baseline, so fading music copies count at neither end.
        _host.RunFor(2f, Frame);
        Assert.DoesNotContain(_host.Lines(LogLevel.Error), e => !e.Contains("unknown section", StringComparison.Ordinal));
        // The records are dropped here too, so that both memory figures are taken without them.
        ForgetRecords();
        // Objects and routines must match exactly, so even one left behind in 980 rounds fails the
        // test.
        Assert.Equal(objectsAtStart, engine.Objects.Count);
        Assert.Equal(routinesAtStart, engine.RunningRoutineCount);
        // Flat: sampled every hundred rounds it wanders between 0.1 and 0.4 MiB above the start with
        // no trend (caches and the database's pages), so 1 MiB over 980 rounds holds a leak of 1 KiB a round.
        var growth = GC.GetTotalMemory(forceFullCollection: true) - memoryAtStart;
        Assert.True(growth < 1024 * 1024, $"managed memory grew by {growth / 1024} KiB over 980 rounds");
    }

    private void ForgetRecords()
    {
        // Errors are checked before the log is cleared, or the clearing would hide them from the
        // check at the end of the run. Only messages with "unknown section" are let through.
        Assert.DoesNotContain(_host.Lines(LogLevel.Error), e => !e.Contains("unknown section", StringComparison.Ordinal));
        _host.ClearLog();
        _host.Audio.Clear();
        _ads.ClearCalls();
    }
}
