using System.Numerics;

namespace Palabras.Platform;

public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}

public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// A text label: text, colour, size, bold, alignment, word wrap and optional automatic sizing between
/// <see cref="FontSizeMin"/> and <see cref="FontSizeMax"/>. It lays itself out after every frame when
/// something changed (text, style, rectangle, font metrics), so sizes chosen by automatic sizing are
/// readable from the next frame on: code that sets a text reads its size a frame later.
/// </summary>
public class Label : Graphic
{
    private const float AutoSizeStep = 0.5f;

    private readonly List<StyledChar> _chars = [];
    private readonly List<string> _linkIds = [];
    private string _text = "";
    private float _fontSize = 36f;
    private bool _autoSizing;
    private float _min = 18f;
    private float _max = 72f;
    private bool _bold;
    private bool _wrap = true;
    private HorizontalAlignment _hAlign = HorizontalAlignment.Center;
    private VerticalAlignment _vAlign = VerticalAlignment.Middle;
    private Color _laidColor;
    private bool _dirty = true;
    private bool _parsed;
    private Vector2 _laidSize;
    private int _fontsVersion = -1;

    public TextInfo TextInfo { get; } = new();

    /// <summary>Markup is read only by rich-text labels.</summary>
    protected virtual bool RichText => false;

    public string Text
    {
        get => _text;
        set => Set(ref _text, value ?? "", reparse: true);
    }

    /// <summary>The size text is drawn at; with automatic sizing on, the size it chose at the last layout.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, value, reparse: false);
    }

    public bool EnableAutoSizing
    {
        get => _autoSizing;
        set => Set(ref _autoSizing, value, reparse: false);
    }

    public float FontSizeMin
    {
        get => _min;
        set => Set(ref _min, value, reparse: false);
    }

    public float FontSizeMax
    {
        get => _max;
        set => Set(ref _max, value, reparse: false);
    }

    public bool Bold
    {
        get => _bold;
        set => Set(ref _bold, value, reparse: true);
    }

    public bool WordWrap
    {
        get => _wrap;
        set => Set(ref _wrap, value, reparse: false);
    }

    public HorizontalAlignment HorizontalAlignment
    {
        get => _hAlign;
        set => Set(ref _hAlign, value, reparse: false);
    }

    public VerticalAlignment VerticalAlignment
    {
        get => _vAlign;
        set => Set(ref _vAlign, value, reparse: false);
    }

    /// <summary>Lays the text out now if anything changed; the layout step otherwise runs after every frame.</summary>
    public void ForceLayout()
    {
        var size = UiLayout.SizeOf(Transform);
        if (!_dirty && size == _laidSize && _fontsVersion == Fonts.Version && _laidColor == Color)
            return;
        if (!_parsed || _laidColor != Color)
        {
            TextMarkup.Parse(_text, Color, _bold, RichText, _chars, _linkIds);
            _parsed = true;
        }

        _laidColor = Color;
        _laidSize = size;
        _fontsVersion = Fonts.Version;
        _dirty = false;
        var metrics = Fonts.Metrics;
        if (_autoSizing)
            _fontSize = ChooseSize(metrics, size);
        Layout(metrics, size, _fontSize);
    }

    /// <summary>Pushes edited vertex colours (<see cref="MeshInfo.Colors32"/>) to what is drawn.</summary>
    public void UpdateVertexData()
    {
        foreach (var mesh in TextInfo.MeshInfo)
        {
            if (mesh.Rendered.Length != mesh.Colors32.Length)
                mesh.Rendered = new Color32[mesh.Colors32.Length];
            Array.Copy(mesh.Colors32, mesh.Rendered, mesh.Colors32.Length);
        }
    }

    /// <summary>Whether a screen point lies within the label's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen, Camera? camera) => UiLayout.ContainsScreenPoint(Transform, screen, camera);

    /// <summary>The index of the link whose characters lie under a screen point, -1 when none.</summary>
    public int FindIntersectingLink(Vector2 screen, Camera? camera)
    {
        ForceLayout();
        if (TextInfo.LinkCount == 0 || !UiLayout.ScreenToLocal(Transform, screen, camera, out var p))
            return -1;
        foreach (ref readonly var c in TextInfo.CharacterInfo)
        {
            if (c.LinkIndex >= 0 && c.Character != '\n' && new UiRect(c.Left, c.Bottom, c.Width, c.Height).Contains(p))
                return c.LinkIndex;
        }

        return -1;
    }

    protected override void OnAfterFrame() => ForceLayout();

    private void Set<T>(ref T field, T value, bool reparse)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        _dirty = true;
        if (reparse)
            _parsed = false;
    }

    private float ChooseSize(IFontMetrics metrics, Vector2 box)
    {
        var min = Math.Min(_min, _max);
        var max = Math.Max(_min, _max);
        if (Fits(metrics, box, max))
            return max;
        var steps = (int)((max - min) / AutoSizeStep);
        int lo = 0, hi = steps;
        // Largest size that fits; the minimum is taken even when it does not.
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (Fits(metrics, box, min + mid * AutoSizeStep))
                lo = mid;
            else
                hi = mid - 1;
        }

        return min + lo * AutoSizeStep;
    }

    private bool Fits(IFontMetrics metrics, Vector2 box, float size)
    {
        // A word broken across lines reads badly: a smaller size that keeps words whole wins.
        var (width, lines, brokeWord) = Measure(metrics, box.X, size, null);
        var lineHeight = LineHeight(metrics, size);
        return !brokeWord && width <= box.X + 0.001f && lines * lineHeight <= box.Y + 0.001f;
    }

    private float LineHeight(IFontMetrics metrics, float size) => Math.Max(metrics.LineHeight(size, false), metrics.LineHeight(size, true));

    /// <summary>Breaks the text into lines; writes each character's line and x into <paramref name="output"/> when given. Returns the widest line, the line count and whether a word had to be broken.</summary>
    private (float Width, int Lines, bool BrokeWord) Measure(IFontMetrics metrics, float boxWidth, float size, CharacterInfo[]? output)
    {
        var line = 0;
        var x = 0f;
        var widest = 0f;
        var lineStart = 0;
        var lastSpace = -1;
        var brokeWord = false;
        for (var i = 0; i < _chars.Count; i++)
        {
            var sc = _chars[i];
            if (sc.Character == '\n')
            {
                widest = Math.Max(widest, TrimmedWidth(metrics, size, lineStart, i));
                Place(output, i, line, x, 0f);
                line++;
                x = 0f;
                lineStart = i + 1;
                lastSpace = -1;
                continue;
            }

            var advance = metrics.Advance(sc.Character, size, sc.Bold);
            if (_wrap && !char.IsWhiteSpace(sc.Character) && x + advance > boxWidth + 0.001f && i > lineStart)
            {
                // Break after the last space of the line, or before this character when the word fills the line.
                var breakAt = lastSpace >= lineStart ? lastSpace + 1 : i;
                brokeWord |= breakAt == i && lastSpace < lineStart;
                widest = Math.Max(widest, TrimmedWidth(metrics, size, lineStart, breakAt));
                line++;
                x = 0f;
                lineStart = breakAt;
                lastSpace = -1;
                for (var j = breakAt; j < i; j++)
                {
                    var a = metrics.Advance(_chars[j].Character, size, _chars[j].Bold);
                    Place(output, j, line, x, a);
                    x += a;
                }
            }

            if (char.IsWhiteSpace(sc.Character))
                lastSpace = i;
            Place(output, i, line, x, advance);
            x += advance;
        }

        widest = Math.Max(widest, TrimmedWidth(metrics, size, lineStart, _chars.Count));
        return (widest, _chars.Count == 0 ? 0 : line + 1, brokeWord);
    }

    private float TrimmedWidth(IFontMetrics metrics, float size, int start, int end)
    {
        while (end > start && char.IsWhiteSpace(_chars[end - 1].Character))
            end--;
        var w = 0f;
        for (var i = start; i < end; i++)
            w += metrics.Advance(_chars[i].Character, size, _chars[i].Bold);
        return w;
    }

    private static void Place(CharacterInfo[]? output, int i, int line, float x, float advance)
    {
        if (output is null)
            return;
        output[i].LineNumber = line;
        output[i].Left = x;
        output[i].Width = advance;
    }

    /// <summary>Lays the characters out in <paramref name="box"/> at <paramref name="size"/>: their cells, lines, vertices and links.</summary>
    private void Layout(IFontMetrics metrics, Vector2 box, float size)
    {
        var info = TextInfo;
        var count = _chars.Count;
        var chars = StyledCharacters(info, count);
        var (_, lines, _) = Measure(metrics, box.X, size, chars);
        AlignLines(chars, count, box, lines, LineHeight(metrics, size));
        SetVertices(info, chars, count);
        SetLinks(info, chars, count);

        info.LinkCount = _linkIds.Count;
        info.CharacterCount = count;
        info.LineCount = lines;
        info.FontSize = size;
        if (info.Text.Length != count || !SameText(info.Text, _chars))
            info.Text = BuildText(_chars);
        UpdateVertexData();
    }

    /// <summary>Each character with its style from the markup, before it is placed.</summary>
    private CharacterInfo[] StyledCharacters(TextInfo info, int count)
    {
        if (info.Characters.Length < count)
            info.Characters = new CharacterInfo[count];
        var chars = info.Characters;
        for (var i = 0; i < count; i++)
        {
            var sc = _chars[i];
            chars[i] = new CharacterInfo
            {
                Character = sc.Character,
                Bold = sc.Bold,
                SubMeshIndex = sc.Bold ? 1 : 0,
                IsVisible = !char.IsWhiteSpace(sc.Character) && !char.IsControl(sc.Character),
                LinkIndex = sc.LinkIndex,
                StyleColor = sc.Color.ToColor32(),
            };
        }

        return chars;
    }

    /// <summary>Aligns each line by its width without trailing white space (an empty text has no line), and sets each cell's bottom and height.</summary>
    private void AlignLines(CharacterInfo[] chars, int count, Vector2 box, int lines, float lineHeight)
    {
        var top = _vAlign switch
        {
            VerticalAlignment.Top => box.Y,
            VerticalAlignment.Bottom => lines * lineHeight,
            _ => (box.Y + lines * lineHeight) / 2f,
        };

        var lineFirst = 0;
        for (var i = 0; count > 0 && i <= count; i++)
        {
            if (i < count && chars[i].LineNumber == chars[lineFirst].LineNumber)
                continue;
            var end = i;
            while (end > lineFirst && !chars[end - 1].IsVisible && chars[end - 1].Character != '\u00A0')
                end--;
            var width = end > lineFirst ? chars[end - 1].Left + chars[end - 1].Width - chars[lineFirst].Left : 0f;
            var shift = _hAlign switch
            {
                HorizontalAlignment.Left => 0f,
                HorizontalAlignment.Right => box.X - width,
                _ => (box.X - width) / 2f,
            } - (lineFirst < count ? chars[lineFirst].Left : 0f);
            for (var j = lineFirst; j < i; j++)
            {
                chars[j].Left += shift;
                chars[j].Bottom = top - (chars[j].LineNumber + 1) * lineHeight;
                chars[j].Height = lineHeight;
            }

            lineFirst = i;
        }
    }

    /// <summary>Vertices: four per visible character, in order, per sub-mesh, coloured by the markup.</summary>
    private static void SetVertices(TextInfo info, CharacterInfo[] chars, int count)
    {
        Span<int> vertexCounts = stackalloc int[2];
        for (var i = 0; i < count; i++)
        {
            ref var c = ref chars[i];
            c.VertexIndex = vertexCounts[c.SubMeshIndex];
            if (c.IsVisible)
                vertexCounts[c.SubMeshIndex] += 4;
        }

        for (var m = 0; m < 2; m++)
        {
            var mesh = info.MeshInfo[m];
            if (mesh.Colors32.Length != vertexCounts[m])
                mesh.Colors32 = new Color32[vertexCounts[m]];
            mesh.VertexCount = vertexCounts[m];
        }

        for (var i = 0; i < count; i++)
        {
            ref readonly var c = ref chars[i];
            if (!c.IsVisible)
                continue;
            var colors = info.MeshInfo[c.SubMeshIndex].Colors32;
            for (var v = 0; v < 4; v++)
                colors[c.VertexIndex + v] = c.StyleColor;
        }
    }

    /// <summary>Each link tag's span of characters and its id.</summary>
    private void SetLinks(TextInfo info, CharacterInfo[] chars, int count)
    {
        if (info.Links.Length < _linkIds.Count)
            info.Links = new LinkInfo[_linkIds.Count];
        for (var l = 0; l < _linkIds.Count; l++)
        {
            var first = -1;
            var n = 0;
            for (var i = 0; i < count; i++)
            {
                if (chars[i].LinkIndex != l)
                    continue;
                if (first < 0)
                    first = i;
                n++;
            }

            info.Links[l] = new LinkInfo(Math.Max(first, 0), n, _linkIds[l]);
        }
    }

    private static bool SameText(string text, List<StyledChar> chars)
    {
        for (var i = 0; i < chars.Count; i++)
        {
            if (text[i] != chars[i].Character)
                return false;
        }

        return true;
    }

    private static string BuildText(List<StyledChar> chars) => string.Create(chars.Count, chars, static (span, list) =>
    {
        for (var i = 0; i < span.Length; i++)
            span[i] = list[i].Character;
    });
}

/// <summary>A label that reads rich-text markup: line breaks, colours, bold and links (see <see cref="TextMarkup"/>).</summary>
public class RichTextLabel : Label
{
    protected override bool RichText => true;
}
