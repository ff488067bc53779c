using Palabras.Game;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Screens;

public sealed class TransitionManagerTests : IDisposable
{
    private static readonly Color Off = new(1f, 1f, 1f, 0f);
    private static readonly Color On = new(1f, 1f, 1f, 1f);

    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = [];
    private TransitionManager _manager = null!;
    private Image _image = null!;
    private readonly Dictionary<string, JournalPanel> _panels = [];

    public void Dispose() => _host.Dispose();

    /// <summary>A panel whose overrides note the frame and the fade's alpha, then run the base operation.</summary>
    private sealed class JournalPanel : UIBasePanel
    {
        public List<string> Journal = [];
        public Func<float> Alpha = () => 0f;
        public int Frames;

        public override void Open()
        {
            Journal.Add($"open {Name}@{Clock.FrameCount} a={Alpha()}");
            base.Open();
        }

        public override void Close()
        {
            Journal.Add($"close {Name}@{Clock.FrameCount} a={Alpha()}");
            base.Close();
        }

        protected override void OnFrame() => Frames++;
    }

    private void Build(float? transitionDelay, params string[] openPanels)
    {
        _host.Build(e =>
        {
            if (transitionDelay is { } delay)
                e.CreateObject("config").AddComponent<GameConfiguration>(c => c.TransitionDelay = delay);
            var fade = e.CreateObject("Fade");
            _image = fade.AddComponent<Image>();
            _manager = e.CreateObject("transitions").AddComponent<TransitionManager>(m =>
            {
                m.TransitionImage = _image;
                m.OffColor = Off;
                m.OnColor = On;
            });
            foreach (var name in new[] { "A", "B", "C", "D" })
            {
                var o = e.CreateObject(name);
                _panels[name] = o.AddComponent<JournalPanel>(p => { p.Journal = _journal; p.Alpha = () => _image.Color.A; });
                o.SetActive(openPanels.Contains(name));
            }
        });
        _host.Step(0.125f);
    }

    private bool Active(string panel) => _panels[panel].SceneObject.ActiveSelf;

    [Fact]
    public void On_creation_the_manager_publishes_itself_and_hides_the_image()
    {
        Build(0.5f, "A");
        Assert.Same(_manager, TransitionManager.Instance);
        Assert.False(_image.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_fade_follows_the_timeline_and_swaps_once_at_the_midpoint()
    {
        // TransitionDelay 0.5 with 0.125 s frames: each half takes two frames of fading, then one more frame.
        Build(0.5f, "A");
        TransitionManager.Instance!.DoWindowTransition(_panels["A"], _panels["B"]);
        Assert.Equal((Off, true), (_image.Color, _image.SceneObject.ActiveSelf));

        var timeline = new List<(float Alpha, bool Fading, bool A, bool B)>();
        for (var frame = 2; frame <= 8; frame++)
        {
            _host.Step(0.125f);
            timeline.Add((_image.Color.A, _image.SceneObject.ActiveSelf, Active("A"), Active("B")));
        }

        Assert.Equal(
        [
            (0.5f, true, true, false),  // frame 2: fade in
            (1f, true, true, false),    // frame 3: covered
            (1f, true, false, true),    // frame 4: swap at OnColor
            (0.5f, true, false, true),  // frame 5: fade out
            (0f, true, false, true),    // frame 6: OffColor
            (0f, false, false, true),   // frame 7: image hidden
            (0f, false, false, true),
        ], timeline);
        Assert.Equal(["close A@4 a=1", "open B@4 a=1"], _journal);
    }

    [Fact]
    public void The_panel_being_left_keeps_running_until_the_swap()
    {
        Build(0.5f, "A");
        var before = _panels["A"].Frames;
        TransitionManager.Instance!.DoWindowTransition(_panels["A"], _panels["B"]);
        _host.StepFrames(8, 0.125f);
        // Frames 2, 3 and 4 (its every-frame hook runs before the fade's routine closes it).
        Assert.Equal(3, _panels["A"].Frames - before);
    }

    [Theory]
    // No configuration in the scene: the default 0.3 s applies, each half 0.15 s, shorter than one 0.2 s frame.
    [InlineData(null)]
    [InlineData(0.3f)]
    public void A_frame_longer_than_a_half_reaches_the_end_colour_exactly(float? delay)
    {
        Build(delay, "A");
        TransitionManager.Instance!.DoWindowTransition(_panels["A"], _panels["B"]);
        var colours = new List<Color>();
        for (var i = 0; i < 3; i++)
        {
            _host.Step(0.2f);
            colours.Add(_image.Color);
        }

        Assert.Equal([On, On, Off], colours);
        _host.Step(0.2f);
        Assert.False(_image.SceneObject.ActiveSelf);
        Assert.Equal(["close A@3 a=1", "open B@3 a=1"], _journal);
    }

    [Theory]
    // A to B starts after frame 1 (it would swap in 4); C to D is asked for after frame 2 or 4 (and swaps 3 frames later).
    // Asked before the swap, A to B never swaps and A is closed at D's swap; asked after it, B (open by
    // then) is closed at D's swap. Either way only D is open at the end, the image hidden, the modal popped.
    [InlineData(2, new[] { "close C@5 a=1", "close A@5 a=1", "open D@5 a=1" })]
    [InlineData(4, new[] { "close A@4 a=1", "open B@4 a=1", "close C@7 a=1", "close B@7 a=1", "open D@7 a=1" })]
    public void A_fade_asked_for_while_one_runs_replaces_it_and_only_the_newest_target_is_open(int askedAfter, string[] journal)
    {
        Build(0.5f, "A", "C");
        TransitionManager.Instance!.DoWindowTransition(_panels["A"], _panels["B"]);
        _host.StepFrames(askedAfter - 1, 0.125f);
        TransitionManager.Instance!.DoWindowTransition(_panels["C"], _panels["D"]);
        Assert.True(_manager.IsTransitioning);

        _host.StepFrames(12, 0.125f);
        Assert.Equal(journal, _journal);
        Assert.Equal((false, false, false, true), (Active("A"), Active("B"), Active("C"), Active("D")));
        Assert.False(_image.SceneObject.ActiveSelf);
        Assert.False(_manager.IsTransitioning);
        Assert.True(_host.Engine.Input.Reaches(_panels["A"].SceneObject));
    }

    [Fact]
    public void While_a_fade_runs_keys_and_clicks_reach_only_the_covering_image()
    {
        Build(0.5f, "A");
        TransitionManager.Instance!.DoWindowTransition(_panels["A"], _panels["B"]);
        _host.Step(0.125f);
        Assert.False(_host.Engine.Input.Reaches(_panels["A"].SceneObject));
        Assert.False(_host.Engine.Input.Reaches(_panels["B"].SceneObject));
        _host.StepFrames(8, 0.125f);
        Assert.True(_host.Engine.Input.Reaches(_panels["B"].SceneObject));
    }

    [Fact]
    public void Panels_already_in_place_are_closed_and_opened_again_through_their_overrides()
    {
        Build(0.5f, "B");
        TransitionManager.Instance!.DoWindowTransition(_panels["A"], _panels["B"]);
        _host.StepFrames(8, 0.125f);
        Assert.Equal(["close A@4 a=1", "open B@4 a=1"], _journal);
        Assert.Equal((false, true), (Active("A"), Active("B")));
    }
}
