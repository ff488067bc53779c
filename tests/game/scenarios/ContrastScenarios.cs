/*
 * Drives the game through its screens and checks that what is drawn can be read and told apart.
 * Most tests bring a screen into a state, call Look to add its text contrasts to _measured, and
 * finish with AllReadable, which judges the whole list at once. A state that is not passed to Look
 * is not checked, and without the final AllReadable a test would measure and judge nothing. The
 * colour vision test goes its own way: it takes the colours of the answer buttons and compares
 * them in pairs through ColorMath.
 */
using Palabras.Platform;
using Palabras.TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace Palabras.Game.Tests.Scenarios;

/// <summary>
/// Every text of every screen reads against what is drawn behind it (4.5:1, 3:1 for large text),
/// measured on the built screens in the states a player sees them.
/// </summary>
public sealed class ContrastScenarios(ITestOutputHelper output)
{
    private const string Full = "AdOverlay/FullScreen";

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the list holds the states of one
    /// test only.
    /// </summary>
    private readonly List<(string State, TextContrast Text)> _measured = [];

    // Measures what is on screen now under the name of the state.
    private void Look(HeadlessHost host, string state)
    {
        var measured = ContrastWalker.Measure(host.Engine);
        // A screen with no text found would add nothing and pass unnoticed in AllReadable, so it
        // fails here instead.
        Assert.NotEmpty(measured);
        foreach (var m in measured)
            _measured.Add((state, m));
    }

    /// <summary>
    /// Must come last in a test. It writes all measurements to the output before asserting, so a
    /// failed run also shows the texts that passed.
    /// </summary>
    private void AllReadable()
    {
        foreach (var (state, m) in _measured)
            output.WriteLine($"{state}: {m}");
        // Failures are gathered rather than stopping at the first. Distinct folds texts that give
        // the same line within one state, while the same text failing in two states is listed
        // twice because the state's name is part of the line.
        var failing = _measured.Where(m => !m.Text.Passes).Select(m => $"{m.State}: {m.Text}").Distinct().ToList();
        Assert.True(failing.Count == 0, "texts below their contrast:\n" + string.Join('\n', failing));
    }

    [Fact]
    public void The_menu_the_countdown_a_round_and_its_results_read_in_every_state()
    {
        // With so high a value the rate prompt stays away and the results are measured uncovered.
        // The prompt has its own check in another test, where the same setting is 0.
        using var p = new Player(s => s["GameConfiguration"]!["SecondsToRate"] = 100_000);
        p.UntilSettled(Player.Menu);
        Look(p.Host, "menu");

        p.Click(Player.Menu + "/Category1");
        // The countdown passes by itself, so it is caught once it is shown and the fade is over.
        // Measuring during the fade would read half-blended colours.
        p.Until(() => p.Shown(Player.Wait) && !p.Fading, "the countdown");
        Look(p.Host, "countdown");

        p.UntilReady();
        p.RunFor(0.5f);
        Look(p.Host, "question");
        // No video loaded: the 50/50 says so over itself.
        p.Click(Player.Play + "/Tip");
        Assert.True(p.Shown(Player.Play + "/Tip/TipNotice"));
        Look(p.Host, "tip notice");

        // The text is kept from before the click, because UntilNextQuestion needs the old question
        // to notice that a new one has replaced it.
        var question = p.Text(Player.Question);
        p.Click(Player.AnswerPath(p.RightButton(1)));
        // Long enough for the answer's colours to show, yet before the next question takes their
        // place.
        p.RunFor(0.3f);
        Look(p.Host, "right answer");
        p.UntilNextQuestion(question);

        // A wrong answer ends the round, so this state has to be measured before the results cover
        // it.
        p.Click(Player.AnswerPath(p.WrongButton(1)));
        p.RunFor(0.5f);
        Look(p.Host, "wrong answer and the missed right one");
        p.UntilSettled(Player.Results);
        Look(p.Host, "results, new best");

        // The round after: timed out, below the best.
        p.Click(Player.Results + "/PlayAgain");
        p.UntilReady();
        // Nobody answers here. The question's time runs out by itself, and the raised frame limit
        // leaves room for that.
        p.Until(() => p.Shown(Player.Results) && !p.Fading, "the results after a timeout", frames: 3000);
        Assert.Contains("Tiempo agotado", p.Text(Player.Results + "/Missed/Text"), StringComparison.Ordinal);
        Look(p.Host, "results, timeout");

        p.Click(Player.Results + "/Menu");
        p.UntilSettled(Player.Menu);
        Look(p.Host, "menu with a best");
        AllReadable();
    }

    [Fact]
    public void The_pause_the_why_the_report_the_review_the_progress_and_a_level_read()
    {
        using var p = new Player(s => s["GameConfiguration"]!["SecondsToRate"] = 100_000);
        p.UntilSettled(Player.Menu);
        p.Click(Player.Menu + "/Category0");
        p.UntilReady();
        p.Press(Key.P);
        Assert.True(p.Shown(Player.Pause));
        Look(p.Host, "pause");
        // The same key that paused the round resumes it, and UntilReady then waits until a
        // question can be answered again.
        p.Press(Key.P);
        p.UntilReady();
        p.Click(Player.AnswerPath(p.WrongButton(0)));
        p.UntilSettled(Player.Results);
        p.Release();
        Assert.True(p.Shown(Player.Results + "/Missed/Why"));
        Look(p.Host, "results with the why");
        p.Press(Key.D);
        p.Step();
        Assert.True(p.Shown("Canvas/Report"));
        Look(p.Host, "report");
        p.Press(Key.Escape);
        p.Step();

        p.Click(Player.Results + "/Menu");
        p.UntilSettled(Player.Menu);
        p.Release();
        // Makes the next attempt to open a link fail, which is the only way this test brings up
        // the LinkProblem message. It is set back to null after the measurement so that later
        // steps do not meet it.
        p.Host.Urls.Failure = "no opener";
        p.Click(Player.Menu + "/Rate");
        p.Step(2);
        Assert.True(p.Shown("Canvas/LinkProblem"));
        Look(p.Host, "menu, a link that did not open");
        p.Host.Urls.Failure = null;
        for (var i = 0; i < 3; i++)
            p.Press(Key.N);
        Look(p.Host, "menu at a level");

        // On the menu this key opens the progress screen, while the same key pauses a round
        // earlier in this test.
        p.Press(Key.P);
        p.Step();
        p.Release();
        Assert.True(p.Shown("Canvas/ProgressScreen"));
        Look(p.Host, "progress");
        p.Press(Key.Escape);
        p.Step();

        p.Click(Player.Menu + "/Review");
        p.Release();
        p.UntilReady();
        Look(p.Host, "review question");
        // The review still needs a category to tell right from wrong. It is 0 because the only
        // round played before it was of category 0.
        p.Click(Player.AnswerPath(p.WrongButton(0)));
        p.UntilSettled(Player.Results);
        Look(p.Host, "review results");
        AllReadable();
    }

    /// <summary>
    /// ΔE*ab (CIE 1976) that the answer states keep between each other, for normal colour vision and
    /// simulated for each dichromacy: about 2 is the smallest difference seen side by side, and
    /// differences from about 10 up read as other colours at a glance; the states are told from
    /// memory as well (a right answer is shown alone), so twice that.
    /// </summary>
    private const float StatesApart = 20f;

    /// <summary>
    /// Plays one right and one wrong answer to collect four colours from the real buttons, then
    /// compares them two by two. Four states make 6 pairs, seen by normal vision and three
    /// simulated kinds, so 24 distances are checked.
    /// </summary>
    [Fact]
    public void Right_wrong_and_missed_answers_stay_apart_for_every_kind_of_colour_vision_beside_their_marks()
    {
        using var p = new Player();
        p.UntilSettled(Player.Menu);
        p.StartRound(2);
        // Read before any click, while the button still has its resting colour.
        var idle = p.Image(Player.AnswerPath(0)).Color;
        var question = p.Text(Player.Question);
        var right = p.RightButton(2);
        p.Click(Player.AnswerPath(right));
        p.Step(2);
        var correct = p.Image(Player.AnswerPath(right)).Color;
        Assert.Equal(ShapeNames.Check, p.Mark(right));
        p.UntilNextQuestion(question);

        // Both buttons are looked up before the click, while the question is still open. One click
        // then gives two states: the wrong button and the right one that was missed.
        var (wrongButton, missedButton) = (p.WrongButton(2), p.RightButton(2));
        p.Click(Player.AnswerPath(wrongButton));
        p.Step(2);
        var wrong = p.Image(Player.AnswerPath(wrongButton)).Color;
        var missed = p.Image(Player.AnswerPath(missedButton)).Color;
        Assert.Equal(ShapeNames.Cross, p.Mark(wrongButton));
        Assert.Equal(ShapeNames.Check, p.Mark(missedButton));

        var states = new (string Name, Color Color)[] { ("idle", idle), ("right", correct), ("wrong", wrong), ("missed", missed) };
        // Rules out two states with exactly the same colour before any distance is measured.
        Assert.Equal(states.Length, states.Select(s => s.Color).Distinct().Count());
        var close = new List<string>();
        // The null entry stands for normal colour vision: the pattern below does not match it, so
        // the colours are compared unchanged.
        foreach (var vision in new Deficiency?[] { null, Deficiency.Protanopia, Deficiency.Deuteranopia, Deficiency.Tritanopia })
        {
            for (var i = 0; i < states.Length; i++)
            {
                for (var j = i + 1; j < states.Length; j++)
                {
                    var (a, b) = (states[i].Color, states[j].Color);
                    // Both colours go through the same simulation. Comparing a simulated colour
                    // with a plain one would measure the simulation and not the pair.
                    if (vision is { } v)
                        (a, b) = (ColorMath.Simulate(a, v), ColorMath.Simulate(b, v));
                    var apart = ColorMath.DeltaE(a, b);
                    output.WriteLine($"{vision?.ToString() ?? "normal"}: {states[i].Name} / {states[j].Name}: ΔE {apart:0.0}");
                    // A distance of exactly 20 passes. One of 19.97 fails although it is printed
                    // as 20.0, since the text is rounded to one decimal and the comparison is not.
                    if (apart < StatesApart)
                        close.Add($"{vision?.ToString() ?? "normal"}: {states[i].Name} and {states[j].Name} only {apart:0.0} apart");
                }
            }
        }

        Assert.True(close.Count == 0, string.Join('\n', close));
    }

    [Fact]
    public void The_prompts_over_the_game_read_the_consent_the_rate_prompt_the_leaderboards_the_settings_and_the_name()
    {
        using (var first = new Player(accept: false))
        {
            Assert.True(first.Shown(Player.Consent));
            first.RunFor(1f);
            Look(first.Host, "consent");
        }

        // With the threshold at 0 the rate prompt already appears over the results of the first
        // round.
        using var p = new Player(s => s["GameConfiguration"]!["SecondsToRate"] = 0);
        p.UntilSettled(Player.Menu);
        p.StartRound(0);
        p.Click(Player.AnswerPath(p.WrongButton(0)));
        p.UntilSettled(Player.Results);
        Assert.True(p.Shown(Player.Rate));
        Look(p.Host, "rate prompt");
        // Two presses for two layers: the first closes the rate prompt and the second leaves the
        // results for the menu.
        p.Press(Key.Escape);
        p.Press(Key.Escape);
        p.UntilSettled(Player.Menu);

        p.Click(Player.Menu + "/Leaderboards");
        p.Release();
        p.Until(() => p.Shown(Player.Board), "the leaderboards");
        p.RunFor(0.5f);
        Look(p.Host, "leaderboards");
        p.Press(Key.Escape);

        p.Click(Player.Menu + "/Settings");
        // The card is measured after a volume step and a Tab press, so it is read in use and not
        // only as it opens.
        p.Click("Canvas/Settings/Card/MusicDown");
        p.Press(Key.Tab);
        Look(p.Host, "settings");
        p.Press(Key.Escape);

        var dialog = p.Host.Find<PlayerNameDialog>("Canvas/NameDialog");
        // The dialog is opened directly with its own check, which returns a message to refuse a
        // name and null to accept it. "ab" has 2 characters, fewer than 3, so Enter keeps the
        // dialog open with the message. The accepted name is ignored.
        dialog.Ask(name => name.Length < 3 ? "El nombre necesita al menos 3 caracteres." : null, _ => { });
        p.Step(2);
        Look(p.Host, "name dialog");
        p.Host.TypeText("ab");
        p.Press(Key.Enter);
        p.Step(2);
        Look(p.Host, "name dialog with its problem");
        AllReadable();
    }

    [Fact]
    public void The_house_ads_read_the_interstitial_the_rewarded_video_and_the_banner()
    {
        // Turning the fake ads off puts the LocalAdNetwork in place, and the cast below depends on
        // that. The pacing of 5 seconds is short enough for the test to wait it out.
        using var p = new Player(s =>
        {
            s["AdsManager"]!["SecondsBetweenAds"] = 5;
            s["AdNetwork"]!["FillRate"] = 1.0;
        }, fakeAds: false);
        var network = (LocalAdNetwork)p.Host.Engine.Services.Ads;
        p.StartRound(0);
        p.Release();
        p.RunFor(1f);
        Look(p.Host, "banner");

        p.Click(Player.Play + "/Tip");
        // Waits only for the curtain and does not release the worker, so the loading text is still
        // there to be measured.
        p.Until(() => p.Shown(Full), "the curtain", frames: 600);
        Look(p.Host, "ad loading");
        // ReleaseAll sits on the left of && so that it runs at every poll and lets the held work
        // go on. The wait itself ends when the presenter shows the ad.
        p.Until(() => p.Host.Worker.ReleaseAll() >= 0 && network.Presenter.IsShowing, "the video", frames: 600);
        p.RunFor(0.5f);
        Look(p.Host, "rewarded video");
        p.Until(() => network.Presenter.RewardReached, "the reward", frames: 3000);
        p.Step();
        Look(p.Host, "rewarded video, reward earned");
        p.Click(Full + "/Rewarded/Close");
        p.Release();

        // Half a second more than SecondsBetweenAds, so that an interstitial is due when the next
        // answer is given.
        p.RunFor(5.5f);
        p.Until(() => p.Ready, "a ready question");
        p.Click(Player.AnswerPath(p.RightButton(0)));
        p.Until(() => p.Host.Worker.ReleaseAll() >= 0 && network.Presenter.IsShowing, "the interstitial", frames: 900);
        // Measured as soon as the card shows, because the countdown on its close control lasts
        // only a few seconds.
        Look(p.Host, "interstitial counting down");
        p.Until(() => p.Shown(Full + "/Interstitial/Close/Cross"), "the close cross", frames: 600);
        Look(p.Host, "interstitial closable");
        AllReadable();
    }

    [Fact]
    public void The_other_scenes_read_the_launch_the_demo_the_ads_bench_and_the_busy_folder()
    {
        using (var host = new HeadlessHost(configure: o => o with { ContentRoot = Repository.AssetsDir }))
        {
            SceneRegistry.Register(host.Engine);
            host.Load(SceneRegistry.Launch);
            host.RunFor(1.2f);
            Look(host, "launch");

            host.Load(SceneRegistry.Demo);
            host.StepFrames(3);
            host.RunFor(1f);
            Look(host, "demo, welcome");
            // Calls the button's handler directly instead of clicking at a position, so this step
            // does not depend on the layout of the demo.
            host.Engine.FindByName("Next")!.GetComponent<Button>()!.OnClick.Invoke();
            // RunUntil reports whether the condition came true within 300 frames. Both halves
            // matter, since during the change the two panels could be active together.
            Assert.True(host.RunUntil(() => host.Engine.FindByName("Categories")!.ActiveSelf && !host.Engine.FindByName("Welcome")!.ActiveSelf, 300));
            host.RunFor(1f);
            Look(host, "demo, categories");

            host.Load("Ads");
            host.StepFrames(3);
            host.RunFor(1f);
            Look(host, "ads bench");
        }

        // A save that fails says so over the menu.
        var blocked = Path.Combine(Path.GetTempPath(), "palabras-contrast-" + Guid.NewGuid().ToString("N"));
        // An empty file is put where the store expects a folder. No preferences.json can be
        // created beneath a file, so the save is bound to fail whatever the rights of the user
        // running the test.
        File.WriteAllText(blocked, "");
        try
        {
            using var saving = new HeadlessHost(prefs: PreferencesStore.Open(Path.Combine(blocked, "preferences.json")), configure: o => o with
            {
                ContentRoot = Repository.AssetsDir,
                ConfigureServices = s => s.Ads = new Ads.RecordingAdNetwork(),
            });
            SceneRegistry.Register(saving.Engine);
            saving.Load(SceneRegistry.Game);
            saving.StepFrames(3);
            // Accepting the notice writes its answer at once, which makes it the first save to run
            // into the blocked path.
            saving.Click("Canvas/Consent/Window/Accept");
            saving.StepFrames(2);
            Assert.True(saving.Find("Canvas/SaveProblem").ActiveInHierarchy);
            Look(saving, "a save that failed");
        }
        finally
        {
            // Closed SQLite connections stay in a pool and can keep their files open, so the pools
            // are emptied before the file is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            File.Delete(blocked);
        }

        using var busy = new HeadlessHost();
        BusyScene.Register(busy.Engine, "/home/ana/.local/share/palabras");
        busy.Load(BusyScene.Name);
        busy.StepFrames(3);
        Look(busy, "busy folder");
        // The list outlives the hosts, so the screens of those already disposed are judged here
        // together with the busy folder.
        AllReadable();
    }
}
