using System.Numerics;
using System.Runtime.CompilerServices;
using Palabras.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Palabras.Desktop;

/// <summary>
/// Coverage of the procedural shapes, from signed distances in pixels (negative inside), so edges are
/// anti-aliased at any size. Icons are drawn in the largest centred square; coordinates of their
/// outlines are fractions of that square, y down.
/// </summary>
internal static class ShapeRasterizer
{
    private static readonly Vector2[] Star = StarPoints(0.5f, 0.2f);
    private static readonly Vector2[] SpeakerBody = [new(0.12f, 0.38f), new(0.32f, 0.38f), new(0.56f, 0.16f), new(0.56f, 0.84f), new(0.32f, 0.62f), new(0.12f, 0.62f)];
    private static readonly Vector2[] PlayTriangle = [new(0.3f, 0.18f), new(0.84f, 0.5f), new(0.3f, 0.82f)];

    private enum Shape
    {
        Rect,
        Rounded,
        Circle,
        Ring,
        Star,
        StarEmpty,
        Play,
        Speaker,
        SpeakerOff,
        ArrowLeft,
        Check,
        Cross,
        Tip,
        Trophy,
    }

    /// <summary>Alpha coverage (0 to 1) of a shape of <paramref name="width"/> × <paramref name="height"/> pixels, row by row from the top.</summary>
    public static float[] Rasterize(string shape, int width, int height, float radius, float thickness, float radialFill = 1f)
    {
        var alpha = new float[width * height];
        var kind = Parse(shape);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
                alpha[y * width + x] = Coverage(kind, x, y, width, height, radius, thickness, radialFill);
        }

        return alpha;
    }

    /// <summary>
    /// Rows <paramref name="firstRow"/> to <paramref name="endRow"/> (exclusive) of the same shape as
    /// premultiplied white, into <paramref name="pixels"/> (the whole texture, row by row from the top);
    /// bands of one texture can be made on different threads.
    /// </summary>
    public static void RasterizeRows(string shape, int width, int height, float radius, float thickness, float radialFill, int firstRow, int endRow, Span<XnaColor> pixels) =>
        Rows(Parse(shape), width, height, radius, thickness, radialFill, firstRow, endRow, pixels);

    // Fully optimised from the first call: at tier 0 the vector maths would be calls, and the first
    // frame rasterises a few hundred thousand pixels.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Rows(Shape kind, int width, int height, float radius, float thickness, float radialFill, int firstRow, int endRow, Span<XnaColor> pixels)
    {
        for (var y = firstRow; y < endRow; y++)
        {
            var row = pixels.Slice(y * width, width);
            for (var x = 0; x < width; x++)
            {
                var a = Coverage(kind, x, y, width, height, radius, thickness, radialFill);
                row[x] = new XnaColor(a, a, a, a);
            }
        }
    }

    /// <summary>
    /// Compiles the rasteriser, and the parallel loop the renderer runs it in, by making a few pixels
    /// of every shape, so that the first frame's shapes do not wait for the compiler; for a worker
    /// thread at start-up.
    /// </summary>
    public static void Warm() =>
        Parallel.For((int)Shape.Rect, (int)Shape.Trophy + 1, shape =>
        {
            Span<XnaColor> pixels = stackalloc XnaColor[4 * 4];
            Rows((Shape)shape, 4, 4, 1f, 1f, 0.5f, 0, 4, pixels);
        });

    // The enum follows the order of ShapeNames.All; an unknown name is drawn as a rectangle.
    private static Shape Parse(string shape) => (Shape)Math.Max(0, ShapeNames.IndexOf(shape));

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static float Coverage(Shape kind, int x, int y, int width, int height, float radius, float thickness, float radialFill)
    {
        var square = Math.Min(width, height);
        var origin = new Vector2((width - square) / 2f, (height - square) / 2f);
        var p = new Vector2(x + 0.5f, y + 0.5f);
        var d = Distance(kind, p, width, height, radius, thickness, origin, square);
        var a = Math.Clamp(0.5f - d, 0f, 1f);
        if (radialFill < 1f && a > 0f)
            a *= PieCoverage(p, width, height, radialFill);
        return a;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Distance(Shape shape, Vector2 p, int w, int h, float radius, float thickness, Vector2 origin, float s)
    {
        var center = new Vector2(w / 2f, h / 2f);
        var u = (p - origin) / s;
        switch (shape)
        {
            case Shape.Rounded:
                return RoundedBox(p, center, center, Math.Min(radius, Math.Min(w, h) / 2f));
            case Shape.Circle:
                return Ellipse(p, center, center);
            case Shape.Ring:
                return MathF.Abs(Ellipse(p, center, center - new Vector2(thickness / 2f))) - thickness / 2f;
            case Shape.Star:
                return Polygon(u, Star) * s;
            case Shape.StarEmpty:
                return (MathF.Abs(Polygon(u, Star)) * s) - Math.Max(1f, thickness / 2f);
            case Shape.Play:
                return Polygon(u, PlayTriangle) * s;
            case Shape.Speaker:
                return Min(Polygon(u, SpeakerBody), Arc(u, new(0.56f, 0.5f), 0.16f, 0.035f), Arc(u, new(0.56f, 0.5f), 0.3f, 0.035f)) * s;
            case Shape.SpeakerOff:
                return Min(Polygon(u, SpeakerBody), Segment(u, new(0.68f, 0.36f), new(0.9f, 0.64f)) - 0.04f, Segment(u, new(0.68f, 0.64f), new(0.9f, 0.36f)) - 0.04f) * s;
            case Shape.ArrowLeft:
                return Min(Segment(u, new(0.2f, 0.5f), new(0.82f, 0.5f)), Segment(u, new(0.2f, 0.5f), new(0.46f, 0.24f)), Segment(u, new(0.2f, 0.5f), new(0.46f, 0.76f))) * s - 0.055f * s;
            case Shape.Check:
                return Min(Segment(u, new(0.2f, 0.52f), new(0.42f, 0.74f)), Segment(u, new(0.42f, 0.74f), new(0.82f, 0.28f))) * s - 0.06f * s;
            case Shape.Cross:
                return Min(Segment(u, new(0.24f, 0.24f), new(0.76f, 0.76f)), Segment(u, new(0.24f, 0.76f), new(0.76f, 0.24f))) * s - 0.06f * s;
            case Shape.Tip:
                return Min(
                    Circle(u, new(0.5f, 0.38f), 0.26f),
                    RoundedBox(u, new(0.5f, 0.66f), new(0.12f, 0.1f), 0.02f),
                    RoundedBox(u, new(0.5f, 0.83f), new(0.09f, 0.04f), 0.03f)) * s;
            case Shape.Trophy:
                var cup = MathF.Max(Circle(u, new(0.5f, 0.2f), 0.3f), 0.2f - u.Y);
                cup = Min(cup, RoundedBox(u, new(0.5f, 0.2f), new(0.22f, 0.06f), 0.02f));
                var handles = Min(MathF.Abs(Circle(u, new(0.25f, 0.3f), 0.1f)) - 0.025f, MathF.Abs(Circle(u, new(0.75f, 0.3f), 0.1f)) - 0.025f);
                return Min(cup, handles, RoundedBox(u, new(0.5f, 0.63f), new(0.04f, 0.12f), 0f), RoundedBox(u, new(0.5f, 0.8f), new(0.2f, 0.05f), 0.02f)) * s;
            default:
                return RoundedBox(p, center, center, 0f);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Min(float a, float b) => MathF.Min(a, b);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Min(float a, float b, float c) => MathF.Min(a, MathF.Min(b, c));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Min(float a, float b, float c, float d) => MathF.Min(MathF.Min(a, b), MathF.Min(c, d));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float RoundedBox(Vector2 p, Vector2 center, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - center) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    // Scaled circle distance: exact for circles, close enough at the edge of mild ellipses.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Ellipse(Vector2 p, Vector2 c, Vector2 radii)
    {
        var k = MathF.Min(radii.X, radii.Y);
        if (k <= 0f)
            return 1f;
        return (((p - c) / radii).Length() - 1f) * k;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return (p - (a + ab * t)).Length();
    }

    // A stroke along a circle's right side, ±50 degrees.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Arc(Vector2 p, Vector2 c, float r, float halfWidth)
    {
        var d = p - c;
        var angle = MathF.Atan2(d.Y, d.X);
        const float limit = 50f * MathF.PI / 180f;
        if (MathF.Abs(angle) <= limit)
            return MathF.Abs(d.Length() - r) - halfWidth;
        var end = c + r * new Vector2(MathF.Cos(limit), MathF.Sin(limit) * MathF.Sign(angle));
        return (p - end).Length() - halfWidth;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Polygon(Vector2 p, Vector2[] v)
    {
        var d = float.MaxValue;
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            d = MathF.Min(d, Segment(p, v[j], v[i]));
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }

        return inside ? -d : d;
    }

    private static Vector2[] StarPoints(float outer, float inner)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = -MathF.PI / 2f + i * MathF.PI / 5f;
            points[i] = new Vector2(0.5f + r * MathF.Cos(a), 0.53f + r * MathF.Sin(a));
        }

        return points;
    }

    // Clockwise from the top; a soft edge of one pixel along the cut.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float PieCoverage(Vector2 p, int w, int h, float fill)
    {
        var d = p - new Vector2(w / 2f, h / 2f);
        var angle = MathF.Atan2(d.X, -d.Y);
        if (angle < 0f)
            angle += 2f * MathF.PI;
        var cut = fill * 2f * MathF.PI;
        var along = (cut - angle) * MathF.Max(d.Length(), 1f);
        return Math.Clamp(along + 0.5f, 0f, 1f);
    }
}
