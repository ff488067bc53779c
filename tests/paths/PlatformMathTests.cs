/*
 * Pins down the answers of PlatformMath for ordinary and edge-case inputs: look rotations,
 * weighted blends, rounding, signs, clamping, angles and vector comparison. The theories feed a
 * table of inputs to one assertion body, while the facts check single known values. Results that
 * carry rounding error go through the Approx helpers with a tolerance, and Assert.Equal is used
 * where the answer must be exact.
 */
using System.Numerics;
using Palabras.Paths;
using Xunit;

namespace Palabras.Paths.Tests;

public class PlatformMathTests
{
    public static TheoryData<Vector3> Directions => new()
    {
        new(0, 0, 1), new(1, 0, 0), new(0, 0, -1), new(-1, 0, 0), new(1, 1, 1), new(3, -2, 0.5f), new(0, 1, 0), new(0, -5, 0),
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void LookRotationTurnsForwardOntoTheDirection(Vector3 direction)
    {
        Quaternion q = PlatformMath.LookRotation(direction);
        Approx.Equal(1f, q.Length(), 1e-5f);
        Approx.Equal(Vector3.Normalize(direction), Vector3.Transform(Vector3.UnitZ, q), 1e-5f);
        // Straight up and straight down have no horizontal heading, so the level x axis is checked
        // just for directions with an X or Z part.
        if (MathF.Abs(direction.X) + MathF.Abs(direction.Z) > 0f)
        {
            // Up stays in the vertical plane through the direction: the rotated x axis is horizontal.
            Approx.Equal(0f, Vector3.Transform(Vector3.UnitX, q).Y, 1e-5f);
            Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0f);
        }
    }

    [Fact]
    public void LookRotationKnownValues()
    {
        Assert.Equal(Quaternion.Identity, PlatformMath.LookRotation(Vector3.Zero));
        Approx.Equal(Quaternion.Identity, PlatformMath.LookRotation(Vector3.UnitZ));
        // A quarter turn about y carries +Z onto +X. A quaternion and its negation are the same
        // turn, so the sign is left open here.
        Approx.SameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), PlatformMath.LookRotation(Vector3.UnitX));
        Approx.Equal(new Quaternion(-MathF.Sqrt(0.5f), 0, 0, MathF.Sqrt(0.5f)), PlatformMath.LookRotation(Vector3.UnitY));
    }

    [Fact]
    public void RotationLerpClampsItsWeightAndNormalises()
    {
        Quaternion a = Quaternion.Identity;
        Quaternion b = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Assert.Equal(a, PlatformMath.RotationLerp(a, b, -3f));
        Approx.Equal(b, PlatformMath.RotationLerp(a, b, 4f));
        Assert.Equal(a, PlatformMath.RotationLerp(a, b, float.NaN));
        // The two quaternions lie 0.5 rad apart, so a plain average would have length cos 0.25,
        // about 0.969, and fail here.
        Approx.Equal(1f, PlatformMath.RotationLerp(a, b, 0.5f).Length(), 1e-6f);
    }

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.4999f, 2)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, PlatformMath.IndexLimit)]
    [InlineData(float.NegativeInfinity, -PlatformMath.IndexLimit)]
    public void RoundToIntTakesHalvesToEven(float value, int expected) => Assert.Equal(expected, PlatformMath.RoundToInt(value));

    /// <summary>
    /// The expected values match the test value &gt;= 0, which NaN fails, so NaN counts as
    /// negative.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-0.001f, -1f)]
    [InlineData(float.NaN, -1f)]
    public void SignOfZeroIsPlusOne(float value, float expected) => Assert.Equal(expected, PlatformMath.Sign(value));

    [Theory]
    [InlineData(-1f, 0f, 1f, 0f)]
    [InlineData(2f, 0f, 1f, 1f)]
    [InlineData(0.5f, 0f, 1f, 0.5f)]
    [InlineData(0.5f, 1f, 0f, 1f)] // low above high: below low gives low
    [InlineData(5f, 1f, 0f, 0f)]   // otherwise above high gives high
    public void ClampChecksLowFirst(float value, float low, float high, float expected) =>
        Assert.Equal(expected, PlatformMath.Clamp(value, low, high));

    [Fact]
    public void AngleAndEquality()
    {
        Approx.Equal(90f, PlatformMath.Angle(Vector3.UnitX, Vector3.UnitY), 1e-4f);
        Approx.Equal(180f, PlatformMath.Angle(Vector3.UnitX, -Vector3.UnitX), 1e-4f);
        Assert.Equal(0f, PlatformMath.Angle(Vector3.Zero, Vector3.UnitX));
        // An offset of 9e-6 still counts as equal and one of 2e-5 does not, so the tolerance lies
        // between them.
        Assert.True(PlatformMath.VectorEquals(new Vector3(1, 2, 3), new Vector3(1, 2, 3.000009f)));
        Assert.False(PlatformMath.VectorEquals(new Vector3(1, 2, 3), new Vector3(1, 2, 3.00002f)));
        Assert.Equal(Vector3.Zero, PlatformMath.Normalized(new Vector3(1e-6f, 0, 0)));
    }
}
