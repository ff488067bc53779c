/*
 * Pins the curve and quaternion arithmetic of CustomPointMath to values worked by hand, to
 * identities between its functions and to fixed answers for degenerate input. Two data properties,
 * Quads and UnitQuaternions, feed the theories that must hold for differing shapes and rotations;
 * the other tests carry their own values. The calls are static and the tests share no mutable
 * state, so their order does not matter. Argument order differs between the functions, so check
 * the parameters before copying a call.
 */
using System.Numerics;
using Palabras.Paths;
using Xunit;

namespace Palabras.Paths.Tests;

public class CustomPointMathTests
{
    /// <summary>
    /// Rows are p, a, b, q: the segment runs from a to b, and p and q are the neighbours that shape
    /// its tangents. In the second row a and b coincide, so just the neighbours bend the curve; in
    /// the third, p and q lie on opposite sides in x.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Quads => new()
    {
        { new(0, 0, 0), new(1, 0, 0), new(2, 1, 0), new(3, 1, 1) },
        { new(-5, 2, 7), new(1, 1, 1), new(1, 1, 1), new(9, -3, 4) },
        { new(100, 0, 0), new(0, 0, 0), new(0, 0, 10), new(-50, 20, 0) },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void CatmullRomAndHermiteStartAtAAndCatmullRomEndsAtB(Vector3 p, Vector3 a, Vector3 b, Vector3 q)
    {
        // The start must come back exactly, and tension 0.3 and bias −0.4 must not move it; at t =
        // 1 rounding is allowed for.
        Assert.Equal(a, CustomPointMath.CalculateCatmullRom(p, a, b, q, 0f));
        Assert.Equal(a, CustomPointMath.CalculateHermite(p, a, b, q, 0f, 0.3f, -0.4f));
        Approx.Equal(b, CustomPointMath.CalculateCatmullRom(p, a, b, q, 1f));
    }

    /// <summary>
    /// With tension 0 and bias 0 the Hermite tangents become (b − p)/2 and (q − a)/2, which are
    /// Catmull-Rom's own.
    /// </summary>
    [Theory]
    [MemberData(nameof(Quads))]
    public void HermiteWithoutTensionOrBiasIsCatmullRom(Vector3 p, Vector3 a, Vector3 b, Vector3 q)
    {
        // 1.5 and −0.5 lie outside the segment. The two polynomials must agree there too, so a
        // clamp on t in just one of them fails.
        foreach (float t in new[] { 0f, 0.1f, 0.25f, 0.5f, 0.8f, 1f, 1.5f, -0.5f })
        {
            Approx.Equal(CustomPointMath.CalculateCatmullRom(p, a, b, q, t), CustomPointMath.CalculateHermite(p, a, b, q, t, 0f, 0f), 1e-3f);
            Approx.Equal(CustomPointMath.CalculateCatmullRom(p.X, a.X, b.X, q.X, t), CustomPointMath.CalculateHermite(p.X, a.X, b.X, q.X, t, 0f, 0f), 1e-3f);
            Vector2 p2 = new(p.X, p.Y), a2 = new(a.X, a.Y), b2 = new(b.X, b.Y), q2 = new(q.X, q.Y);
            Vector2 c = CustomPointMath.CalculateCatmullRom(p2, a2, b2, q2, t);
            Vector2 h = CustomPointMath.CalculateHermite(p2, a2, b2, q2, t, 0f, 0f);
            Assert.True((c - h).Length() < 1e-3f);
        }
    }

    [Fact]
    public void HermiteWithFullTensionHasNoTangents()
    {
        // Tension 1: both tangents vanish, the segment is the smooth step from a to b whatever p and q.
        Vector3 a = new(0, 0, 0), b = new(10, 0, 0);
        // k = 1 − 1 = 0 removes the bias of 0.7 along with the tangents, and at t = 0.5 the ends
        // weigh 0.5 each: 0.5·0 + 0.5·10 = 5.
        Vector3 mid = CustomPointMath.CalculateHermite(new(-100, 50, 0), a, b, new(300, -7, 2), 0.5f, 1f, 0.7f);
        Approx.Equal(new Vector3(5, 0, 0), mid);
    }

    /// <summary>
    /// Values worked by hand on the uneven run p = 0, a = 1, b = 3, q = 7: with k = 1 − tension,
    /// m0 = 1·(1 + bias)·k/2 + 2·(1 − bias)·k/2 and m1 = 2·(1 + bias)·k/2 + 4·(1 − bias)·k/2; at t = 0.5 the weights
    /// are h00 = h01 = 0.5, h10 = 0.125, h11 = −0.125, at t = 0.25 they are 0.84375, 0.140625, −0.046875, 0.15625.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0f, 1.8125f)]      // m0 1.5, m1 3
    [InlineData(0.5f, 0f, 0.5f, 1.84375f)]   // m0 1.25, m1 2.5
    [InlineData(0.5f, 0f, -0.5f, 1.78125f)]  // m0 1.75, m1 3.5
    [InlineData(0.5f, 0.5f, 0f, 1.90625f)]   // m0 0.75, m1 1.5
    [InlineData(0.5f, 0.5f, 0.5f, 1.921875f)] // m0 0.625, m1 1.25
    [InlineData(0.25f, 0f, 0.5f, 1.37109375f)]
    public void HermiteHandWorkedValues(float t, float tension, float bias, float expected)
    {
        // First row: 0.5·1 + 0.5·3 + 0.125·1.5 − 0.125·3 = 1.8125. Last row, with m0 1.25 and m1
        // 2.5: 0.84375·1 + 0.15625·3 + 0.140625·1.25 − 0.046875·2.5 = 1.37109375. The final 5 is
        // the number of decimals compared.
        Assert.Equal(expected, CustomPointMath.CalculateHermite(0f, 1f, 3f, 7f, t, tension, bias), 5);
        // Each component is an affine image of the scalar run, and so is the result.
        Vector3 v = CustomPointMath.CalculateHermite(new Vector3(0, 0, 5), new Vector3(1, -2, 6), new Vector3(3, -6, 8), new Vector3(7, -14, 12), t, tension, bias);
        // The components map a scalar s to (s, −2s, s + 5). The offset 5 survives because h00 +
        // h01 = 1, and it cancels in the differences that make the tangents.
        Approx.Equal(new Vector3(expected, -2f * expected, expected + 5f), v);
        Vector2 w = CustomPointMath.CalculateHermite(new Vector2(0, 0), new Vector2(1, -2), new Vector2(3, -6), new Vector2(7, -14), t, tension, bias);
        Assert.True((new Vector2(expected, -2f * expected) - w).Length() < 1e-4f, $"{w}");
    }

    [Fact]
    public void BezierHandWorkedValueOnAsymmetricPoints()
    {
        // t = 0.25: weights u³ = 3u²t = 0.421875, 3ut² = 0.140625, t³ = 0.015625.
        Vector3 p = new(0, 0, 0), a = new(1, 2, 0), b = new(4, -1, 3), q = new(5, 5, 5);
        Approx.Equal(new Vector3(1.0625f, 0.78125f, 0.5f), CustomPointMath.CalculateBezier(0.25f, p, a, b, q));
        Vector2 v = CustomPointMath.CalculateBezier(0.25f, new Vector2(0, 0), new Vector2(1, 2), new Vector2(4, -1), new Vector2(5, 5));
        Assert.True((new Vector2(1.0625f, 0.78125f) - v).Length() < 1e-5f, $"{v}");
    }

    /// <summary>
    /// The arguments come as p, a, b, q, yet the curve is the Bézier u³p + 3u²t·q + 3ut²·a + t³b,
    /// with q and a as inner controls. At t = 0.5 both inner weights are 3·0.125 = 0.375.
    /// </summary>
    [Fact]
    public void ScalarCubicRunsFromPToB()
    {
        Assert.Equal(0f, CustomPointMath.CalculateCubic(0f, 0f, 1f, 0f, 0f));
        Assert.Equal(1f, CustomPointMath.CalculateCubic(0f, 0f, 1f, 0f, 1f));
        Assert.Equal(0.375f, CustomPointMath.CalculateCubic(0f, 0f, 0f, 1f, 0.5f));
        // The second weight goes to q, the third to a.
        Assert.Equal(0.375f, CustomPointMath.CalculateCubic(0f, 1f, 0f, 0f, 0.5f));
    }

    /// <summary>
    /// The curve is t²(3 − 2t) with t taken as it is: 2 gives 4·(3 − 4) = −4, where a clamped
    /// version would give 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, -4f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    public void SmoothStepIsUnclamped(float val, float expected) => Assert.Equal(expected, CustomPointMath.SmoothStep(val));

    [Fact]
    public void BezierEndpointsAndMiddle()
    {
        // Here p and q are the ends and a and b the controls, with t first. The weights at 0.5 are
        // 1/8, 3/8, 3/8, 1/8, so x = 3/8 + 1/8 = 0.5 and y = 3/8 + 3/8 = 0.75.
        Vector3 p = new(0, 0, 0), a = new(0, 1, 0), b = new(1, 1, 0), q = new(1, 0, 0);
        Assert.Equal(p, CustomPointMath.CalculateBezier(0f, p, a, b, q));
        Assert.Equal(q, CustomPointMath.CalculateBezier(1f, p, a, b, q));
        Approx.Equal(new Vector3(0.5f, 0.75f, 0f), CustomPointMath.CalculateBezier(0.5f, p, a, b, q));
        Assert.Equal(new Vector2(0.5f, 0.75f), CustomPointMath.CalculateBezier(0.5f, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)));
    }

    public static TheoryData<Quaternion> UnitQuaternions => new()
    {
        Quaternion.Identity,
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f),
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), -2.5f),
    };

    [Theory]
    [MemberData(nameof(UnitQuaternions))]
    public void SlerpOfItselfIsLinearAndReturnsP(Quaternion p)
    {
        // The angle between p and itself is 0, and slerp's usual weights divide by its sine; the
        // result must stay p and not turn into NaN.
        foreach (float t in new[] { 0f, 0.3f, 0.5f, 1f })
            Approx.Equal(p, CustomPointMath.Slerp(p, p, t), 1e-6f);
    }

    [Theory]
    [MemberData(nameof(UnitQuaternions))]
    public void SlerpToOppositeTurnsTowardThePerpendicular(Quaternion p)
    {
        Quaternion minus = new(-p.X, -p.Y, -p.Z, -p.W);
        Approx.Equal(p, CustomPointMath.Slerp(p, minus, 0f), 1e-6f);
        // (−y, x, −w, z) is perpendicular to p, since −xy + xy − zw + wz = 0. At t = 1 the result
        // is this quaternion and not minus; from the identity it is (0, 0, −1, 0).
        Approx.Equal(new Quaternion(-p.Y, p.X, -p.W, p.Z), CustomPointMath.Slerp(p, minus, 1f), 1e-6f);
    }

    [Fact]
    public void SlerpHalfway()
    {
        Quaternion p = Quaternion.Identity;
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Approx.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), CustomPointMath.Slerp(p, q, 0.5f));
    }

    [Fact]
    public void NormalizeExpLogOfDegenerateQuaternions()
    {
        // A length of 0 or NaN cannot be divided by, so Normalize answers with the identity. Exp
        // ignores w when the vector part is 0, whatever its value, here 7.
        Assert.Equal(Quaternion.Identity, CustomPointMath.Normalize(new Quaternion(0, 0, 0, 0)));
        Assert.Equal(Quaternion.Identity, CustomPointMath.Normalize(new Quaternion(float.NaN, 0, 0, 1)));
        Assert.Equal(Quaternion.Identity, CustomPointMath.Exp(new Quaternion(0, 0, 0, 7)));
        Assert.Equal(new Quaternion(0, 0, 0, 0), CustomPointMath.Log(Quaternion.Identity));
        Approx.Equal(new Quaternion(0, 0.6f, 0, 0.8f), CustomPointMath.Normalize(new Quaternion(0, 3, 0, 4)));
    }

    [Fact]
    public void ExpUndoesLog()
    {
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, -1, 2)), 1.3f);
        Approx.Equal(q, CustomPointMath.Exp(CustomPointMath.Log(q)));
    }

    [Theory]
    [MemberData(nameof(UnitQuaternions))]
    public void NlerpOfUnitQuaternionsIsUnit(Quaternion p)
    {
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.9f);
        foreach (float t in new[] { 0f, 0.2f, 0.5f, 0.9f, 1f })
            Approx.Equal(1f, CustomPointMath.Nlerp(p, q, t).Length(), 1e-5f);
        // Halfway between p and −p the blend is 0, which normalises to the identity. Turning the
        // second quaternion into p's hemisphere first would give p instead.
        Assert.Equal(Quaternion.Identity, CustomPointMath.Nlerp(p, new Quaternion(-p.X, -p.Y, -p.Z, -p.W), 0.5f));
    }

    [Fact]
    public void ConjugateNegatesTheVectorPart() =>
        Assert.Equal(new Quaternion(-1, -2, -3, 4), CustomPointMath.GetQuatConjugate(new Quaternion(1, 2, 3, 4)));

    /// <summary>
    /// The result lies in [−max, −min] after whole turns are taken out. With 0 and 90 the range is
    /// [−90, 0], so 30 becomes 0 and −100 becomes −90; with −90 and 90, −400 wraps to −40 and 380
    /// to 20.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 90f, 0f)]
    [InlineData(-30f, 0f, 90f, -30f)]
    [InlineData(-400f, -90f, 90f, -40f)]
    [InlineData(380f, -90f, 90f, 20f)]
    [InlineData(-100f, 0f, 90f, -90f)]
    public void ClampAngleUsesTheNegatedBounds(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, CustomPointMath.ClampAngle(angle, min, max));

    [Fact]
    public void SignedAngle()
    {
        Vector3 v = new(1, 0, 0);
        Assert.Equal(0f, CustomPointMath.SignedAngle(v, v, Vector3.UnitY));
        // The sign comes from the chord to − from: from (1,0,0) to (0,0,1) the chord is (−1,0,1);
        // cross(up, chord) = (1,0,1)/√2, dot with from is positive.
        Approx.Equal(90f, CustomPointMath.SignedAngle(v, new Vector3(0, 0, 1), Vector3.UnitY), 1e-3f);
        // The mirror case: the chord is (−1,0,−1), cross(up, chord) points along (−1,0,1), and its
        // dot with from is negative.
        Approx.Equal(-90f, CustomPointMath.SignedAngle(v, new Vector3(0, 0, -1), Vector3.UnitY), 1e-3f);
    }

    [Fact]
    public void CubicQuaternionPassesThroughItsEndKeys()
    {
        // Keys at −0.5, 0, 0.5 and 1 radian. The call takes the segment's start, the key before
        // it, the key after it and then its end, so the neighbours sit in the middle of the
        // argument list.
        Quaternion before = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.5f);
        Quaternion p = Quaternion.Identity;
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        Quaternion after = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Approx.Equal(p, CustomPointMath.CalculateCubic(p, before, after, q, 0f));
        Approx.SameRotation(q, CustomPointMath.CalculateCubic(p, before, after, q, 1f));
        // Evenly spaced keys about one axis: the middle is the halfway rotation.
        Approx.SameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.25f), CustomPointMath.CalculateCubic(p, before, after, q, 0.5f));
        // A negated end key is turned into p's hemisphere first.
        Quaternion minusQ = new(-q.X, -q.Y, -q.Z, -q.W);
        Approx.Equal(CustomPointMath.CalculateCubic(p, before, after, q, 0.3f), CustomPointMath.CalculateCubic(p, before, after, minusQ, 0.3f));
    }

    [Fact]
    public void SquadTangentOfEvenKeysIsTheCenter()
    {
        Quaternion a = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
        Quaternion b = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        Quaternion c = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f);
        // From b the neighbours lie −0.2 and +0.2 radian away about the same axis; the two steps
        // cancel, so b needs no correction.
        Approx.Equal(b, CustomPointMath.SquadTangent(a, b, c));
    }
}
