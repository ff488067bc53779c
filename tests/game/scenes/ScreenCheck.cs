using System.Numerics;
using Palabras.Platform;

namespace Palabras.Game.Tests.Scenes;

/// <summary>
/// What a player would see wrong on a built screen, in words: a control out of the window, two
/// controls over each other, a text out of its box or out of the card it sits on, a text under a
/// control it does not belong to. Rectangles are in canvas units, as drawn (scale and moves included).
/// </summary>
internal static class ScreenCheck
{
    private const float Slack = 0.5f;

    /// <summary>The problems of the screen under <paramref name="root"/>, with <paramref name="also"/> (controls drawn over it, such as the sound button).</summary>
    public static List<string> Problems(SceneObject root, params SceneObject[] also)
    {
        var problems = new List<string>();
        var canvas = root.Engine.Layout.Size;
        var window = new UiRect(0f, 0f, canvas.X, canvas.Y);
        var controls = Controls(root).Concat(also.SelectMany(Controls)).Distinct().ToList();

        foreach (var c in controls)
        {
            var r = Bounds(c.Transform);
            if (!Inside(r, window))
                problems.Add($"{c.Path} leaves the window: {Show(r)} in {canvas.X:0}x{canvas.Y:0}");
        }

        for (var i = 0; i < controls.Count; i++)
        {
            for (var j = i + 1; j < controls.Count; j++)
            {
                var (a, b) = (Bounds(controls[i].Transform), Bounds(controls[j].Transform));
                if (Overlap(a, b))
                    problems.Add($"{controls[i].Path} and {controls[j].Path} overlap: {Show(a)} and {Show(b)}");
            }
        }

        foreach (var label in Labels(root))
        {
            label.ForceLayout();
            var info = label.TextInfo;
            if (!Ink(info, out var ink))
                continue;
            var box = UiLayout.LocalRect(label.Transform);
            var own = new UiRect(0f, 0f, box.Width, box.Height);
            var path = label.SceneObject.Path;
            if (!Inside(ink, own))
                problems.Add($"the text of {path} (\"{Short(info.Text)}\", {info.FontSize:0.#}) leaves its box: {Show(ink)} in {Show(own)}");
            if (BrokenWord(info) is { } word)
                problems.Add($"the text of {path} breaks \"{word}\" across two lines at {info.FontSize:0.#}");
            var drawn = Map(ink, UiLayout.LocalToCanvas(label.Transform));
            if (!Inside(drawn, window))
                problems.Add($"the text of {path} leaves the window: {Show(drawn)}");
            if (Card(label.SceneObject) is { } card && !Inside(drawn, Bounds(card.Transform)))
                problems.Add($"the text of {path} leaves {card.Path}: {Show(drawn)} in {Show(Bounds(card.Transform))}");
            var owner = Control(label.SceneObject);
            foreach (var c in controls)
            {
                if (c != owner && Overlap(drawn, Bounds(c.Transform)) && !IsAncestor(c, label.SceneObject))
                    problems.Add($"the text of {path} runs under {c.Path}: {Show(drawn)} and {Show(Bounds(c.Transform))}");
            }
        }

        return problems;
    }

    /// <summary>The smallest text drawn under <paramref name="root"/>, in canvas units.</summary>
    public static (float Size, string Path) SmallestText(SceneObject root) =>
        Labels(root).Where(l => Ink(l.TextInfo, out _)).Select(l => (l.TextInfo.FontSize * Scale(l.Transform), l.SceneObject.Path)).MinBy(t => t.Item1);

    /// <summary>The controls shown under a root: active buttons.</summary>
    public static List<SceneObject> Controls(SceneObject root) =>
        Under(root).Where(o => o.GetComponent<Button>() is { IsActiveAndEnabled: true }).ToList();

    /// <summary>The element's rectangle as drawn, in canvas units: the bounds of its four corners.</summary>
    public static UiRect Bounds(Transform t)
    {
        var size = UiLayout.SizeOf(t);
        return Map(new UiRect(0f, 0f, size.X, size.Y), UiLayout.LocalToCanvas(t));
    }

    public static bool Overlap(UiRect a, UiRect b) =>
        MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X) > Slack
        && MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y) > Slack;

    public static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack
        && inner.X + inner.Width <= outer.X + outer.Width + Slack && inner.Y + inner.Height <= outer.Y + outer.Height + Slack;

    private static IEnumerable<Label> Labels(SceneObject root) =>
        Under(root).SelectMany(o => o.Components.OfType<Label>()).Where(l => l.IsActiveAndEnabled && Alpha(l.SceneObject) > 0f);

    private static IEnumerable<SceneObject> Under(SceneObject root)
    {
        if (!root.ActiveInHierarchy)
            yield break;
        yield return root;
        foreach (var child in root.Children)
        {
            foreach (var o in Under(child))
                yield return o;
        }
    }

    // The ink of the visible characters in the label's own space.
    private static bool Ink(TextInfo info, out UiRect ink)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (ref readonly var c in info.CharacterInfo)
        {
            if (!c.IsVisible)
                continue;
            minX = MathF.Min(minX, c.Left);
            minY = MathF.Min(minY, c.Bottom);
            maxX = MathF.Max(maxX, c.Left + c.Width);
            maxY = MathF.Max(maxY, c.Bottom + c.Height);
        }

        ink = new UiRect(minX, minY, maxX - minX, maxY - minY);
        return maxX > minX;
    }

    // A word cut where a line ends: two letters next to each other on two lines.
    private static string? BrokenWord(TextInfo info)
    {
        var chars = info.CharacterInfo;
        for (var i = 1; i < chars.Length; i++)
        {
            if (chars[i].LineNumber != chars[i - 1].LineNumber && char.IsLetterOrDigit(chars[i].Character) && char.IsLetterOrDigit(chars[i - 1].Character))
            {
                var start = i - 1;
                while (start > 0 && char.IsLetterOrDigit(chars[start - 1].Character))
                    start--;
                var end = i;
                while (end < chars.Length - 1 && char.IsLetterOrDigit(chars[end + 1].Character))
                    end++;
                return info.Text.Substring(start, end - start + 1);
            }
        }

        return null;
    }

    // The nearest image above the label that is not a full-window ground: the card or button it is written on.
    private static SceneObject? Card(SceneObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<Image>() is { } image && image.IsActiveAndEnabled && !p.Transform.Stretch)
                return p;
        }

        return null;
    }

    private static SceneObject? Control(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.GetComponent<Button>() is not null)
                return p;
        }

        return null;
    }

    private static bool IsAncestor(SceneObject a, SceneObject of)
    {
        for (var p = of.Parent; p is not null; p = p.Parent)
        {
            if (p == a)
                return true;
        }

        return false;
    }

    private static float Alpha(SceneObject o)
    {
        var alpha = 1f;
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.GetComponent<CanvasGroup>() is { Enabled: true } g)
                alpha *= g.Alpha;
        }

        return alpha;
    }

    private static float Scale(Transform t)
    {
        var m = UiLayout.LocalToCanvas(t);
        return new Vector2(m.M21, m.M22).Length();
    }

    private static UiRect Map(UiRect r, Matrix3x2 m)
    {
        Span<Vector2> corners = [new(r.X, r.Y), new(r.X + r.Width, r.Y), new(r.X, r.Y + r.Height), new(r.X + r.Width, r.Y + r.Height)];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, m);
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }

        return new UiRect(minX, minY, maxX - minX, maxY - minY);
    }

    private static string Show(UiRect r) => $"({r.X:0.#}, {r.Y:0.#}) {r.Width:0.#}x{r.Height:0.#}";

    private static string Short(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
