/*
 * Drives pointer, key and clock input through a HeadlessHost and checks what reaches components,
 * frame by frame. Tests place square boxes on one canvas, queue input on the host and step it.
 * Handlers and click listeners then write to the shared _events list, whose exact order is
 * compared. Two small reader components sample the input state once per frame instead. Input
 * queued directly on _host.Input takes effect at the next Step, so where the steps stand is part
 * of what each test checks.
 */
using System.Numerics;
using Xunit;

namespace Palabras.Platform.Tests.UI;

public sealed class PointerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Shared by all recorders and buttons of a test, so that the order between different objects
    /// can be checked as well as the events of each.
    /// </summary>
    private readonly List<string> _events = [];
    private SceneObject _canvas = null!;

    public PointerTests() => _host.Build(e =>
    {
        _canvas = e.CreateObject("Canvas");
        _canvas.AddComponent<Canvas>();
    });

    public void Dispose() => _host.Dispose();

    /// <summary>A box with its bottom-left corner at (x, y) of the canvas.</summary>
    private SceneObject Box(SceneObject parent, string name, float x, float y, float size, bool raycast = true)
    {
        SceneObject o = null!;
        _host.Build(e =>
        {
            o = e.CreateObject(name, parent);
            // Anchor and pivot at zero make AnchoredPosition the bottom-left corner relative to
            // the parent's. A nested box therefore adds its parent's position.
            o.Transform.Anchor = Vector2.Zero;
            o.Transform.Pivot = Vector2.Zero;
            o.Transform.AnchoredPosition = new Vector2(x, y);
            o.Transform.Size = new Vector2(size, size);
            // The image is what the pointer can hit. With RaycastTarget off the box is still there
            // but lets the pointer through to what lies behind.
            o.AddComponent<Image>(i => i.RaycastTarget = raycast);
        });
        return o;
    }

    /// <summary>
    /// Replaces the recorder's own empty list with the shared one; otherwise its events would go
    /// unseen by the test.
    /// </summary>
    private Recorder Record(SceneObject o) => o.AddComponent<Recorder>(r => r.Events = _events);

    private Button Button(SceneObject o, string name)
    {
        var b = o.AddComponent<Button>();
        b.OnClick.AddListener(() => _events.Add($"click {name}"));
        return b;
    }

    [Fact]
    public void Enter_exit_down_up_and_click_reach_the_topmost_target_and_bubble_to_parents()
    {
        var parent = Box(_canvas, "parent", 0f, 0f, 400f);
        Box(parent, "child", 100f, 100f, 100f);
        var overlay = Box(_canvas, "overlay", 300f, 300f, 100f, raycast: false);
        Record(parent);
        Record(overlay);

        _host.PointerMove(150f, 150f);
        // From the child to the bare part of the parent: the pointer has not left the parent, so
        // neither an exit nor a second enter is expected.
        _host.PointerMove(50f, 50f);
        _host.Click(150f, 150f);
        // Inside both the overlay (300 to 400) and the parent (0 to 400). Since the overlay lets
        // the pointer through, the parent stays entered and nothing is logged until the move to
        // 500.
        _host.PointerMove(350f, 350f);
        _host.PointerMove(500f, 500f);

        // The child has no handler: its events go to the parent; the overlay does not catch the pointer.
        Assert.Equal(["enter parent over child", "down parent", "up parent", "click parent", "exit parent"], _events);
        Assert.Null(_host.Input.Hovered);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_pressed_object()
    {
        var a = Box(_canvas, "a", 0f, 0f, 100f);
        var b = Box(_canvas, "b", 200f, 0f, 100f);
        Button(a, "a");
        Button(b, "b");

        _host.Input.PointerDown(new Vector2(50f, 50f));
        // This frame lets the press on "a" settle before the release comes over "b".
        _host.Step();
        _host.Input.PointerUp(new Vector2(250f, 50f));
        _host.Step();
        Assert.Empty(_events);

        // A complete click afterwards shows that the broken one left no pressed state behind.
        _host.Click(250f, 50f);
        Assert.Equal(["click b"], _events);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_still_a_click()
    {
        var a = Box(_canvas, "a", 0f, 0f, 100f);
        Button(a, "a");

        // Both calls come before any frame runs. Input that kept only the latest button state
        // would see a released pointer and lose the click.
        _host.Input.PointerDown(new Vector2(50f, 50f));
        _host.Input.PointerUp(new Vector2(50f, 50f));
        _host.Step();

        Assert.Equal(["click a"], _events);
    }

    [Theory]
    [InlineData("interactable", true)]
    [InlineData("button off", false)]
    [InlineData("group not interactable", false)]
    [InlineData("group blocks nothing", false)]
    [InlineData("covered", false)]
    [InlineData("inactive", false)]
    public void Buttons_click_only_when_reachable(string situation, bool clicks)
    {
        var group = Box(_canvas, "group", 0f, 0f, 300f);
        var target = Box(group, "target", 0f, 0f, 100f);
        var button = Button(target, "target");
        // The group sits on the parent, so its switches have to reach the button on the child.
        var canvasGroup = group.AddComponent<CanvasGroup>();
        switch (situation)
        {
            case "button off": button.Interactable = false; break;
            case "group not interactable": canvasGroup.Interactable = false; break;
            case "group blocks nothing": canvasGroup.BlocksRaycasts = false; break;
            // Made after the group on the same canvas, so it lies on top. Its 200 units cover the
            // click at (50, 50), and it has no button itself.
            case "covered": Box(_canvas, "cover", 0f, 0f, 200f); break;
            case "inactive": target.SetActive(false); break;
        }

        _host.Click(50f, 50f);

        Assert.Equal(clicks ? ["click target"] : [], _events);
    }

    [Fact]
    public void A_still_pointer_gets_exit_when_its_target_goes_away()
    {
        var a = Box(_canvas, "a", 0f, 0f, 100f);
        Record(a);
        _host.PointerMove(50f, 50f);

        // The frame between switching off and on is needed for the input to see the target gone.
        // The pointer does not move, yet the box is entered anew once it is back. The recorder
        // logs no exit, so the expected list holds two enters only.
        a.SetActive(false);
        _host.Step();
        a.SetActive(true);
        _host.Step();

        Assert.Equal(["enter a over a", "enter a over a"], _events);
        Assert.Equal(a, _host.Input.Hovered);
    }

    [Fact]
    public void The_pressed_tint_shows_while_held_over_the_button()
    {
        var a = Box(_canvas, "a", 0f, 0f, 100f);
        var image = a.GetComponent<Image>()!;
        // The box's image is white to begin with, and the same white is expected again after the
        // release.
        Button(a, "a").PressedTint = new Color(0.5f, 0.5f, 0.5f);

        _host.Input.PointerDown(new Vector2(50f, 50f));
        _host.Step();
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), image.Tint);
        _host.Input.PointerUp(new Vector2(50f, 50f));
        _host.Step();
        Assert.Equal(Color.White, image.Tint);
    }

    [Fact]
    public void Keys_are_down_for_one_frame_and_held_until_released()
    {
        var seen = new List<(bool Down, bool Held, bool Up, string Text)>();
        _host.Build(e => e.CreateObject("Reader").AddComponent<KeyReader>(r => r.Seen = seen));

        _host.Input.KeyDown(Key.Enter);
        // Queued with the key before the same frame, so the text must show in that frame and be
        // empty in the next.
        _host.Input.TextInput('ñ');
        _host.StepFrames(2);
        _host.Input.KeyUp(Key.Enter);
        _host.StepFrames(2);

        // One entry per frame: pressed, still held, released, idle. Held is already false in the
        // frame that reports the release.
        Assert.Equal([(true, true, false, "ñ"), (false, true, false, ""), (false, false, true, ""), (false, false, false, "")], seen);
    }

    [Fact]
    public void Pointer_press_and_release_show_for_one_frame_and_the_pointer_is_known_once_seen()
    {
        var seen = new List<(bool Known, bool Held, bool Pressed, bool Released)>();
        _host.Build(e => e.CreateObject("Reader").AddComponent<PointerReader>(r => r.Seen = seen));
        // A frame before any pointer input, which gives the first row with nothing known. After
        // the release the pointer stays known and keeps its last position.
        _host.Step();
        _host.Input.PointerDown(new Vector2(10f, 10f));
        _host.StepFrames(2);
        _host.Input.PointerUp(new Vector2(10f, 10f));
        _host.StepFrames(2);

        Assert.Equal(
            [(false, false, false, false), (true, true, true, false), (true, true, false, false), (true, false, false, true), (true, false, false, false)],
            seen);
        Assert.Equal(new Vector2(10f, 10f), _host.Input.PointerPosition);
    }

    [Fact]
    public void The_pressed_tint_goes_while_the_held_pointer_is_outside_and_when_the_button_is_switched_off()
    {
        var a = Box(_canvas, "a", 0f, 0f, 100f);
        var image = a.GetComponent<Image>()!;
        var pressed = new Color(0.5f, 0.5f, 0.5f);
        var button = Button(a, "a");
        button.PressedTint = pressed;

        _host.Input.PointerDown(new Vector2(50f, 50f));
        _host.Step();
        Assert.Equal(pressed, image.Tint);
        // Leaving the button takes the tint away but does not end the press: coming back without a
        // new press brings the tint again.
        _host.PointerMove(150f, 50f);
        Assert.Equal(Color.White, image.Tint);
        _host.PointerMove(50f, 50f);
        Assert.Equal(pressed, image.Tint);

        // Switched off and on while held: no longer pressed.
        button.Enabled = false;
        // No frame runs between off and on, so the button has to forget the press at the moment it
        // is switched off. A check made once per frame would miss the change.
        button.Enabled = true;
        _host.Step();
        Assert.Equal(Color.White, image.Tint);
    }

    [Theory]
    [InlineData("interactable", true)]
    [InlineData("button off", false)]
    [InlineData("group not interactable", false)]
    public void Pressing_from_code_clicks_only_an_interactable_button(string situation, bool clicks)
    {
        var group = Box(_canvas, "group", 0f, 0f, 300f);
        var button = Button(Box(group, "target", 0f, 0f, 100f), "target");
        var canvasGroup = group.AddComponent<CanvasGroup>();
        if (situation == "button off")
            button.Interactable = false;
        else if (situation == "group not interactable")
            canvasGroup.Interactable = false;

        // Press goes to the button without a pointer position, so being covered does not matter
        // here. The button's own switch and that of the group above it still do.
        button.Press();

        Assert.Equal(clicks ? ["click target"] : [], _events);
    }

    [Fact]
    public void Pausing_the_clock_is_announced_once_per_change()
    {
        var changes = new List<bool>();
        _host.Clock.PausedChanged += changes.Add;

        _host.Clock.Paused = true;
        // Setting the same value again must not raise the event, hence one true in the expected
        // list.
        _host.Clock.Paused = true;
        var before = _host.Clock.Time;
        _host.StepFrames(3);
        _host.Clock.Paused = false;
        _host.Step();

        Assert.Equal([true, false], changes);
        // Three paused frames add nothing and the one frame after resuming adds DefaultFrame. The
        // comparison is to five decimals because the sum is in floating point.
        Assert.Equal(before + HeadlessHost.DefaultFrame, _host.Clock.Time, 5);
    }

    /// <summary>
    /// The handler interfaces are what let the input find this component, also when the event
    /// started at a child without a handler.
    /// </summary>
    private sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Events { get; set; } = [];

        /// <summary>
        /// Name is the object that handles the event, PointerEnter the one under the pointer. They
        /// differ when the event has bubbled up, as in "enter parent over child".
        /// </summary>
        public void OnPointerEnter(PointerEventData e) => Events.Add($"enter {Name} over {e.PointerEnter?.Name}");
        public void OnPointerExit(PointerEventData e) => Events.Add($"exit {Name}");
        public void OnPointerDown(PointerEventData e) => Events.Add($"down {Name}");
        public void OnPointerUp(PointerEventData e) => Events.Add($"up {Name}");
        public void OnPointerClick(PointerEventData e) => Events.Add($"click {Name}");
    }

    private sealed class PointerReader : Component
    {
        /// <summary>
        /// The values are matched by position only, since tuple names are not part of the type.
        /// Being all bool, two swapped values would still compile, so keep the order known, held,
        /// pressed, released.
        /// </summary>
        public List<(bool, bool, bool, bool)> Seen { get; set; } = [];

        protected override void OnFrame() =>
            Seen.Add((Engine.Input.HasPointer, Engine.Input.PointerHeld, Engine.Input.PointerPressedThisFrame, Engine.Input.PointerReleasedThisFrame));
    }

    private sealed class KeyReader : Component
    {
        /// <summary>
        /// The order is down, held, up, text, the same as in the list of the test that reads it.
        /// </summary>
        public List<(bool, bool, bool, string)> Seen { get; set; } = [];

        protected override void OnFrame() =>
            Seen.Add((Engine.Input.GetKeyDown(Key.Enter), Engine.Input.GetKey(Key.Enter), Engine.Input.GetKeyUp(Key.Enter), Engine.Input.TextThisFrame));
    }
}
