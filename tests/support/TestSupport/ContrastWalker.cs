using System.Globalization;
using System.Numerics;
using System.Text;
using Palabras.Platform;

namespace Palabras.TestSupport;

/// <summary>The worst contrast found for one label on screen, against what is drawn behind its characters.</summary>
public sealed record TextContrast(string Path, string Text, float FontSize, float Ratio, float Required, Color Ink, Color Ground)
{
    public bool Large => Required < ContrastWalker.SmallTextRatio;

    public bool Passes => Ratio >= Required;

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Path} \"{Text}\" ({FontSize:0.#} units{(Large ? ", large" : "")}): {Ratio:0.00}:1, needs {Required:0.#}:1 ({Hex(Ink)} on {Hex(Ground)})");

    public static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture, $"#{(int)MathF.Round(c.R * 255f):X2}{(int)MathF.Round(c.G * 255f):X2}{(int)MathF.Round(c.B * 255f):X2}");
}

/// <summary>
/// Walks every label an engine draws now, in drawing order as the window draws it (canvases by their
/// order, then the hierarchy; the alpha of canvas groups and tints applied), and measures each
/// visible character's colour against the colour beneath it: the pictures drawn before the label
/// that cover the character's cell (their shapes, fills and alpha composited over the window's
/// letterbox ground). Where a picture may or may not lie under a point (an icon's outline, a pie
/// fill), both grounds are measured. Text needs 4.5:1, or 3:1 from <see cref="LargeTextUnits"/> up.
/// Call it on a settled screen (no fade or entrance under way): it measures what is drawn at that frame.
/// </summary>
public static class ContrastWalker
{
    public const float SmallTextRatio = 4.5f;
    public const float LargeTextRatio = 3f;

    /// <summary>
    /// Large text is 24 pixels and up in the game's smallest usual window, 450 × 800, where a canvas
    /// unit is 0.625 pixel: 38.4 canvas units.
    /// </summary>
    public const float LargeTextUnits = 24f / (450f / Canvas.Width);

    /// <summary>In the landscape arrangement the smallest usual window is 800 × 600, where a unit is 600 / 720 pixel: 28.8 units.</summary>
    public const float WideLargeTextUnits = 24f / (600f / WindowLayout.ShortSide);

    /// <summary>The window's ground outside and under the canvas, as the desktop renderer clears it.</summary>
    public static readonly Color Letterbox = new(18f / 255f, 20f / 255f, 28f / 255f);

    // Points of a character's cell sampled, as fractions of its width and height (the glyph's body).
    private static readonly Vector2[] Samples = [new(0.5f, 0.45f), new(0.3f, 0.3f), new(0.7f, 0.3f), new(0.3f, 0.65f), new(0.7f, 0.65f)];

    /// <summary>Every label drawn now with its worst ratio, in drawing order.</summary>
    public static List<TextContrast> Measure(Engine engine)
    {
        var canvases = new List<Canvas>();
        UiRaycaster.CollectCanvases(engine, canvases);
        var drawn = new List<Drawn>();
        var results = new List<TextContrast>();
        foreach (var canvas in canvases)
        {
            var view = canvas.EffectiveCamera?.CanvasToScreenMatrix ?? Matrix3x2.Identity;
            Walk(canvas.SceneObject, view, 1f, drawn, results);
        }

        return results;
    }

    /// <summary>The labels that fall short, one a line; empty when every text reads.</summary>
    public static string Failures(Engine engine) => Failures(Measure(engine));

    public static string Failures(IEnumerable<TextContrast> measured)
    {
        var text = new StringBuilder();
        foreach (var m in measured.Where(m => !m.Passes))
            text.AppendLine(m.ToString());
        return text.ToString();
    }

    private readonly record struct Drawn(Image Image, Matrix3x2 ToLocal, Vector2 Size, Color Color);

    private static void Walk(SceneObject o, Matrix3x2 view, float alpha, List<Drawn> drawn, List<TextContrast> results)
    {
        if (!o.ActiveInHierarchy)
            return;
        foreach (var c in o.Components)
        {
            if (c is CanvasGroup { Enabled: true } g)
                alpha *= g.Alpha;
        }

        if (alpha <= 0f)
            return;
        foreach (var c in o.Components)
        {
            if (!c.IsActiveAndEnabled)
                continue;
            if (c is Image image)
                Add(image, view, alpha, drawn);
            else if (c is Label label)
                Check(label, view, alpha, drawn, results);
        }

        foreach (var child in o.Children)
            Walk(child, view, alpha, drawn, results);
    }

    private static void Add(Image image, Matrix3x2 view, float alpha, List<Drawn> drawn)
    {
        var color = image.Color * image.Tint;
        color = color with { A = color.A * alpha };
        var size = UiLayout.SizeOf(image.Transform);
        if (color.A <= 0f || image.FillAmount <= 0f || size.X <= 0f || size.Y <= 0f)
            return;
        if (!Matrix3x2.Invert(UiLayout.LocalToCanvas(image.Transform) * view, out var toLocal))
            return;
        drawn.Add(new Drawn(image, toLocal, size, color));
    }

    private static void Check(Label label, Matrix3x2 view, float alpha, List<Drawn> drawn, List<TextContrast> results)
    {
        label.ForceLayout();
        var info = label.TextInfo;
        if (info.CharacterCount == 0)
            return;
        var m = UiLayout.LocalToCanvas(label.Transform) * view;
        var size = info.FontSize * new Vector2(m.M21, m.M22).Length();
        var required = size >= (label.Engine.Layout.IsLandscape ? WideLargeTextUnits : LargeTextUnits) ? LargeTextRatio : SmallTextRatio;
        TextContrast? worst = null;
        var chars = info.CharacterInfo;
        // The canvas has the window's shape: the portrait column or a landscape one.
        var canvas = label.Engine.Layout.Size;
        for (var i = 0; i < chars.Length; i++)
        {
            ref readonly var ch = ref chars[i];
            if (!ch.IsVisible || char.IsWhiteSpace(ch.Character))
                continue;
            var ink = info.RenderedColor(i).ToColor() * label.Tint;
            ink = ink with { A = ink.A * alpha };
            if (ink.A <= 0f)
                continue;
            foreach (var s in Samples)
            {
                var p = Vector2.Transform(new Vector2(ch.Left + s.X * ch.Width, ch.Bottom + s.Y * ch.Height), m);
                // Off the canvas nothing is drawn.
                if (p.X < 0f || p.Y < 0f || p.X >= canvas.X || p.Y >= canvas.Y)
                    continue;
                foreach (var ground in Grounds(p, drawn))
                {
                    var seen = ColorMath.Over(ink, ground);
                    var ratio = ColorMath.Ratio(seen, ground);
                    if (worst is null || ratio < worst.Ratio)
                        worst = new TextContrast(PathOf(label.SceneObject), Snippet(info.Text), size, ratio, required, seen, ground);
                }
            }
        }

        if (worst is not null)
            results.Add(worst);
    }

    // The grounds a canvas point may show before the label: a few, where an outline may or may not lie under it.
    private static List<Color> Grounds(Vector2 p, List<Drawn> drawn)
    {
        var grounds = new List<Color> { Letterbox };
        foreach (var d in drawn)
        {
            var cover = Covers(d, Vector2.Transform(p, d.ToLocal));
            if (cover == Coverage.None)
                continue;
            var count = grounds.Count;
            for (var i = 0; i < count; i++)
            {
                var over = ColorMath.Over(d.Color, grounds[i]);
                if (cover == Coverage.Full)
                    grounds[i] = over;
                else if (grounds.Count < 32)
                    grounds.Add(over);
            }
        }

        return grounds;
    }

    private enum Coverage
    {
        None,
        Maybe,
        Full,
    }

    private static Coverage Covers(Drawn d, Vector2 local)
    {
        var image = d.Image;
        var size = d.Size;
        var origin = Vector2.Zero;
        if (image.PreserveAspect || ShapeNames.IsIcon(image.Sprite))
        {
            var side = MathF.Min(size.X, size.Y);
            origin = (size - new Vector2(side)) / 2f;
            size = new Vector2(side);
        }

        var q = local - origin;
        if (q.X < 0f || q.Y < 0f || q.X >= size.X || q.Y >= size.Y)
            return Coverage.None;
        var fill = Math.Clamp(image.FillAmount, 0f, 1f);
        if (fill < 1f)
        {
            switch (image.FillMethod)
            {
                case FillMethod.Horizontal when q.X >= fill * size.X:
                case FillMethod.Vertical when q.Y >= fill * size.Y:
                    return Coverage.None;
                case FillMethod.Radial360:
                    return Coverage.Maybe;
            }
        }

        var center = size / 2f;
        var d2 = q - center;
        switch (image.Sprite)
        {
            case ShapeNames.Rect:
                return Coverage.Full;
            case ShapeNames.Rounded:
            {
                var r = MathF.Min(image.CornerRadius, MathF.Min(size.X, size.Y) / 2f);
                var corner = Vector2.Max(Vector2.Abs(d2) - (center - new Vector2(r)), Vector2.Zero);
                return corner.Length() <= r ? Coverage.Full : Coverage.None;
            }

            case ShapeNames.Circle:
                return Ellipse(d2, center) <= 1f ? Coverage.Full : Coverage.None;
            case ShapeNames.Ring:
            {
                var inner = center - new Vector2(image.Thickness);
                var outside = Ellipse(d2, center) > 1f;
                var inHole = inner.X > 0f && inner.Y > 0f && Ellipse(d2, inner) < 1f;
                return outside || inHole ? Coverage.None : Coverage.Full;
            }

            default:
                // An icon's outline: the point may fall on it or between its strokes.
                return Coverage.Maybe;
        }
    }

    private static float Ellipse(Vector2 d, Vector2 radii) => d.X * d.X / (radii.X * radii.X) + d.Y * d.Y / (radii.Y * radii.Y);

    private static string Snippet(string text)
    {
        var flat = text.Replace('\n', ' ');
        return flat.Length <= 40 ? flat : flat[..39] + "…";
    }

    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var s = o; s is not null; s = s.Parent)
            names.Add(s.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
