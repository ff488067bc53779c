using System.Numerics;
using Xunit;

namespace Palabras.Platform.Tests.UI;

/// <summary>Text through the fixed stand-in metrics: every glyph 0.5 × size wide, lines 1.2 × size.</summary>
public sealed class TextTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private SceneObject _canvas = null!;

    public TextTests() => _host.Build(e =>
    {
        _canvas = e.CreateObject("Canvas");
        _canvas.AddComponent<Canvas>();
    });

    public void Dispose() => _host.Dispose();

    private T Label<T>(string text, float width, float height, Action<T>? configure = null) where T : Label, new()
    {
        T label = null!;
        _host.Build(e =>
        {
            var o = e.CreateObject("Label", _canvas);
            o.Transform.Anchor = Vector2.Zero;
            o.Transform.Pivot = Vector2.Zero;
            o.Transform.Size = new Vector2(width, height);
            label = o.AddComponent<T>(l =>
            {
                l.Text = text;
                l.FontSize = 20f;
                configure?.Invoke(l);
            });
        });
        label.ForceLayout();
        return label;
    }

    private static string Plain(Label l) => new([.. l.TextInfo.CharacterInfo.ToArray().Select(c => c.Character)]);

    [Theory]
    [InlineData("a<br>b", "a\nb")]
    [InlineData("<b>hola</b> mundo", "hola mundo")]
    [InlineData("<color=\"blue\">azul</color>", "azul")]
    [InlineData("<color=#FF8800>x</color><color=red>y</color>", "xy")]
    [InlineData("a <unknown>b</unknown>", "a <unknown>b</unknown>")]
    [InlineData("1 < 2 y <color=\"nocolor\">z</color>", "1 < 2 y <color=\"nocolor\">z")]
    [InlineData("sin cierre <b", "sin cierre <b")]
    [InlineData("¿Qué? ¡Sí! ñandú", "¿Qué? ¡Sí! ñandú")]
    public void Markup_tags_are_not_characters_and_unknown_ones_stay_as_text(string markup, string characters) =>
        Assert.Equal(characters, Plain(Label<RichTextLabel>(markup, 2000f, 200f)));


    [Theory]
    [InlineData(HorizontalAlignment.Left)]
    [InlineData(HorizontalAlignment.Center)]
    public void A_label_that_never_had_text_lays_out_to_nothing(HorizontalAlignment alignment)
    {
        Label label = null!;
        _host.Build(e => label = e.CreateObject("Empty").AddComponent<Label>(l => l.HorizontalAlignment = alignment));

        label.ForceLayout();
        _host.Step();

        Assert.Equal(0, label.TextInfo.CharacterCount);
    }
    [Fact]
    public void A_label_that_was_never_given_text_lays_out_empty()
    {
        var label = Label<Label>("", 200f, 50f);
        label.ForceLayout();
        Assert.Equal(0, label.TextInfo.CharacterCount);
        Assert.Empty(_host.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_plain_label_shows_markup_as_written() =>
        Assert.Equal("<b>x</b>", Plain(Label<Label>("<b>x</b>", 2000f, 200f)));

    [Fact]
    public void Links_colours_and_bold_are_recorded_per_character()
    {
        var label = Label<RichTextLabel>(
            "Lee la <link=\"https://example.org/a\"><color=\"blue\">Política</color></link> y <b><link=b>más</link></b>.", 2000f, 200f,
            l => l.Color = Color.Black);
        var info = label.TextInfo;

        Assert.Equal([new LinkInfo(7, 8, "https://example.org/a"), new LinkInfo(18, 3, "b")], info.LinkInfo.ToArray());
        var chars = info.CharacterInfo;
        Assert.Equal(new Color32(0, 0, 255), chars[7].StyleColor);
        Assert.Equal(new Color32(0, 0, 0), chars[15].StyleColor);
        Assert.True(chars[18].Bold);
        Assert.Equal(1, chars[18].SubMeshIndex);
        Assert.Equal(0, chars[17].SubMeshIndex);
        // Four vertices per visible character, counted per sub-mesh: "Lee la Política y ." has 15 regular glyphs, "más" 3 bold.
        Assert.Equal(0, chars[18].VertexIndex);
        Assert.Equal(8, chars[20].VertexIndex);
        Assert.Equal(15 * 4, info.MeshInfo[0].Colors32.Length);
        Assert.Equal(3 * 4, info.MeshInfo[1].Colors32.Length);
        Assert.False(chars[3].IsVisible);
    }

    [Theory]
    // text, box width, wrap -> the first character of each line
    [InlineData("aaaa bbbb cccc", 100f, true, new[] { 0, 5, 10 })]
    [InlineData("aaaa bbbb cccc", 150f, true, new[] { 0, 5, 10 })]
    [InlineData("aaaa bbbb cccc", 200f, true, new[] { 0, 10 })]
    [InlineData("aaaa bbbb cccc", 100f, false, new[] { 0 })]
    [InlineData("aaaaaaaaaaaa", 100f, true, new[] { 0, 5, 10 })]
    [InlineData("aa<br>bb cc", 1000f, true, new[] { 0, 3 })]
    public void Word_wrap_breaks_after_the_last_space_that_fits(string text, float width, bool wrap, int[] lineStarts)
    {
        // 20 units per glyph at size 40: a 100-unit line holds five.
        var label = Label<RichTextLabel>(text, width, 1000f, l =>
        {
            l.FontSize = 40f;
            l.WordWrap = wrap;
            l.HorizontalAlignment = HorizontalAlignment.Left;
        });
        var chars = label.TextInfo.CharacterInfo.ToArray();

        var starts = Enumerable.Range(0, chars.Length).Where(i => i == 0 || chars[i].LineNumber != chars[i - 1].LineNumber).ToArray();
        Assert.Equal(lineStarts, starts);
        Assert.Equal(lineStarts.Length, label.TextInfo.LineCount);
        Assert.All(starts, i => Assert.Equal(0f, chars[i].Left));
    }

    [Theory]
    [InlineData(HorizontalAlignment.Left, VerticalAlignment.Top, 0f, 176f)]
    [InlineData(HorizontalAlignment.Center, VerticalAlignment.Middle, 90f, 88f)]
    [InlineData(HorizontalAlignment.Right, VerticalAlignment.Bottom, 180f, 0f)]
    public void Alignment_places_the_line_in_the_rectangle(HorizontalAlignment h, VerticalAlignment v, float left, float bottom)
    {
        // "abcd" at size 10: 20 wide, line 12 high, in a 200 x 200 box.
        var label = Label<Label>("abcd", 200f, 188f, l =>
        {
            l.FontSize = 10f;
            l.HorizontalAlignment = h;
            l.VerticalAlignment = v;
        });
        var first = label.TextInfo.CharacterInfo[0];

        Assert.Equal(left, first.Left, 3);
        Assert.Equal(bottom, first.Bottom, 3);
        Assert.Equal(12f, first.Height, 3);
    }

    [Theory]
    // text, box w x h, min, max -> chosen size
    [InlineData("abcd", 100f, 1000f, 10f, 80f, 50f)]
    [InlineData("abcd", 1000f, 1000f, 10f, 80f, 80f)]
    [InlineData("abcd", 10f, 1000f, 10f, 80f, 10f)]
    [InlineData("ab cd", 100f, 40f, 10f, 80f, 33f)]
    [InlineData("ab cd", 60f, 1000f, 10f, 80f, 60f)]
    [InlineData("abcd", 100f, 30f, 10f, 80f, 25f)]
    public void Automatic_sizing_takes_the_largest_size_that_fits(string text, float w, float h, float min, float max, float expected)
    {
        var label = Label<RichTextLabel>(text, w, h, l =>
        {
            l.EnableAutoSizing = true;
            l.FontSizeMin = min;
            l.FontSizeMax = max;
        });

        Assert.Equal(expected, label.FontSize);
    }

    [Fact]
    public void Automatic_sizing_is_readable_after_a_frame_and_stays_when_switched_off()
    {
        var label = Label<RichTextLabel>("abcd", 100f, 1000f);
        label.EnableAutoSizing = true;
        label.Text = "abcdefgh";
        Assert.Equal(20f, label.FontSize);

        _host.Step();
        Assert.Equal(25f, label.FontSize);

        label.EnableAutoSizing = false;
        label.FontSize = 12f;
        _host.Step();
        Assert.Equal(12f, label.FontSize);
        Assert.Equal(12f, label.TextInfo.FontSize);
    }

    [Fact]
    public void Link_under_a_point_follows_the_characters_of_each_link()
    {
        // Size 20: glyphs 10 wide, line 24 high, top-left aligned in a 400 x 100 box at the canvas origin.
        var label = Label<RichTextLabel>("ab <link=\"x\">cd</link> ef <link=\"y\">gh</link>", 400f, 100f, l =>
        {
            l.HorizontalAlignment = HorizontalAlignment.Left;
            l.VerticalAlignment = VerticalAlignment.Top;
        });

        Assert.Equal(-1, label.FindIntersectingLink(new Vector2(5f, 90f), null));
        Assert.Equal(0, label.FindIntersectingLink(new Vector2(35f, 90f), null));
        Assert.Equal(0, label.FindIntersectingLink(new Vector2(45f, 80f), null));
        Assert.Equal(-1, label.FindIntersectingLink(new Vector2(55f, 90f), null));
        Assert.Equal(1, label.FindIntersectingLink(new Vector2(95f, 90f), null));
        Assert.Equal(-1, label.FindIntersectingLink(new Vector2(35f, 70f), null));
        Assert.True(label.ContainsScreenPoint(new Vector2(395f, 5f), null));
        Assert.False(label.ContainsScreenPoint(new Vector2(405f, 5f), null));
    }

    [Fact]
    public void Edited_vertex_colours_reach_the_drawing_only_when_pushed()
    {
        var label = Label<RichTextLabel>("a<link=\"x\">bc</link>", 400f, 100f, l => l.Color = Color.White);
        var info = label.TextInfo;
        var red = new Color32(255, 0, 0);
        var link = info.LinkInfo[0];
        for (var i = link.FirstCharacterIndex; i < link.FirstCharacterIndex + link.CharacterCount; i++)
        {
            var c = info.CharacterInfo[i];
            for (var v = 0; v < 4; v++)
                info.MeshInfo[c.SubMeshIndex].Colors32[c.VertexIndex + v] = red;
        }

        Assert.Equal(new Color32(255, 255, 255), info.RenderedColor(1));
        label.UpdateVertexData();
        Assert.Equal([new Color32(255, 255, 255), red, red], Enumerable.Range(0, 3).Select(info.RenderedColor));

        // A new layout (the text changed) starts again from the markup's colours.
        label.Text = "a<link=\"x\">bcd</link>";
        label.ForceLayout();
        Assert.Equal(new Color32(255, 255, 255), info.RenderedColor(1));
    }
}
