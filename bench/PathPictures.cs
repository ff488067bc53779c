/*
 * Renders four sample paths from `PathMeasurements` to PNG files with SkiaSharp. `Run` lists the
 * pictures and passes them one at a time to `Draw`, which measures the path, sizes the image and
 * lays out a title, a main panel, an optional enlarged panel and a legend. Both panels go through
 * the same `DrawPath`; only the `View`, which turns path units into pixels, and the point labels
 * differ. The paths must arrive with their sample tables built, which the `PathMeasurements`
 * factories see to.
 */
using System.Globalization;
using System.Numerics;
using Palabras.Paths;
using SkiaSharp;

namespace Palabras.Bench;

/// <summary>
/// `dotnet run -c Release --project bench -- draw-paths [FOLDER]`: pictures of the paths measure-paths measures,
/// as PNG files (docs/paths by default). Each shows the curve, its control points, the stored sample table,
/// 50 equal steps of the arc-length percentage and a few nearest-point queries; paths much longer than they
/// are wide get a second panel that enlarges their sharpest turn.
/// </summary>
public static class PathPictures
{
    private const int Width = 1200;
    private const float Margin = 40f;

    private static readonly SKColor Ground = new(0xFA, 0xF8, 0xF3);
    private static readonly SKColor Ink = new(0x30, 0x33, 0x3A);
    private static readonly SKColor Sample = new(0x9A, 0x9E, 0xA8);
    private static readonly SKColor Control = new(0xF0, 0x8C, 0x1E);
    private static readonly SKColor Step = new(0x2A, 0x6F, 0xDB);
    private static readonly SKColor Query = new(0x8E, 0x3B, 0xC9);
    private static readonly SKColor Found = new(0x1F, 0x9D, 0x55);

    /// <summary>
    /// `Queries` are the targets of the nearest-point search and also widen the picture's bounds. A
    /// null `Detail` means no enlarged panel; otherwise `Half` is half that panel's height in path
    /// units.
    /// </summary>
    private sealed record Picture(string File, string Title, CurvePath Path, Vector3[] Queries, (Vector3 Centre, float Half)? Detail);

    public static void Run(string folder)
    {
        Directory.CreateDirectory(folder);
        var pictures = new[]
        {
            new Picture("zigzag.png", "zig-zag: 15 Hermite curves of about 40", PathMeasurements.MakeZigZag(),
                new Vector3[] { new(20, 0, 10), new(45, 0, 40), new(-6, 0, 62), new(30, 0, 87), new(12, 0, 30) }, null),
            new Picture("loop.png", "the default square, looped (Hermite)", PathMeasurements.MakeLoop(),
                new Vector3[] { new(0, 0, 0), new(30, 0, 5), new(-28, 0, -28), new(5, 0, 26), new(-10, 0, -12) }, null),
            new Picture("uneven.png", "uneven segments 1, 40, 2, 60, 0.5, 30, 3 (Hermite)", PathMeasurements.MakeUneven(false),
                new Vector3[] { new(20, 0, 6), new(70, 0, -5), new(103, 0, 4), new(-1.5f, 0, 1.2f), new(0.8f, 0, 0.6f), new(120, 0, 0) },
                (new Vector3(-0.6f, 0, 1f), 1.5f)),
            new Picture("hundred.png", "five curves of 100 among ten of 0.2 (Hermite)", PathMeasurements.MakeHundredAndTiny(),
                new Vector3[] { new(50, 0, 8), new(97f, 0, -1.5f), new(103f, 0, 1.8f), new(250, 0, -4), new(300.9f, 0, 3), new(460, 0, 5) },
                (new Vector3(100.3f, 0, 0.4f), 2.8f)),
        };
        foreach (Picture picture in pictures)
        {
            string file = System.IO.Path.Combine(folder, picture.File);
            Draw(picture, file);
            Console.WriteLine($"wrote {file}");
        }
    }

    private static void Draw(Picture picture, string file)
    {
        CurvePath path = picture.Path;
        // The queries are part of the bounds, so a target far from the curve still lands inside
        // the picture.
        var (min, max) = Bounds(path, picture.Queries);
        // The width fills the image between the margins. The lower limit avoids a division by zero
        // for a path with no extent in x.
        float scale = (Width - 2 * Margin) / Math.Max(max.X - min.X, 1e-3f);
        // Long flat paths get at least 180 pixels: the path of about 502 units is drawn at roughly
        // 2.2 pixels a unit, so its 12 units of z would fill only some 27.
        float mainHeight = Math.Max((max.Z - min.Z) * scale, 180f) + 2 * Margin;
        float detailHeight = picture.Detail is null ? 0f : 420f;
        // 70 pixels for the title lines above the panels and 46 for the legend below.
        int height = (int)(70f + mainHeight + detailHeight + 46f);

        using var surface = SKSurface.Create(new SKImageInfo(Width, height));
        SKCanvas canvas = surface.Canvas;
        canvas.Clear(Ground);
        using SKTypeface face = Typeface();
        using var title = new SKFont(face, 22f);
        using var small = new SKFont(face, 14f);
        using var text = new SKPaint { Color = Ink, IsAntialias = true };

        canvas.DrawText(picture.Title, Margin, 34f, title, text);
        canvas.DrawText(
            string.Create(CultureInfo.InvariantCulture, $"length {path.pathLength:F1}, {path.realNumberOfPoints} control points, {path.storedValueArraySize} stored samples (one every {path.pathLength / (path.storedValueArraySize - 1):F3})"),
            Margin, 58f, small, text);

        // Main panel: the whole path, x to the right and z up, one scale for both.
        float centreZ = 0.5f * (min.Z + max.Z);
        // The origin is where path point (0, 0) falls on the image. It is chosen so that `min.X`
        // lands on the left margin and `centreZ` in the middle of the panel.
        var main = new View(new Vector2(Margin - min.X * scale, 70f + mainHeight / 2 + centreZ * scale), scale);
        DrawPath(canvas, path, picture.Queries, main, small, labels: true);

        if (picture.Detail is { } detail)
        {
            float top = 70f + mainHeight;
            // The whole width, as tall as the panel: detail.Half is half its height in path units.
            float detailScale = (detailHeight - 2 * Margin) / (2 * detail.Half);
            // Half the frame's width in path units. With `Half` = 1.5 the scale is 340 / 3 ≈ 113
            // pixels a unit, so the frame shows about 4.9 units to either side of the centre.
            float halfWidth = (Width / 2f - Margin) / detailScale;
            var frame = new SKRect(Margin, top + Margin, Width - Margin, top + detailHeight - Margin);
            using var border = new SKPaint { Color = Sample, IsStroke = true, StrokeWidth = 1f, IsAntialias = true };
            canvas.DrawRect(frame, border);
            canvas.DrawText(string.Create(CultureInfo.InvariantCulture, $"enlarged {detailScale / scale:F0}×: the sharpest turn"), frame.Left, frame.Top - 8f, small, text);
            // The same square marked on the main panel.
            Vector2 a = main.Map(detail.Centre - new Vector3(halfWidth, 0, detail.Half));
            Vector2 b = main.Map(detail.Centre + new Vector3(halfWidth, 0, detail.Half));
            // Mapping flips z, so the two corners are sorted first. The 4-pixel minimum keeps the
            // mark visible when the enlarged region is tiny on the main panel.
            canvas.DrawRect(SKRect.Create(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(MathF.Abs(b.X - a.X), 4f), MathF.Max(MathF.Abs(b.Y - a.Y), 4f)), border);
            canvas.Save();
            // The whole path is drawn again at the larger scale, so the clip cuts off what falls
            // outside the frame. `Restore` lifts it before the legend is drawn.
            canvas.ClipRect(frame);
            // Puts `detail.Centre` in the middle of the frame.
            var zoom = new View(new Vector2(Width / 2f - detail.Centre.X * detailScale, frame.MidY + detail.Centre.Z * detailScale), detailScale);
            DrawPath(canvas, path, picture.Queries, zoom, small, labels: false);
            canvas.Restore();
        }

        Legend(canvas, height - 22f, small);
        using SKImage image = surface.Snapshot();
        using SKData png = image.Encode(SKEncodedImageFormat.Png, 100);
        using FileStream stream = File.Create(file);
        png.SaveTo(stream);
    }

    /// <summary>
    /// Maps the x-z plane to pixels and ignores y. Image y grows downwards, so z is subtracted:
    /// with origin (100, 200) and scale 2, a point at x = 3, z = 5 lands on (106, 190).
    /// </summary>
    private readonly record struct View(Vector2 Origin, float Scale)
    {
        public Vector2 Map(Vector3 p) => new(Origin.X + p.X * Scale, Origin.Y - p.Z * Scale);
    }

    /// <summary>
    /// Later layers cover earlier ones: curve, sample ticks, equal steps, control points, then
    /// queries. Marker sizes and line widths are in pixels, so they look the same in both panels,
    /// whatever the scale.
    /// </summary>
    private static void DrawPath(SKCanvas canvas, CurvePath path, Vector3[] queries, View view, SKFont font, bool labels)
    {
        using var ink = new SKPaint { Color = Ink, IsStroke = true, StrokeWidth = 2f, IsAntialias = true, StrokeJoin = SKStrokeJoin.Round };
        using var sample = new SKPaint { Color = Sample, IsStroke = true, StrokeWidth = 1f, IsAntialias = true };
        using var step = new SKPaint { Color = Step, IsAntialias = true };
        using var control = new SKPaint { Color = Control, IsAntialias = true };
        using var query = new SKPaint { Color = Query, IsStroke = true, StrokeWidth = 2f, IsAntialias = true };
        using var found = new SKPaint { Color = Found, IsAntialias = true };
        using var link = new SKPaint { Color = Found, IsStroke = true, StrokeWidth = 1.5f, IsAntialias = true, PathEffect = SKPathEffect.CreateDash(new[] { 5f, 4f }, 0f) };
        using var label = new SKPaint { Color = Ink, IsAntialias = true };

        // The curve, densely in curve parameter.
        using (var curve = new SKPath())
        {
            const int dense = 20000;
            for (int i = 0; i <= dense; i++)
            {
                // The `true` asks for a position by raw curve parameter. The 50 steps below leave
                // it out and so go by the arc-length percentage.
                Vector2 p = view.Map(path.GetPathPosition(i / (float)dense, true));
                if (i == 0)
                    curve.MoveTo(p.X, p.Y);
                else
                    curve.LineTo(p.X, p.Y);
            }
            canvas.DrawPath(curve, ink);
        }

        // The stored samples: a short tick across the path at each, along its stored direction.
        Vector3[] stored = path.storedPoints!;
        for (int i = 0; i < path.storedValueArraySize; i++)
        {
            // Sample `i` of `n` belongs to percentage i / (n − 1), so the first is at 0 and the
            // last at 1.
            Vector3 direction = path.GetPathDirection(i / (float)(path.storedValueArraySize - 1));
            // The path runs along (X, −Z) on the image, and its dot product with (Z, X) is zero.
            var across = new Vector2(direction.Z, direction.X); // perpendicular on screen (z is up)
            // Normalising a zero vector would give NaN, so a sample without a direction in this
            // plane keeps a tick of no length.
            if (across.LengthSquared() > 0f)
                across = Vector2.Normalize(across) * 5f;
            Vector2 p = view.Map(stored[i]);
            canvas.DrawLine(p.X - across.X, p.Y - across.Y, p.X + across.X, p.Y + across.Y, sample);
        }

        // 50 equal steps of the arc-length percentage.
        for (int k = 0; k <= 50; k++)
        {
            // 51 dots, since both ends are included. Uneven gaps between them along the curve
            // would show that the percentage does not follow its length.
            Vector2 p = view.Map(path.GetPathPosition(k / 50f));
            canvas.DrawCircle(p.X, p.Y, 4f, step);
        }

        for (int i = 0; i < path.realNumberOfPoints; i++)
        {
            Vector2 p = view.Map(path[i].worldPosition);
            canvas.DrawCircle(p.X, p.Y, 7f, control);
            if (labels)
                canvas.DrawText(i.ToString(CultureInfo.InvariantCulture), p.X + 8f, p.Y - 8f, font, label);
        }

        foreach (Vector3 q in queries)
        {
            Vector2 from = view.Map(q);
            // The search returns a percentage, not a point, so it goes back through
            // `GetPathPosition` to find where the link ends.
            Vector2 to = view.Map(path.GetPathPosition(path.GetNearestPoint(q)));
            canvas.DrawLine(from.X, from.Y, to.X, to.Y, link);
            canvas.DrawLine(from.X - 6f, from.Y - 6f, from.X + 6f, from.Y + 6f, query);
            canvas.DrawLine(from.X - 6f, from.Y + 6f, from.X + 6f, from.Y - 6f, query);
            canvas.DrawCircle(to.X, to.Y, 5f, found);
        }
    }

    private static void Legend(SKCanvas canvas, float y, SKFont font)
    {
        using var text = new SKPaint { Color = Ink, IsAntialias = true };
        float x = Margin;
        // Draws one entry and moves the shared `x` past it, so the order of the calls below is the
        // order from left to right.
        void Item(SKColor colour, string name, bool cross = false)
        {
            using var paint = new SKPaint { Color = colour, IsAntialias = true, StrokeWidth = 2f, IsStroke = cross };
            if (cross)
            {
                canvas.DrawLine(x - 5f, y - 10f, x + 5f, y, paint);
                canvas.DrawLine(x - 5f, y, x + 5f, y - 10f, paint);
            }
            else
            {
                canvas.DrawCircle(x, y - 5f, 6f, paint);
            }
            canvas.DrawText(name, x + 12f, y, font, text);
            // The next marker's centre comes 30 pixels after the end of this text: a name 100
            // pixels wide ends at x + 112 and the next entry starts at x + 142.
            x += 24f + font.MeasureText(name) + 18f;
        }
        Item(Control, "control points");
        Item(Sample, "stored samples (ticks)");
        Item(Step, "50 equal steps of the arc-length percentage");
        Item(Query, "query", cross: true);
        Item(Found, "nearest point found");
    }

    private static (Vector3 Min, Vector3 Max) Bounds(CurvePath path, Vector3[] queries)
    {
        // The limits start inverted, so the first point sets both.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        // The extent is taken from 4001 samples rather than the control points, because a Hermite
        // curve can swing out beyond them.
        for (int i = 0; i <= 4000; i++)
        {
            Vector3 p = path.GetPathPosition(i / 4000f, true);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        foreach (Vector3 q in queries)
        {
            min = Vector3.Min(min, q);
            max = Vector3.Max(max, q);
        }
        return (min, max);
    }

    /// <summary>DejaVu Sans where the Debian package puts it, else Skia's default face.</summary>
    private static SKTypeface Typeface()
    {
        const string dejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        return File.Exists(dejaVu) ? SKTypeface.FromFile(dejaVu) : SKTypeface.Default;
    }
}
