/*
 * Exercises the engine around the frame loop through a HeadlessHost: loading scenes, finding
 * objects by path, passing work between threads and reading content files. Scenes are registered
 * as builder callbacks and loaded by name, and a later step on the test's thread, which acts as
 * the main thread, delivers what was queued. Several tests compare thread ids or exact log lines,
 * because those are the visible proof of where a call ran and why a request was refused. The
 * content tests use a temporary folder, deleted after each test.
 */
using System.Text;
using Xunit;

namespace Palabras.Platform.Tests.Engine;

/// <summary>Scene switching, lifecycle calls on the main thread, look-up by path, the content root and the service worker.</summary>
public sealed class ScenesAndServicesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("palabras-content-").FullName;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private sealed class ThreadProbe : Component
    {
        /// <summary>
        /// Static because the engine creates the component and the test holds no reference to it.
        /// The list outlives a test, so its user has to clear it first.
        /// </summary>
        public static readonly List<(string Call, int Thread)> Calls = [];

        protected override void OnCreated() => Calls.Add(("created", Environment.CurrentManagedThreadId));

        protected override void OnEnabled() => Calls.Add(("enabled", Environment.CurrentManagedThreadId));
    }

    [Fact]
    public void A_scene_built_on_a_worker_gets_its_lifecycle_calls_on_the_main_thread_then_the_loaded_event()
    {
        ThreadProbe.Calls.Clear();
        var loaded = new List<(string Scene, int Thread)>();
        _host.Engine.SceneLoaded += name => loaded.Add((name, Environment.CurrentManagedThreadId));
        _host.Register("Menu", e => e.CreateObject("Root").AddComponent<ThreadProbe>());

        // Builds the scene on a second thread and waits for it to finish, so the empty lists below
        // show that the calls were held back and not merely late.
        var builder = new Thread(() => _host.Engine.LoadSceneNow("Menu"));
        builder.Start();
        builder.Join();
        Assert.Empty(ThreadProbe.Calls);
        Assert.Empty(loaded);

        _host.Step();
        var main = Environment.CurrentManagedThreadId;
        // Created comes before enabled, both on the thread that called Step.
        Assert.Equal([("created", main), ("enabled", main)], ThreadProbe.Calls);
        Assert.Equal([("Menu", main)], loaded);
    }

    [Fact]
    public void Loading_a_scene_keeps_surviving_roots_and_a_child_asked_to_survive_is_named_in_a_warning()
    {
        // Keeper is a root and marked to survive; Inner carries the same mark but sits below
        // Other.
        _host.Register("A", e =>
        {
            var keeper = e.CreateObject("Keeper");
            keeper.SurvivesSceneLoad = true;
            e.CreateObject("Child", keeper);
            var other = e.CreateObject("Other");
            e.CreateObject("Inner", other).SurvivesSceneLoad = true;
        });
        _host.Register("B", e => e.CreateObject("New"));
        var loads = new List<string>();
        _host.Engine.SceneLoaded += loads.Add;

        _host.Load("A");
        // This load is only a request, carried out during the next step.
        _host.Engine.LoadScene("B");
        _host.Step();

        Assert.Contains("\"Other/Inner\" is not a root object: only a root object survives a scene load.", _host.Lines(LogLevel.Warning));
        // Child has no mark of its own and survives through its root.
        Assert.NotNull(_host.Engine.Find("Keeper/Child"));
        Assert.Null(_host.Engine.Find("Other"));
        // Inner's mark is ignored with the warning above, so it goes away together with its
        // parent.
        Assert.Null(_host.Engine.Find("Other/Inner"));
        Assert.NotNull(_host.Engine.Find("New"));
        Assert.Equal(["A", "B"], loads);
        Assert.Equal("B", _host.Engine.ActiveSceneName);
    }

    [Fact]
    public void An_unregistered_scene_is_an_error_naming_it_and_the_current_scene_stays()
    {
        _host.Register("A", e => e.CreateObject("Here"));
        _host.Load("A");

        _host.Engine.LoadScene("Nowhere");
        _host.Step();

        Assert.Contains("Scene \"Nowhere\" is not registered.", _host.Lines(LogLevel.Error));
        // The failed request leaves the old scene active and its objects in place, so a wrong name
        // must be noticed before anything is torn down.
        Assert.Equal("A", _host.Engine.ActiveSceneName);
        Assert.NotNull(_host.Engine.Find("Here"));
    }

    [Fact]
    public void Look_up_by_path_tells_repeated_names_apart_and_a_miss_names_what_exists()
    {
        SceneObject play = null!, back = null!;
        // Two objects are called "Icon", under different parents, so a search by bare name could
        // return the wrong one.
        _host.Build(e =>
        {
            var canvas = e.CreateObject("Canvas");
            var menu = e.CreateObject("Menu", canvas);
            play = e.CreateObject("Play", menu);
            e.CreateObject("Icon", play);
            var results = e.CreateObject("Results", canvas);
            back = e.CreateObject("Back", results);
            e.CreateObject("Icon", back);
        });

        Assert.Same(play, _host.Find("Canvas/Menu/Play"));
        Assert.Same(back, _host.Find("Canvas/Results/Back/Icon").Parent);
        // A look-up relative to an object and one from the root must give the same instance.
        Assert.Same(back.Find("Icon"), _host.Find("Canvas/Results/Back/Icon"));
        Assert.Equal("Canvas/Results/Back/Icon", back.Find("Icon")!.Path);
        var miss = Assert.Throws<InvalidOperationException>(() => _host.Find("Canvas/Menu/Stop"));
        // The message names the longest part of the path that exists and lists its children, which
        // shows where the path went wrong.
        Assert.Equal("No object at \"Canvas/Menu/Stop\"; \"Canvas/Menu\" exists, with children: Play.", miss.Message);
        // The engine's own Find answers a miss with null, where the host's Find throws.
        Assert.Null(_host.Engine.Find(""));
    }

    [Fact]
    public void Released_worker_callbacks_run_on_another_thread_and_reach_the_game_through_the_main_thread_queue()
    {
        var ranOn = new List<int>();
        var main = Environment.CurrentManagedThreadId;
        // The two-second delay is recorded and not waited for: the test worker holds the callback
        // until ReleaseNext.
        _host.Engine.Services.Worker.Run(TimeSpan.FromSeconds(2), () =>
        {
            ranOn.Add(Environment.CurrentManagedThreadId);
            // Off the main thread this logs an error but does not throw, so the Post on the next
            // line still happens.
            _host.Engine.RequireMainThread("The callback");
            _host.Engine.MainThread.Post(() => ranOn.Add(Environment.CurrentManagedThreadId));
        });

        _host.StepFrames(3);
        Assert.Empty(ranOn);
        Assert.Equal(1, _host.Worker.Pending);
        // Returns after the callback has run, so ranOn can be checked straight away.
        Assert.True(_host.Worker.ReleaseNext());

        Assert.Single(ranOn);
        Assert.NotEqual(main, ranOn[0]);
        Assert.Equal(_host.Worker.LastThreadId, ranOn[0]);
        Assert.Contains($"The callback ran off the main thread (thread {ranOn[0]}).", _host.Lines(LogLevel.Error));
        // The posted action waits in the main-thread queue until this step runs it, giving the
        // second entry.
        _host.Step();
        Assert.Equal(main, ranOn[1]);
        Assert.Equal([TimeSpan.FromSeconds(2)], _host.Worker.Delays);
        // With nothing left to release, the answer is false.
        Assert.False(_host.Worker.ReleaseNext());
    }

    [Fact]
    public void The_settings_file_is_read_once_and_a_wrong_field_is_named_with_its_line_while_the_rest_applies()
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{\n  \"Ads\": {\n    \"Interval\": \"often\",\n    \"Name\": \"house\"\n  }\n}\n", new UTF8Encoding(false));
        var content = new ContentRoot(_dir);
        var interval = 60;
        var name = "";

        // A wrong field does not make the section fail: the result is true, interval keeps its 60
        // and name is still filled in.
        Assert.True(content.ReadSection("Ads", s =>
        {
            s.Int("Interval", ref interval);
            s.String("Name", ref name);
        }));
        // With the file gone, the second call can only answer from what was read before. A missing
        // section gives false, and its callback is not run.
        File.Delete(Path.Combine(_dir, "settings.json"));
        Assert.False(content.ReadSection("Missing", _ => Assert.Fail("no such section")));

        Assert.Equal(60, interval);
        Assert.Equal("house", name);
        // The absent section adds no error, so the wrong field's is the only one.
        var error = Assert.Single(_host.Lines(LogLevel.Error));
        Assert.Contains("settings.json:3:", error);
        Assert.Contains("\"Ads.Interval\"", error);
    }

    [Theory]
    [InlineData(null, "missing; the defaults are used")]
    [InlineData("{ not json", "not valid JSON")]
    public void A_missing_or_broken_settings_file_is_one_error_naming_it_and_defaults_stay(string? text, string expected)
    {
        var file = Path.Combine(_dir, "settings.json");
        // A null text means that no file is written, which is the missing-file case.
        if (text is not null)
            File.WriteAllText(file, text);
        var content = new ContentRoot(_dir);
        var value = 7;

        content.ReadSection("Any", s => s.Int("Value", ref value));
        // The second section meets the same bad file, yet one error is expected in total, so the
        // failure is reported once and remembered.
        content.ReadSection("Other", s => s.Int("Value", ref value));

        Assert.Equal(7, value);
        var error = Assert.Single(_host.Lines(LogLevel.Error));
        Assert.Contains(file, error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_content_path_that_leaves_the_folder_is_refused()
    {
        var content = new ContentRoot(_dir);

        // Neither the folder nor the file exists: Resolve works on the path alone.
        Assert.Equal(Path.Combine(_dir, "banks", "a.txt"), content.Resolve("banks/a.txt"));
        Assert.Null(content.Resolve("../secret.txt"));
        // Path.Combine would drop the content folder when given a rooted path, so this form needs
        // refusing just as ".." does.
        Assert.Null(content.Resolve("/etc/passwd"));
        // One error for each refused path and none for the accepted one.
        Assert.Equal(2, _host.Lines(LogLevel.Error).Count);
    }
}
