/*
 * Checks the value a curve returns for a time: on its keys, between them, beyond its ends, and
 * when there is too little to interpolate. Expected numbers come from the cubic Hermite form, in
 * which a segment is shaped by its two end values, the left key's outgoing tangent and the right
 * key's incoming one. The tests build curves from keyframes or from the ready-made shapes and then
 * only read them, apart from one that adds a key.
 */
using Palabras.Platform;
using Xunit;

namespace Palabras.Platform.Tests.Animation;

public sealed class AnimationCurveTests
{
    [Theory]
    // Linear(0, 0, 2, 10): a straight line inside, held beyond both ends.
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 2.5f)]
    [InlineData(1f, 5f)]
    [InlineData(2f, 10f)]
    [InlineData(7f, 10f)]
    public void Linear_is_a_line_between_its_keys_and_constant_beyond(float time, float expected)
    {
        Assert.Equal(expected, AnimationCurve.Linear(0f, 0f, 2f, 10f).Evaluate(time), 4);
    }

    /// <summary>
    /// For example at s = 0.25: 3 × 0.0625 - 2 × 0.015625 = 0.1875 - 0.03125 = 0.15625. The last
    /// row lies past the end key and gets its value.
    /// </summary>
    [Theory]
    // Flat tangents give smoothstep 3s² - 2s³ between the keys.
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1.5f, 1f)]
    public void EaseInOut_is_smoothstep(float time, float expected)
    {
        Assert.Equal(expected, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(time), 4);
    }

    [Fact]
    public void Tangents_shape_the_hermite_segment()
    {
        // Slope 1 on both sides of (0,0)-(1,1) is the line itself; slope 0 then 3 overshoots nothing but bends late.
        var line = new AnimationCurve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 1f, 1f, 0f));
        var late = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 3f, 0f));
        Assert.Equal(0.3f, line.Evaluate(0.3f), 4);
        // h01(0.5) + h11(0.5) * 3 = 0.5 - 0.375.
        Assert.Equal(0.125f, late.Evaluate(0.5f), 4);
    }

    [Fact]
    public void An_infinite_tangent_holds_the_left_value_until_the_next_key()
    {
        // The infinite tangent is the outgoing one of the left key, so it governs the segment up
        // to time 1; the key at 1 already answers with its own value.
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
    }

    [Fact]
    public void Keys_are_kept_in_time_order_however_they_are_given()
    {
        var curve = new AnimationCurve(new Keyframe(2f, 20f), new Keyframe(0f, 0f));
        curve.AddKey(new Keyframe(1f, 50f));
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(50f, curve.Evaluate(1f));
        Assert.Equal(2f, curve.Duration);
    }

    [Fact]
    public void Degenerate_curves_evaluate_to_their_only_value()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(1f, 4f)).Evaluate(-3f));
        Assert.Equal(4f, AnimationCurve.Constant(0f, 1f, 4f).Evaluate(0.5f));
        // Both keys sit at time 1, so there is no span to divide by; the result is the second
        // value, 4, even for a time before them.
        Assert.Equal(4f, AnimationCurve.Linear(1f, 0f, 1f, 4f).Evaluate(0f));
        // A NaN time gives a plain 0, so it cannot spread NaN into whatever the curve drives.
        Assert.Equal(0f, AnimationCurve.Linear(0f, 0f, 1f, 1f).Evaluate(float.NaN));
    }

    [Fact]
    public void Smooth_passes_through_its_points_and_starts_and_ends_at_rest()
    {
        var pulse = AnimationCurve.Smooth((0f, 1f), (0.2f, 1.3f), (0.5f, 0.9f), (1f, 1f));
        Assert.Equal(1.3f, pulse.Evaluate(0.2f), 5);
        Assert.Equal(0.9f, pulse.Evaluate(0.5f), 5);
        Assert.Equal(1f, pulse.Evaluate(0.001f), 2);
        Assert.True(pulse.Evaluate(0.1f) is > 1f and < 1.3f);
    }
}
