using Palabras.Game.Tests.Scenarios;
using Palabras.Platform;
using Palabras.TestSupport;
using Xunit;

namespace Palabras.Game.Tests.Scenes;

/// <summary>
/// Every screen in windows of every common shape: the phone column, a small 4:3 window, 720p, 1080p
/// and a big 1440p monitor. Each screen is reached as a player reaches it and checked for controls
/// out of the window or over each other, and for text out of its box, measured with the game's own
/// typeface.
/// </summary>
public sealed class WindowShapeTests
{
    private const string Full = "AdOverlay/FullScreen";

    // The smallest text (key hints, tags) at the size of a small desktop window.
    private const float MinimumPixels = 14f;

    public static TheoryData<int, int> Windows() => new()
    {
        { 450, 800 },
        { 800, 600 },
        { 1280, 720 },
        { 1920, 1080 },
        { 2560, 1440 },
        { 1280, 1024 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_screen_keeps_its_controls_in_the_window_apart_and_its_text_in_its_boxes(int width, int height)
    {
        var prefs = PreferencesStore.InMemory();
        prefs.SetInt("Category_0", 128);
        using var p = new Player(s =>
        {
            s["GameConfiguration"]!["SecondsToRate"] = 0;
            s["AdsManager"]!["SecondsBetweenAds"] = 5;
            s["AdNetwork"]!["FillRate"] = 1.0;
        }, accept: false, fakeAds: false, prefs: prefs, window: (width, height));
        Fonts.Metrics = TypefaceMetrics.Shipped;
        var network = (LocalAdNetwork)p.Host.Engine.Services.Ads;
        var problems = new List<string>();
        var sound = p.Host.Find("Canvas/Sound");
        var pixels = WindowLayout.Fit(p.Host.Engine.Layout.Size, width, height).Scale;
        var smallest = (Size: float.MaxValue, Path: "");
        void Check(string screen, string root, params string[] also)
        {
            p.Step();
            problems.AddRange(ScreenCheck.Problems(p.Host.Find(root), [.. also.Select(p.Host.Find)]).Select(x => $"{screen}: {x}"));
            // Every text drawn reads against what lies under it, in this shape too.
            problems.AddRange(ContrastWalker.Measure(p.Host.Engine).Where(m => !m.Passes).Select(m => $"{screen}: contrast: {m}"));
            var small = ScreenCheck.SmallestText(p.Host.Find(root));
            if (small.Size < smallest.Size)
                smallest = small;
        }

        Assert.Equal(width > height, p.Host.Engine.Layout.IsLandscape);
        p.Until(() => p.Shown(Player.Consent), "the consent window");
        Check("consent", "Canvas/Consent");
        p.Click(Player.Consent + "/Accept");

        p.UntilSettled(Player.Menu);
        Check("menu", Player.Menu, "Canvas/Sound");
        p.Click(Player.Menu + "/Leaderboards");
        p.Release();
        p.Until(() => p.Shown(Player.Board), "the leaderboards");
        Check("leaderboards", "Canvas/LeaderboardScreen");
        p.Press(Key.Escape);
        p.Click(Player.Menu + "/Settings");
        Assert.True(p.Shown("Canvas/Settings"));
        Check("settings", "Canvas/Settings");
        p.Press(Key.Escape);
        Assert.False(p.Shown("Canvas/Settings"));

        var names = p.Host.Find<PlayerNameDialog>("Canvas/NameDialog");
        names.Ask(_ => null, _ => { });
        p.Host.TypeText("Ana María 2");
        Check("name dialog", "Canvas/NameDialog");
        names.Decline();

        p.Click(Player.Menu + "/Category0");
        p.Until(() => p.Shown(Player.Wait) && !p.Fading, "the countdown");
        Check("countdown", Player.Wait, "Canvas/Sound");
        p.UntilReady();
        p.Release();
        p.Step(2);
        Check("question", Player.Play, "Canvas/Sound", "AdOverlay/Banners");
        var strip = Assert.Single(p.Host.Find("AdOverlay/Banners").Children, c => c.ActiveInHierarchy);
        Assert.Equal(p.Host.Engine.Layout.Width, UiLayout.SizeOf(strip.Transform).X);
        p.Press(Key.P);
        Assert.True(p.Shown(Player.Play + "/Pause"));
        Check("pause", Player.Play + "/Pause");
        p.Click(Player.Play + "/Pause/Card/Continue");
        Assert.False(p.Shown(Player.Play + "/Pause"));
        p.UntilReady();

        p.Click(Player.Play + "/Tip");
        p.Until(() => p.Host.Worker.ReleaseAll() >= 0 && network.Presenter.IsShowing, "the rewarded video", frames: 600);
        Check("rewarded video", Full);
        p.Click(Full + "/Rewarded/Close");
        p.Release();
        p.UntilReady();

        p.RunFor(5.5f);
        p.Click(Player.AnswerPath(p.RightButton(0)));
        p.Step();
        Check("answered", Player.Play, "Canvas/Sound", "AdOverlay/Banners");
        p.Until(() => p.Host.Worker.ReleaseAll() >= 0 && network.Presenter.IsShowing, "the interstitial", frames: 600);
        Check("interstitial", Full);
        p.Until(() => p.Shown(Full + "/Interstitial/Close/Cross"), "the close cross", frames: 600);
        p.Click(Full + "/Interstitial/Close");
        p.Release();

        p.UntilReady();
        p.Click(Player.AnswerPath(p.WrongButton(0)));
        p.UntilSettled(Player.Results);
        // The missed question with the bank's reason for its answer under it.
        Assert.True(p.Shown(Player.Results + "/Missed/Why"));
        Check("results", Player.Results, "Canvas/Sound");
        Assert.True(p.Shown(Player.Rate));
        Check("rate prompt", Player.Rate);
        Assert.True(sound.ActiveInHierarchy);
        p.Click(Player.Rate + "/Card/Later");

        p.Click(Player.Results + "/Report");
        p.UntilSettled("Canvas/Report");
        Check("report", "Canvas/Report");
        p.Press(Key.D2);
        p.Until(() => p.Host.Worker.ReleaseAll() >= 0 && !p.Shown("Canvas/Report") && p.Shown(Player.Results + "/ReportNotice"), "the report's notice");
        Check("results reported", Player.Results, "Canvas/Sound");

        // Turned to the other shape and back, the results are laid out again, and the banner spans the new width.
        var (otherWidth, otherHeight) = width > height ? (450, 800) : (1280, 720);
        p.Host.Resize(otherWidth, otherHeight);
        Check("results turned", Player.Results, "Canvas/Sound");
        Assert.Equal(p.Host.Engine.Layout.Width, UiLayout.SizeOf(strip.Transform).X);
        p.Host.Resize(width, height);
        Assert.Equal(p.Host.Engine.Layout.Width, UiLayout.SizeOf(strip.Transform).X);

        // The menu after a round, and the progress screen with that round's bar, turned while it is open.
        p.Click(Player.Results + "/Menu");
        p.UntilSettled(Player.Menu);
        p.Release();
        Check("menu after a round", Player.Menu, "Canvas/Sound");
        const string Progress = "Canvas/ProgressScreen/Window";
        p.Click(Player.Menu + "/Progress");
        p.Until(() => p.Host.Worker.ReleaseAll() >= 0 && p.Shown(Progress + "/Card/Plot/Bar0"), "the progress screen's bar");
        Check("progress", "Canvas/ProgressScreen");
        foreach (var (w, h) in new[] { (otherWidth, otherHeight), (width, height) })
        {
            p.Host.Resize(w, h);
            Check($"progress turned to {w}x{h}", "Canvas/ProgressScreen");
            var plot = ScreenCheck.Bounds(p.Host.Find(Progress + "/Card/Plot").Transform);
            var bar = ScreenCheck.Bounds(p.Host.Find(Progress + "/Card/Plot/Bar0").Transform);
            Assert.True(ScreenCheck.Inside(bar, plot), $"the bar {bar} leaves the plot {plot} at {w}x{h}");
        }

        p.Press(Key.Escape);
        Assert.False(p.Shown(Progress));

        // A review round of the question missed above, and its results.
        p.Click(Player.Menu + "/Review");
        p.Release();
        p.UntilReady();
        Check("review question", Player.Play, "Canvas/Sound", "AdOverlay/Banners");
        p.Click(Player.AnswerPath(Enumerable.Range(0, 4).First(i => p.Text(Player.AnswerPath(i) + "/Text").Length > 0 && i != p.Host.Find<PlayPanel>(Player.Play).CorrectAnswer)));
        p.Until(() => p.Shown(Player.Results), "the review's results", frames: 2000);
        p.UntilSettled(Player.Results);
        p.Release();
        Check("review results", Player.Results, "Canvas/Sound");

        Assert.True(problems.Count == 0, $"{problems.Count} problems at {width}x{height} ({p.Host.Engine.Layout.Describe()}):\n" + string.Join("\n", problems));
        // Readable in the smallest desktop window, and the text does not outgrow a big monitor: 1.5 pixels a unit at most.
        Assert.InRange(pixels, 0f, WindowLayout.MaxScale);
        if (width >= 800)
            Assert.True(smallest.Size * pixels >= MinimumPixels, $"{smallest.Path} is drawn {smallest.Size * pixels:0.#} pixels high at {width}x{height}");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_ads_bench_fits_every_window(int width, int height)
    {
        using var host = new HeadlessHost().Resize(width, height);
        SceneRegistry.Register(host.Engine);
        host.Load("Ads");
        Fonts.Metrics = TypefaceMetrics.Shipped;
        host.StepFrames(3);
        Assert.Empty(ScreenCheck.Problems(host.Find("Canvas")));
        // The bench's log view listens to the process's log until it is destroyed; disposing the engine does not destroy it.
        host.Engine.Destroy(host.Find("Canvas"));
        host.Step();
    }

    [Fact]
    public void Turning_the_window_in_the_middle_of_a_question_keeps_the_timer_the_stars_and_the_answers_and_a_click_answers()
    {
        using var p = new Player(window: (450, 800));
        var panel = p.Host.Find<PlayPanel>(Player.Play);
        p.UntilSettled(Player.Menu);
        p.StartRound(1);
        p.RunFor(6f);
        var question = p.Text(Player.Question);
        var answers = p.AnswersShown();
        var stars = p.Stars();
        var remaining = panel.RemainingQuestionTime;
        Assert.Contains(false, stars);

        p.Host.Resize(1280, 720);
        p.Step();
        Assert.True(p.Host.Engine.Layout.IsLandscape);
        Assert.True(p.Ready);
        Assert.Equal(question, p.Text(Player.Question));
        Assert.Equal(answers, p.AnswersShown());
        Assert.Equal(stars, p.Stars());
        Assert.InRange(panel.RemainingQuestionTime, remaining - 0.05f, remaining - 0.001f);
        // Laid out for the width: the card at the left, the answers in a column at the right, the stars in the top row.
        var card = ScreenCheck.Bounds(p.Host.Find(Player.Play + "/Question/Card").Transform);
        Assert.True(card.X + card.Width <= 640f, $"card at {card}");
        for (var i = 0; i < 4; i++)
        {
            var answer = ScreenCheck.Bounds(p.Host.Find(Player.AnswerPath(i)).Transform);
            Assert.True(answer.X >= 640f, $"answer {i} at {answer}");
        }

        Assert.True(ScreenCheck.Bounds(p.Host.Find(Player.Play + "/Star0").Transform).Y > 600f);
        Assert.Empty(ScreenCheck.Problems(p.Host.Find(Player.Play), p.Host.Find("Canvas/Sound")));

        // The timer goes on, and a click where the right answer now is answers it.
        p.RunFor(1f);
        Assert.InRange(panel.RemainingQuestionTime, remaining - 1.1f, remaining - 0.9f);
        var right = p.RightButton(1);
        var score = panel.Score;
        var held = panel.RemainingStars;
        Assert.Equal(stars.Count(s => s), held);
        p.Click(Player.AnswerPath(right));
        Assert.True(p.Host.Find<AnimationController>(Player.AnswerPath(right)).GetBool(PlayPanel.CorrectBoolName));
        // One point a star held (not all four were).
        p.Until(() => panel.Score == score + held, "the points of the right answer");

        // Back to the column during the next question's entrance: it ends in the column's places.
        p.Until(() => p.Text(Player.Question) != question, "the next question");
        p.Host.Resize(450, 800);
        p.UntilReady();
        var column = ScreenCheck.Bounds(p.Host.Find(Player.Play + "/Question/Card").Transform);
        Assert.Equal(new UiRect(30f, 730f, 660f, 276f), column);
        Assert.Empty(ScreenCheck.Problems(p.Host.Find(Player.Play), p.Host.Find("Canvas/Sound")));
        p.Click(Player.AnswerPath(p.WrongButton(1)));
        p.UntilSettled(Player.Results);
        Assert.Equal(panel.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), p.Text(Player.Results + "/Score"));
    }
}
