/*
 * Pins down the order and timing of the calls the engine makes on components, from creation
 * through frames to destruction and scene changes. Probe components write each call to a journal,
 * which tests usually clear after the setup so that a comparison covers just the step in question.
 * AddProbe gives the probes of a test one common journal, which makes the order between objects
 * visible too. Routines that count their own ticks show whether they outlive a change, and errors
 * are read from the host's log.
 */
using System.Collections;
using Palabras.Platform;
using Xunit;

namespace Palabras.Platform.Tests.Engine;

/// <summary>Writes every lifecycle call it gets to a shared journal.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Each probe starts with a list of its own; entries from several probes can be compared in
    /// order only when they are given the same list.
    /// </summary>
    public List<string> Journal { get; set; } = [];
    public string Id { get; set; } = "";
    /// <summary>
    /// Runs once the probe has started, and receives the probe itself so that the routine can act
    /// on it; null starts nothing.
    /// </summary>
    public Func<Probe, IEnumerator>? RoutineOnStart { get; set; }
    /// <summary>
    /// Off by default because the number of physics steps depends on frame length, which would make
    /// the journals of other tests hard to predict.
    /// </summary>
    public bool RecordPhysics { get; set; }

    protected override void OnCreated() => Journal.Add($"{Id}.created");
    protected override void OnStarted()
    {
        Journal.Add($"{Id}.started");
        if (RoutineOnStart is not null)
            StartRoutine(RoutineOnStart(this));
    }

    protected override void OnFrame() => Journal.Add($"{Id}.frame");
    protected override void OnPhysicsStep()
    {
        if (RecordPhysics)
            Journal.Add($"{Id}.physics");
    }

    protected override void OnAfterFrame() => Journal.Add($"{Id}.after");
    protected override void OnEnabled() => Journal.Add($"{Id}.enabled");
    protected override void OnDisabled() => Journal.Add($"{Id}.disabled");
    protected override void OnDestroyed() => Journal.Add($"{Id}.destroyed");
}

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = [];

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The fields are set in the configuration callback, so the probe has its name and the common
    /// journal before it writes its first entry.
    /// </summary>
    private Probe AddProbe(SceneObject o, string id, bool physics = false) =>
        o.AddComponent<Probe>(p =>
        {
            p.Journal = _journal;
            p.Id = id;
            p.RecordPhysics = physics;
        });

    [Fact]
    public void Scene_creation_runs_for_every_object_before_any_first_frame_and_frame_order_holds()
    {
        _host.Register("S", e =>
        {
            var a = e.CreateObject("a");
            AddProbe(a, "A", physics: true);
            var b = e.CreateObject("b", a);
            AddProbe(b, "B", physics: true);
            // Fields authored after AddComponent are in place when the creation step runs.
            Assert.Empty(_journal);
        }).Load("S");
        // Creation and enabling are paired per object, parent before child; they do not run as two
        // passes over the scene.
        Assert.Equal(["A.created", "A.enabled", "B.created", "B.enabled"], _journal);

        _journal.Clear();
        // A frame of 0.02 seconds holds exactly one physics step. Each phase covers both objects
        // before the next begins, with starting ahead of physics and physics ahead of the frame
        // call.
        _host.Step(0.02f);
        Assert.Equal(["A.started", "B.started", "A.physics", "B.physics", "A.frame", "B.frame", "A.after", "B.after"], _journal);
    }

    /// <summary>
    /// The cases fit a physics step of 0.02 seconds: 0.01 is too short for one, 0.05 holds two with
    /// 0.01 left over, and a full second would hold 50 but is cut to eight.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0)]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]
    [InlineData(1f, 8)]
    public void Physics_steps_follow_the_clock_debt(float frame, int expectedSteps)
    {
        _host.Build(e => AddProbe(e.CreateObject("a"), "A", physics: true));
        _host.Step(frame);
        Assert.Equal(expectedSteps, _journal.Count(j => j == "A.physics"));
    }

    [Fact]
    public void A_long_frame_runs_at_most_eight_physics_steps_and_forgets_the_rest()
    {
        _host.Build(e => AddProbe(e.CreateObject("a"), "A", physics: true));
        _host.Step(1f);
        _journal.Clear();
        // Had the steps beyond the eight been kept as debt, this short frame would run more of
        // them. With the debt forgotten, it takes two frames of 0.01 to make up one step.
        _host.Step(0.01f);
        Assert.DoesNotContain("A.physics", _journal);
        _host.Step(0.01f);
        Assert.Single(_journal, "A.physics");
    }

    [Fact]
    public void A_component_disabled_when_authored_is_created_but_neither_enabled_nor_started_until_enabled()
    {
        Probe p = null!;
        // Disabling inside the callback takes effect before creation, so the enabled call is
        // skipped from the outset and not followed by a disabled one.
        _host.Build(e => p = e.CreateObject("a").AddComponent<Probe>(x => { x.Journal = _journal; x.Id = "A"; x.Enabled = false; }));
        _host.StepFrames(2);
        Assert.Equal(["A.created"], _journal);
        Assert.False(p.IsActiveAndEnabled);

        // The state changes at once, while starting waits for the next frame; creation is not
        // repeated.
        p.Enabled = true;
        Assert.True(p.IsActiveAndEnabled);
        _host.Step();
        Assert.Equal(["A.created", "A.enabled", "A.started", "A.frame", "A.after"], _journal);
    }

    [Fact]
    public void A_destroyed_component_goes_at_the_end_of_the_frame_with_its_routines_and_its_object_stays()
    {
        Probe a = null!;
        SceneObject o = null!;
        var ticks = 0;
        _host.Build(e =>
        {
            o = e.CreateObject("o");
            a = AddProbe(o, "A");
            AddProbe(o, "B");
        });
        _host.Step();
        // The routine runs to its first yield as soon as it is started, so ticks is already 1
        // before the next frame.
        a.StartRoutine(Count());
        _journal.Clear();
        _host.Engine.Destroy(a);
        // A second request for the same component is harmless: the journal below holds one
        // disabled and one destroyed entry for it.
        _host.Engine.Destroy(a);
        // Until the frame ends the component can still be found, and it still gets its frame calls
        // in the step below.
        Assert.Same(a, o.GetComponent<Probe>());
        _host.Step();
        Assert.Equal(["A.frame", "B.frame", "A.after", "B.after", "A.disabled", "A.destroyed"], _journal);
        Assert.Equal(["B"], o.GetComponents<Probe>().Select(p => p.Id));
        Assert.DoesNotContain(a, _host.Engine.FindComponents<Probe>(includeInactive: true));

        _journal.Clear();
        _host.StepFrames(2);
        Assert.Equal(["B.frame", "B.after", "B.frame", "B.after"], _journal);
        // One tick came from starting the routine and one from the frame in which the component
        // was destroyed; the two later frames add none.
        Assert.Equal(2, ticks);

        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_component_destroyed_before_its_object_was_ever_active_gets_no_calls()
    {
        Probe p = null!;
        SceneObject o = null!;
        _host.Build(e =>
        {
            o = e.CreateObject("o");
            o.SetActive(false);
            p = AddProbe(o, "A");
        });
        _host.Engine.Destroy(p);
        _host.Step();
        // The component has already been removed when its object is first activated. It was not
        // created, so it gets no disabled or destroyed call either.
        o.SetActive(true);
        _host.Step();
        Assert.Empty(_journal);
        Assert.Null(o.GetComponent<Probe>());
    }

    [Fact]
    public void A_destroyed_child_leaves_its_parent_and_every_look_up()
    {
        SceneObject parent = null!, child = null!;
        _host.Build(e =>
        {
            parent = e.CreateObject("p");
            child = e.CreateObject("c", parent);
            AddProbe(child, "C");
        });
        // Destroying a child must clear the parent's list, the search by name, the engine's object
        // list and the component look-up, while the parent itself lives on.
        _host.Engine.Destroy(child);
        _host.Step();
        Assert.Empty(parent.Children);
        Assert.Null(parent.FindChild("c"));
        Assert.DoesNotContain(child, _host.Engine.Objects);
        Assert.Empty(_host.Engine.FindComponents<Probe>(includeInactive: true));
        Assert.False(parent.IsDestroyed);
    }

    [Fact]
    public void Component_look_up_skips_inactive_objects_unless_asked()
    {
        SceneObject hidden = null!;
        _host.Build(e =>
        {
            AddProbe(e.CreateObject("shown"), "S");
            hidden = e.CreateObject("hidden");
            hidden.SetActive(false);
            AddProbe(hidden, "H");
        });
        Assert.Equal(["S"], _host.Engine.FindComponents<Probe>().Select(p => p.Id));
        // The inactive object's probe was added before any activation, so it can be found by
        // look-up even though it has not been created.
        Assert.Equal(["S", "H"], _host.Engine.FindComponents<Probe>(includeInactive: true).Select(p => p.Id));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_stops_their_routines_and_reactivation_enables_again()
    {
        SceneObject parent = null!;
        Probe child = null!;
        var ticks = 0;
        _host.Build(e =>
        {
            parent = e.CreateObject("p");
            child = AddProbe(e.CreateObject("c", parent), "C");
        });
        _host.Step();
        child.StartRoutine(Count());
        _host.StepFrames(3);
        // One tick at the start plus one for each of three frames makes 4.
        Assert.Equal(4, ticks);

        _journal.Clear();
        parent.SetActive(false);
        // No frame is stepped before these checks: deactivation reaches the children at once. The
        // child's own flag stays true, which is why it comes back with its parent.
        Assert.False(child.SceneObject.ActiveInHierarchy);
        Assert.True(child.SceneObject.ActiveSelf);
        Assert.Equal(["C.disabled"], _journal);
        _host.StepFrames(3);
        Assert.Equal(4, ticks);
        Assert.DoesNotContain("C.frame", _journal);

        parent.SetActive(true);
        Assert.Equal(["C.disabled", "C.enabled"], _journal);
        _host.StepFrames(2);
        // Routines are dropped on deactivation, not suspended, so the count stays at 4 after the
        // object is active again. Code that needs the routine must start it anew.
        Assert.Equal(4, ticks);

        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Disabling_a_component_keeps_its_routines_but_stops_its_frames()
    {
        Probe p = null!;
        var ticks = 0;
        _host.Build(e => p = AddProbe(e.CreateObject("a"), "A"));
        _host.Step();
        p.StartRoutine(Count());
        _journal.Clear();
        p.Enabled = false;
        _host.StepFrames(3);
        // Unlike deactivating the object, disabling the component leaves its routine going: 1 + 3
        // ticks, while the journal shows no frame calls.
        Assert.Equal(4, ticks);
        Assert.Equal(["A.disabled"], _journal);

        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Inactive_object_is_created_only_when_first_activated()
    {
        SceneObject o = null!;
        _host.Build(e =>
        {
            o = e.CreateObject("a");
            o.SetActive(false);
            AddProbe(o, "A");
        });
        _host.StepFrames(2);
        Assert.Empty(_journal);
        // Activation brings the delayed creation, and the step then runs starting and the first
        // frame in the usual order.
        o.SetActive(true);
        _host.Step();
        Assert.Equal(["A.created", "A.enabled", "A.started", "A.frame", "A.after"], _journal);
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_and_takes_the_subtree()
    {
        SceneObject a = null!;
        _host.Build(e =>
        {
            a = e.CreateObject("a");
            AddProbe(a, "A");
            AddProbe(e.CreateObject("b", a), "B");
        });
        _host.Step();
        _journal.Clear();
        _host.Engine.Destroy(a);
        // Destroy just marks the object; the flag changes when the step below reaches the end of
        // its frame, after both probes have had their last calls.
        Assert.False(a.IsDestroyed);
        _host.Step();
        // The whole subtree is disabled before any of it is destroyed, parent first in both
        // passes, so a destroyed handler runs when its relatives are already disabled.
        Assert.Equal(["A.frame", "B.frame", "A.after", "B.after", "A.disabled", "B.disabled", "A.destroyed", "B.destroyed"], _journal);
        Assert.True(a.IsDestroyed);
        Assert.Null(_host.Engine.FindByName("b"));
    }

    [Fact]
    public void A_handler_that_destroys_its_own_object_finishes_the_frame_safely()
    {
        _host.Build(e => e.CreateObject("self").AddComponent<SelfDestroyer>());
        _host.Step();
        // The second step shows that nothing of the object is left over to fail in a later frame.
        _host.Step();
        Assert.Null(_host.Engine.FindByName("self"));
        Assert.Empty(_host.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Marks its own object for destruction and then adds a component to it, so the set of
    /// components changes in the middle of the frame that is running them.
    /// </summary>
    private sealed class SelfDestroyer : Component
    {
        protected override void OnFrame()
        {
            Engine.Destroy(SceneObject);
            SceneObject.AddComponent<Probe>();
        }
    }

    [Fact]
    public void Tag_lookup_sees_only_active_objects()
    {
        SceneObject b = null!;
        _host.Build(e =>
        {
            e.CreateObject("a").Tag = "Player";
            b = e.CreateObject("b");
            b.Tag = "Player";
            e.CreateObject("c").Tag = "Ball";
        });
        Assert.Equal(2, _host.Engine.FindAllWithTag("Player").Count);
        b.SetActive(false);
        // Losing its active state hides b from the single and the multiple look-up at once,
        // without a step.
        Assert.Equal("a", _host.Engine.FindWithTag("Player")!.Name);
        Assert.Equal(["a"], _host.Engine.FindAllWithTag("Player").Select(o => o.Name));
        // An unknown tag gives null from the single look-up, not an exception.
        Assert.Null(_host.Engine.FindWithTag("Enemy"));
    }

    [Fact]
    public void Scene_load_happens_at_the_end_of_the_frame_and_keeps_marked_objects()
    {
        _host.Register("One", e =>
        {
            // The mark belongs to the object, so its probe is carried into the next scene without
            // a destroyed call.
            AddProbe(e.CreateObject("stays"), "S").SceneObject.SurvivesSceneLoad = true;
            AddProbe(e.CreateObject("goes"), "G");
        });
        _host.Register("Two", e => AddProbe(e.CreateObject("new"), "N"));
        _host.Load("One");
        _host.Step();
        _journal.Clear();
        _host.Engine.LoadScene("Two");
        // The request is held until the frame ends, so objects of the old scene can still be found
        // here.
        Assert.NotNull(_host.Engine.FindByName("goes"));
        _host.Step();
        Assert.Equal("Two", _host.Engine.ActiveSceneName);
        Assert.Null(_host.Engine.FindByName("goes"));
        Assert.NotNull(_host.Engine.FindByName("stays"));
        Assert.Contains("G.destroyed", _journal);
        Assert.Contains("N.created", _journal);
        Assert.DoesNotContain("S.destroyed", _journal);

        _host.Engine.LoadScene("Nowhere");
        // The missing name is reported when the load is requested, before any step. The following
        // step neither changes the scene nor logs a second error.
        Assert.Contains("Scene \"Nowhere\" is not registered.", _host.Lines(LogLevel.Error));
        _host.Step();
        Assert.Equal("Two", _host.Engine.ActiveSceneName);
        Assert.NotNull(_host.Engine.FindByName("new"));
        Assert.Single(_host.Lines(LogLevel.Error));
    }

    [Fact]
    public void Loading_an_unregistered_scene_at_once_names_it_and_keeps_the_scene()
    {
        _host.Register("One", e => AddProbe(e.CreateObject("a"), "A"));
        _host.Load("One");
        // The host's Load acts without a step, yet the name must be checked before the old scene
        // is torn down, or the failed load would leave nothing running.
        _host.Load("Nowhere");
        Assert.Equal(["Scene \"Nowhere\" is not registered."], _host.Lines(LogLevel.Error));
        Assert.Equal("One", _host.Engine.ActiveSceneName);
        Assert.NotNull(_host.Engine.FindByName("a"));
        Assert.DoesNotContain("A.destroyed", _journal);
    }

    [Fact]
    public void The_engine_uses_the_random_source_and_store_it_is_given_and_stops_being_current_when_disposed()
    {
        var random = new SeededRandomSource(3);
        var prefs = PreferencesStore.InMemory();
        // Constructing an engine is enough to make it the current one, and disposing it sets
        // Current back to null.
        var engine = new Platform.Engine(new EngineOptions { Random = random, Prefs = prefs });
        Assert.Same(random, engine.Random);
        Assert.Same(prefs, engine.Prefs);
        Assert.Same(engine, Platform.Engine.Current);
        engine.Dispose();
        Assert.Null(Platform.Engine.Current);
    }

    [Fact]
    public void Main_thread_queue_runs_posted_work_at_the_start_of_the_next_frame_in_order()
    {
        _host.Build(e => AddProbe(e.CreateObject("a"), "A"));
        _host.Step();
        _journal.Clear();
        // The index is a parameter of the lambda, so each thread keeps its own value. The work
        // only adds to the journal when it is run, not when it is posted.
        var threads = Enumerable.Range(0, 4).Select(i => new Thread(() => _host.Engine.MainThread.Post(() => _journal.Add($"work{i}")))).ToList();
        for (var i = 0; i < threads.Count; i++)
        {
            threads[i].Start();
            // Joining each thread before starting the next fixes the posting order; running them
            // together could queue the work in any order.
            threads[i].Join();
        }

        Assert.Empty(_journal);
        _host.Step();
        // Posted work comes ahead of the frame calls, so a component sees its results in the same
        // frame.
        Assert.Equal(["work0", "work1", "work2", "work3", "A.frame", "A.after"], _journal);
    }
}
