using System.Numerics;
using Assets.Code.Misc;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Motion;

/// <summary>Frames of 0.125 s throughout, so that times add up exactly.</summary>
public sealed class TweenTests : IDisposable
{
    private const float Frame = 0.125f;

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private T Add<T>(Action<T> configure) where T : Component, new()
    {
        T component = null!;
        _host.Build(e =>
        {
            var o = e.CreateObject("decor");
            o.AddComponent<Image>(i => i.Color = new Color(0.5f, 0.5f, 0.5f));
            component = o.AddComponent(configure);
        });
        return component;
    }

    private static readonly AnimationCurve Rise = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    private float Angle(Component c) => c.Transform.LocalRotationZDegrees;

    [Theory]
    // RotateTime 2 from 0 to 90 degrees, starting 0.5 s in: frame 1 is at 0.625 s (28.125 degrees), frame 12
    // reaches 2 s (90); frame 13 turns back (1.875 s) or starts over (0.125 s).
    [InlineData(true, 84.375f)]
    [InlineData(false, 5.625f)]
    public void LoopRotate_starts_part_way_in_and_swings_back_or_starts_over(bool reverse, float angleInFrame13)
    {
        var rotate = Add<LoopRotate>(r => { r.MaxRot = 90f; r.RotateTime = 2f; r.RotateTweenCurve = Rise; r.ReverseOnFinish = reverse; });
        _host.Step(Frame);
        Assert.Equal(28.125f, Angle(rotate), 3);
        _host.StepFrames(11, Frame);
        Assert.Equal(90f, Angle(rotate), 3);
        _host.Step(Frame);
        Assert.Equal(angleInFrame13, Angle(rotate), 3);
    }

    [Theory]
    // RotateTime 0.4 is already over in the first frame: the end angle, then the end-of-travel rule at once.
    [InlineData(true, 61.875f)]
    [InlineData(false, 28.125f)]
    public void LoopRotate_with_a_short_travel_shows_the_end_angle_first(bool reverse, float angleInFrame2)
    {
        var rotate = Add<LoopRotate>(r => { r.MaxRot = 90f; r.RotateTime = 0.4f; r.RotateTweenCurve = Rise; r.ReverseOnFinish = reverse; });
        _host.Step(Frame);
        Assert.Equal(90f, Angle(rotate), 3);
        _host.Step(Frame);
        Assert.Equal(angleInFrame2, Angle(rotate), 3);
    }

    [Fact]
    public void LoopRotate_swinging_back_turns_forward_again_at_the_start_angle()
    {
        var rotate = Add<LoopRotate>(r => { r.MaxRot = 90f; r.RotateTime = 0.5f; r.RotateTweenCurve = Rise; r.ReverseOnFinish = true; });
        // Starts at the end of the travel (0.5 s in), swings back over four frames, then forward again.
        var angles = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            _host.Step(Frame);
            angles.Add(MathF.Round(Angle(rotate), 3));
        }

        Assert.Equal([90f, 67.5f, 45f, 22.5f, 0f, 22.5f, 45f, 67.5f, 90f, 67.5f], angles);
    }

    [Fact]
    public void LoopRotate_stops_at_the_start_angle_when_a_frame_overshoots_it()
    {
        var rotate = Add<LoopRotate>(r => { r.MaxRot = 90f; r.RotateTime = 0.5f; r.RotateTweenCurve = Rise; r.ReverseOnFinish = true; });
        // Frames of 0.2 s: back to 0.3 s and 0.1 s, then held at 0 s rather than -0.1 s, so the next is 0.2 s.
        var angles = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            _host.Step(0.2f);
            angles.Add(MathF.Round(Angle(rotate), 2));
        }

        Assert.Equal([90f, 54f, 18f, 0f, 36f], angles);
    }

    [Fact]
    public void LoopRotate_waits_out_its_delay_once_and_resumes_where_it_stopped()
    {
        var rotate = Add<LoopRotate>(r => { r.MinRot = 10f; r.MaxRot = 90f; r.Delay = 0.25f; r.RotateTime = 2f; r.RotateTweenCurve = Rise; });
        // Frames 1 and 2 use up the delay; frame 3 is the first step.
        _host.StepFrames(2, Frame);
        Assert.Equal(0f, Angle(rotate), 3);
        _host.Step(Frame);
        Assert.Equal(35f, Angle(rotate), 3);

        rotate.SceneObject.SetActive(false);
        _host.StepFrames(4, Frame);
        rotate.SceneObject.SetActive(true);
        _host.Step(Frame);
        Assert.Equal(40f, Angle(rotate), 3);
    }

    [Fact]
    public void LoopScale_pulses_forward_and_back_along_its_curve()
    {
        var scale = Add<LoopScale>(s => { s.MinScale = Vector3.One; s.MaxScale = new Vector3(2f, 3f, 1f); s.ScaleTime = 0.5f; s.ScaleTweenCurve = Rise; });
        var xs = new List<float>();
        for (var i = 0; i < 9; i++)
        {
            _host.Step(Frame);
            xs.Add(scale.Transform.LocalScale.X);
        }

        Assert.Equal([1.25f, 1.5f, 1.75f, 2f, 1.75f, 1.5f, 1.25f, 1f, 1.25f], xs);
        Assert.Equal(new Vector3(1.25f, 1.5f, 1f), scale.Transform.LocalScale);
    }

    [Fact]
    public void LoopScale_stops_when_disabled_and_starts_a_fresh_loop_after_the_delay_when_enabled()
    {
        var scale = Add<LoopScale>(s => { s.MinScale = Vector3.One; s.MaxScale = new Vector3(2f); s.ScaleTime = 0.5f; s.ScaleTweenCurve = Rise; s.Delay = 0.25f; });
        // The delay ends in frame 2, which then steps twice (in the frame and at its end).
        _host.StepFrames(3, Frame);
        Assert.Equal(1.75f, scale.Transform.LocalScale.X);

        scale.Enabled = false;
        _host.StepFrames(3, Frame);
        Assert.Equal(1.75f, scale.Transform.LocalScale.X);

        scale.Enabled = true;
        _host.Step(Frame);
        Assert.Equal(1.75f, scale.Transform.LocalScale.X);
        _host.Step(Frame);
        Assert.Equal(1.5f, scale.Transform.LocalScale.X);
    }

    [Fact]
    public void TweenScale_plays_each_axis_on_its_curve_once_per_activation_and_keeps_the_last_step()
    {
        var tween = Add<TweenScale>(t =>
        {
            t.Scale = new Vector3(2f, 4f, 1f);
            t.XScale = Rise;
            t.YScale = AnimationCurve.Constant(0f, 1f, 0.5f);
            t.ZScale = AnimationCurve.Linear(0f, 1f, 1f, 0f);
            t.ScaleTime = 0.5f;
        });
        _host.Step(Frame);
        Assert.Equal(new Vector3(0.5f, 2f, 0.75f), tween.Transform.LocalScale);
        _host.StepFrames(5, Frame);
        Assert.Equal(new Vector3(2f, 2f, 0f), tween.Transform.LocalScale);

        tween.Transform.LocalScale = new Vector3(7f);
        _host.StepFrames(3, Frame);
        Assert.Equal(new Vector3(7f), tween.Transform.LocalScale);

        tween.SceneObject.SetActive(false);
        // The new run steps at once, with the last frame's duration.
        tween.SceneObject.SetActive(true);
        Assert.Equal(0.5f, tween.Transform.LocalScale.X);
    }

    [Fact]
    public void TweenScale_waits_out_its_delay_at_every_activation()
    {
        var tween = Add<TweenScale>(t => { t.Scale = new Vector3(2f); t.XScale = Rise; t.YScale = Rise; t.ZScale = Rise; t.Delay = 0.25f; t.ScaleTime = 0.5f; });
        // Frame 2 ends the wait and steps twice (in the frame and at its end); frame 4 reaches the end.
        var xs = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            _host.Step(Frame);
            xs.Add(tween.Transform.LocalScale.X);
        }

        Assert.Equal([1f, 1f, 1.5f, 2f, 2f], xs);

        tween.SceneObject.SetActive(false);
        tween.SceneObject.SetActive(true);
        _host.Step(Frame);
        Assert.Equal(2f, tween.Transform.LocalScale.X);
        _host.Step(Frame);
        Assert.Equal(1f, tween.Transform.LocalScale.X);
    }

    [Fact]
    public void TweenScale_with_no_time_leaves_the_authored_scale()
    {
        TweenScale tween = null!;
        _host.Build(e =>
        {
            var o = e.CreateObject("decor");
            o.Transform.LocalScale = new Vector3(3f);
            tween = o.AddComponent<TweenScale>(t => { t.Scale = Vector3.One; t.XScale = Rise; });
        });
        _host.StepFrames(4, Frame);
        Assert.Equal(new Vector3(3f), tween.Transform.LocalScale);
    }

    [Theory]
    // The curve ends at 0.8, yet the animation always finishes on ScaleBase exactly.
    [InlineData(1f)]
    [InlineData(0f)]
    public void ScaleTween_plays_on_activation_after_its_delay_and_ends_on_the_base_scale(float time)
    {
        var tween = Add<ScaleTween>(t =>
        {
            t.AutoAnim = true;
            t.ScaleTime = time;
            t.ScaleDelay = 0.25f;
            t.ScaleBase = new Vector3(2f);
            t.ScaleCurve = AnimationCurve.Linear(0f, 0f, 1f, 0.8f);
        });
        _host.Step(Frame);
        Assert.Equal(Vector3.One, tween.Transform.LocalScale);
        _host.RunFor(time + 0.25f, Frame);
        Assert.Equal(new Vector3(2f), tween.Transform.LocalScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScaleTween_without_auto_play_waits_for_DoScale(bool delayFromField)
    {
        var tween = Add<ScaleTween>(t => { t.ScaleTime = 0.5f; t.ScaleBase = new Vector3(2f); t.ScaleCurve = Rise; t.ScaleDelay = delayFromField ? 0.25f : 3f; });
        _host.StepFrames(4, Frame);
        Assert.Equal(Vector3.One, tween.Transform.LocalScale);

        // Asked at 0.5 s: the wait ends in frame 6, which makes the first step.
        if (delayFromField)
            tween.DoScale();
        else
            tween.DoScale(0.25f);
        _host.Step(Frame);
        Assert.Equal(Vector3.One, tween.Transform.LocalScale);
        _host.Step(Frame);
        Assert.Equal(new Vector3(0.5f), tween.Transform.LocalScale);
    }

    [Fact]
    public void ScaleTween_without_delay_steps_at_once_and_lands_on_the_base_the_frame_after_its_time()
    {
        var tween = Add<ScaleTween>(t => { t.ScaleTime = 0.5f; t.ScaleBase = new Vector3(2f); t.ScaleCurve = AnimationCurve.Linear(0f, 0f, 1f, 0.8f); });
        _host.Step(Frame);
        // The first step runs inside the call, with the last frame's 0.125 s.
        tween.DoScale(0f);
        var xs = new List<float> { MathF.Round(tween.Transform.LocalScale.X, 4) };
        for (var i = 0; i < 5; i++)
        {
            _host.Step(Frame);
            xs.Add(MathF.Round(tween.Transform.LocalScale.X, 4));
        }

        Assert.Equal([0.4f, 0.8f, 1.2f, 1.6f, 2f, 2f], xs);
    }

    [Fact]
    public void ChangeColor_without_delay_fades_from_its_first_frame()
    {
        var from = new Color(1f, 0f, 0f);
        var to = new Color(0f, 0f, 1f);
        var change = Add<ChangeColor>(c => { c.FromColor = from; c.ToColor = to; c.Delay = 0f; c.ChangeTime = 0.5f; });
        var image = change.GetComponent<Image>()!;
        // One step when it starts, one at the end of each frame.
        var colours = new List<Color>();
        for (var i = 0; i < 4; i++)
        {
            _host.Step(Frame);
            colours.Add(image.Color);
        }

        Assert.Equal([Color.Lerp(from, to, 0.5f), Color.Lerp(from, to, 0.75f), to, to], colours);
    }

    [Theory]
    // Defaults: 1 s showing the image's own colour (frames 1 to 8), then 2 s of fade; with ChangeTime 0
    // the target colour comes right after the delay.
    [InlineData(2f)]
    [InlineData(0f)]
    public void ChangeColor_keeps_the_own_colour_through_the_delay_then_ends_on_the_target(float changeTime)
    {
        var from = new Color(1f, 0f, 0f);
        var to = new Color(0f, 0f, 1f, 0.5f);
        var change = Add<ChangeColor>(c => { c.FromColor = from; c.ToColor = to; c.ChangeTime = changeTime; });
        var image = change.GetComponent<Image>()!;
        _host.StepFrames(8, Frame);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), image.Color);

        _host.Step(Frame);
        if (changeTime > 0f)
        {
            // Two steps in the first fading frame (after the wait, then at its end): 0.25 s of 2 s.
            Assert.Equal(Color.Lerp(from, to, 0.125f), image.Color);
            _host.RunFor(changeTime, Frame);
        }

        Assert.Equal(to, image.Color);
    }
}
