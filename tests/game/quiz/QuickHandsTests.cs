/*
 * Plays the real game scene headlessly and presses keys or clicks at awkward moments: during
 * fades, in a question's entrance, over the rate prompt. RoundTests.NewHost supplies a host
 * already past the consent window, and StartRound takes it from the menu to the first ready
 * question. From there the tests move time on themselves, by frames or seconds, so that a press
 * lands at a chosen moment. They judge the outcome by which canvas screens are active, by the play
 * panel's state and by the names of the sounds played.
 */
using Palabras.Game.Tests.Ads;
using Palabras.Platform;
using Palabras.TestSupport;
using Xunit;

namespace Palabras.Game.Tests.Quiz;

/// <summary>The real game scene under a quick player's hands: presses at the moments that used to break it.</summary>
public sealed class QuickHandsTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("palabras-quick-").FullName;
    private readonly RecordingAdNetwork _ads = new();
    /// <summary>
    /// Not readonly, because the million-second test disposes this host and puts a second one in
    /// its place; Dispose then releases whichever is current.
    /// </summary>
    private HeadlessHost _host;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every row of a theory starts with its own
    /// folder and host.
    /// </summary>
    public QuickHandsTests() => _host = NewHost(0f);

    private HeadlessHost NewHost(float startAt) => RoundTests.NewHost(new FakeGameServices(false), _ads, _data, startAt);

    public void Dispose()
    {
        // The order matters: the host lets go of its database first, then the pooled connections
        // are closed. A pooled connection can keep the file open, and deleting the folder could
        // then fail.
        _host.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Looked up at each use, so it follows _host when a test swaps it.
    /// </summary>
    private PlayPanel Play => _host.Find<PlayPanel>("Canvas/Game/Play");

    /// <summary>
    /// Asks for the whole hierarchy, so a panel left active under a closed parent counts as closed.
    /// </summary>
    private bool Open(string path) => _host.Find(path).ActiveInHierarchy;

    /// <summary>
    /// The open screens, in this fixed order. Two entries mean that two screens overlap, none that
    /// the player sees no screen.
    /// </summary>
    private string[] Screens() =>
        new[] { "Canvas/Menu", "Canvas/Game/Wait", "Canvas/Game/Play", "Canvas/Results" }.Where(Open).ToArray();

    private void Tap(Key key)
    {
        // The key is held over exactly one step, so one frame sees it pressed; the release is seen
        // by whatever step comes next.
        _host.Input.KeyDown(key);
        _host.Step();
        _host.Input.KeyUp(key);
    }

    private void StartRound(int category = 0)
    {
        _host.Click($"Canvas/Menu/Category{category}");
        Assert.True(_host.RunUntil(() => Open("Canvas/Game/Play") && Play.IsReady, maxFrames: 600), "the first question never became ready");
    }

    /// <summary>
    /// The lowest index that is not the right answer: 1 when the right one is 0, otherwise 0. First
    /// throws if the question has a single answer.
    /// </summary>
    private int AnyWrong() => Enumerable.Range(0, Play.Answers.Count).First(i => i != Play.CorrectAnswer);

    private bool Settled() => _host.RunUntil(() => !Open("Canvas/Fade"), maxFrames: 600);

    [Theory]
    // Around the end of the 2 s end delay, when the round's own fade to the results begins.
    [InlineData(1.70f)]
    [InlineData(1.85f)]
    [InlineData(1.95f)]
    [InlineData(2.00f)]
    [InlineData(2.05f)]
    [InlineData(2.15f)]
    [InlineData(2.30f)]
    public void Escape_around_the_end_of_a_lost_round_leaves_one_screen_open_and_the_menu_audible(float after)
    {
        StartRound();
        _host.Click(Play.AnswerButtons[AnyWrong()]);
        // Counted from the wrong answer, so 1.70 puts Escape before the 2 s delay ends and 2.30
        // puts it after.
        _host.RunFor(after);
        Tap(Key.Escape);
        Assert.True(Settled());
        // A further second lets a late, second transition show itself before the screens are
        // counted.
        _host.RunFor(1f);

        var screens = Screens();
        // Menu and results are both accepted, as the moment of the press decides between them; two
        // screens or none are not.
        Assert.Single(screens);
        if (screens[0] == "Canvas/Menu")
            Assert.True(SoundManager.Instance!.HeardVolume > 0f, "the menu is silent");
        else
            Assert.Equal("Canvas/Results", screens[0]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(8)]
    public void Enter_then_Escape_on_the_results_during_the_fade_starts_one_game_and_no_menu(int framesBetween)
    {
        StartRound();
        _host.Click(Play.AnswerButtons[AnyWrong()]);
        Assert.True(_host.RunUntil(() => Open("Canvas/Results") && !Open("Canvas/Fade"), maxFrames: 600));
        _host.Click("Canvas/Results/PlayAgain");
        // The fade begun by the click is 0, 3 or 8 frames old when Escape arrives.
        _host.StepFrames(framesBetween);
        Tap(Key.Escape);
        Tap(Key.D1);

        Assert.True(_host.RunUntil(() => Open("Canvas/Game/Play") && Play.IsReady, maxFrames: 600));
        Assert.Equal(["Canvas/Game/Play"], Screens());
        // The D1 press, which picks the first answer once a question takes keys, must not have
        // scored.
        Assert.Equal(0, Play.Score);
    }

    [Fact]
    public void After_going_back_from_a_ready_question_the_next_game_takes_no_answer_during_its_entrance()
    {
        StartRound();
        _host.Click("Canvas/Game/Play/Back");
        _host.Click("Canvas/Game/Play/Pause/Card/Leave");
        Assert.True(Settled());
        Assert.True(Open("Canvas/Menu"));

        _host.Click("Canvas/Menu/Category1");
        Assert.True(_host.RunUntil(() => Open("Canvas/Game/Play"), maxFrames: 600));
        // "fin" sounds when a round ends, so an unchanged count later proves that no wrong tap was
        // taken.
        var fins = _host.Audio.Names.Count(n => n == "fin");
        // Every frame of the entrance: the right key and a wrong one, neither taken.
        // Every frame of the entrance but its last: the right key and a wrong one in turn, neither taken.
        var taps = 0;
        // Stops 0.05 s short of the entrance's end, so that no tap falls on the frame where the
        // question becomes ready.
        while (Play.PanelAnimator!.CurrentState != "Enter" || Play.PanelAnimator.StateTime < PlayScreen.EnterTime - 0.05f)
        {
            // Adding the index to D1 gives that answer's key: index 2 gives D3. Even taps are
            // right, odd ones wrong.
            Tap(taps++ % 2 == 0 ? Key.D1 + Play.CorrectAnswer : Key.D1 + AnyWrong());
            Assert.False(Play.IsReady);
            Assert.True(taps < 1000, "the entrance never ended");
        }

        // Guards against a loop that ended at once and so tested nothing.
        Assert.True(taps > 10);
        Assert.True(_host.RunUntil(() => Play.IsReady, maxFrames: 60));
        Assert.Equal(fins, _host.Audio.Names.Count(n => n == "fin"));
        Assert.Equal(0, Play.Score);
        // Once ready, a right answer counts, and a second press during its star count ends nothing.
        Tap(Key.D1 + Play.CorrectAnswer);
        _host.StepFrames(5);
        Tap(Key.D1 + AnyWrong());
        _host.RunFor(3f);
        Assert.Equal(fins, _host.Audio.Names.Count(n => n == "fin"));
        Assert.True(Play.Score > 0);
    }

    [Fact]
    public void No_frame_shows_an_earlier_question_s_marks_after_play_again_or_a_new_question()
    {
        StartRound();
        // A right answer, then the next question: the first frame it shows has no mark.
        _host.Click(Play.AnswerButtons[Play.CorrectAnswer]);
        // Each question has its own record object, so a changed reference marks the very first
        // frame of the next one.
        var first = Play.CurrentRecord;
        while (ReferenceEquals(Play.CurrentRecord, first))
            _host.Step();
        AssertNoMarks("the frame the second question appeared");

        // A wrong answer marks two buttons; play again, and no frame of the new game shows them.
        _host.RunUntil(() => Play.IsReady, maxFrames: 600);
        _host.Click(Play.AnswerButtons[AnyWrong()]);
        Assert.True(_host.RunUntil(() => Open("Canvas/Results") && !Open("Canvas/Fade"), maxFrames: 600));
        _host.Click("Canvas/Results/PlayAgain");
        var frames = 0;
        while (!(Open("Canvas/Game/Play") && Play.IsReady) && frames++ < 600)
        {
            _host.Step();
            if (Open("Canvas/Game/Play"))
                AssertNoMarks($"frame {frames} after play again");
        }

        // The loop also gives up after 600 frames, so readiness has to be checked here.
        Assert.True(Play.IsReady);
    }

    private void AssertNoMarks(string when)
    {
        // A button without a Mark child counts as unmarked.
        for (var i = 0; i < Play.AnswerButtons.Length; i++)
            Assert.False(Play.AnswerButtons[i].Find("Mark")?.ActiveInHierarchy ?? false, $"answer {i + 1} shows a mark in {when}");
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void A_key_on_the_rate_prompt_acts_on_the_prompt_alone_not_on_the_results_beneath(Key key)
    {
        // Enough play time for the rate prompt to open over the results.
        GameData.SetPlayTime(400f);
        StartRound();
        _host.Click(Play.AnswerButtons[AnyWrong()]);
        Assert.True(_host.RunUntil(() => Open("Canvas/Results") && !Open("Canvas/Fade"), maxFrames: 600));
        Assert.True(Open("Canvas/Rate"));

        Tap(key);
        // Thirty frames give a key that also reached the results time to start a fade or change
        // the screen.
        _host.StepFrames(30);
        Assert.False(Open("Canvas/Rate"));
        Assert.Equal(["Canvas/Results"], Screens());
        Assert.False(Open("Canvas/Fade"));
    }

    [Fact]
    public void The_50_50_without_a_loaded_video_says_so_on_screen_and_the_notice_goes()
    {
        StartRound();
        // No advert has been reported as loaded in this test, so the tip has no video to show.
        Tap(Key.C);
        var notice = _host.Find<Label>("Canvas/Game/Play/Tip/TipNotice/Text");
        Assert.True(notice.SceneObject.ActiveInHierarchy);
        Assert.Equal("El vídeo no está listo", notice.Text);
        _host.RunFor(2.5f);
        Assert.False(notice.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void A_million_seconds_in_the_countdown_the_fade_and_the_question_timer_last_what_they_last_at_the_start(int hz)
    {
        var early = TimeToTimeout(hz);
        // The first host must be gone before the second opens the same data folder.
        _host.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Near 1,000,000 a float moves in steps of 0.0625 s, so adding a frame of 1/60 s (0.0167)
        // would change nothing. Timers that summed or compared such floats would stall or jump.
        _host = NewHost(1e6f);
        var late = TimeToTimeout(hz);

        // Frames must match exactly; the times may differ by 0.001 s.
        Assert.Equal(early.Frames, late.Frames);
        Assert.Equal(early.Countdown, late.Countdown, 0.001);
        Assert.Equal(early.Timeout, late.Timeout, 0.001);
        Assert.Equal(early.Fade, late.Fade, 0.001);
    }

    // From the category's click: to the first ready question, to the timeout's "fin", to the results settled.
    private (int Frames, double Countdown, double Timeout, double Fade) TimeToTimeout(int hz)
    {
        var frame = 1f / hz;
        var start = _host.Clock.PreciseTime;
        var startFrame = _host.Clock.FrameCount;
        _host.Click("Canvas/Menu/Category0");
        Assert.True(_host.RunUntil(() => Open("Canvas/Game/Play") && Play.IsReady, 10_000, frame));
        var ready = _host.Clock.PreciseTime;
        // Needs a host on which no round has ended yet: an earlier "fin" in the list would end
        // this wait at once.
        Assert.True(_host.RunUntil(() => _host.Audio.Names.Contains("fin"), 10_000, frame));
        var timedOut = _host.Clock.PreciseTime;
        Assert.True(_host.RunUntil(() => Open("Canvas/Results"), 10_000, frame));
        var results = _host.Clock.PreciseTime;
        return (_host.Clock.FrameCount - startFrame, ready - start, timedOut - ready, results - timedOut);
    }
}
