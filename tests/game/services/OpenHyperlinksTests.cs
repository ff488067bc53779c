/*
 * Drives a label holding two links through a headless host and checks how the OpenHyperlinks
 * component colours them under the pointer and opens them on a click. The constructor builds the
 * scene and runs one frame, so each test starts with a laid-out label of its own. The colour tests
 * paint known vertex colours first, then move the pointer and compare the label's live mesh arrays
 * with the copy taken before. Positions come from the label's character data, so the tests don't
 * depend on font measurements.
 */
using System.Numerics;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Services;

public sealed class OpenHyperlinksTests : IDisposable
{
    // Link 0 mixes regular and bold characters, so it spans both sub-meshes and shares them with plain text.
    private const string Markup = "uno <link=\"https://a.example/\">dos<b>tres</b>cuatro</link> cinco <b>seis</b> <link=\"https://b.example/\">siete</link>";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the host, its pointer
    /// position and its list of opened addresses start afresh every time.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private RichTextLabel _label = null!;
    private OpenHyperlinks _links = null!;

    public OpenHyperlinksTests()
    {
        _host.Build(e =>
        {
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            _label = SceneKit.Text(e, canvas, "Text", Markup, 30f, Palette.Ink, Placement.At(Anchors.Center, new(0f, 0f), new(700f, 300f)));
            _links = _label.SceneObject.AddComponent<OpenHyperlinks>();
        });
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    // Every vertex gets a colour of its own, so a restore that mixes vertices up shows.
    private Color32[][] PaintDistinct()
    {
        var meshes = _label.TextInfo.MeshInfo;
        for (var m = 0; m < meshes.Length; m++)
        {
            var colors = meshes[m].Colors32;
            // The vertex index is split over red and green, blue tells the meshes apart, and alpha
            // stays within 200 to 249. Vertex 300 of mesh 1 becomes (44, 1, 100, 200). No painted
            // colour can equal Hover, whose alpha is 255.
            for (var v = 0; v < colors.Length; v++)
                colors[v] = new Color32((byte)v, (byte)(v >> 8), (byte)(m * 100), (byte)(200 + v % 50));
        }

        _label.UpdateVertexData();
        return Snapshot();
    }

    /// <summary>
    /// ToArray copies the colours, so a snapshot keeps its values when the component later writes
    /// to the live arrays. It is indexed by mesh, then by vertex.
    /// </summary>
    private Color32[][] Snapshot() => [.. _label.TextInfo.MeshInfo.Select(m => m.Colors32.ToArray())];

    private void PointAt(int characterIndex)
    {
        var c = _label.TextInfo.CharacterInfo[characterIndex];
        // The centre of the character's box is in the label's local space and has to be converted
        // to canvas space before it can serve as a pointer position.
        var p = Vector2.Transform(new Vector2(c.Left + c.Width / 2f, c.Bottom + c.Height / 2f), UiLayout.LocalToCanvas(_label.Transform));
        _host.PointerMove(p.X, p.Y);
    }

    private int CharOf(int link, int position) => _label.TextInfo.LinkInfo[link].FirstCharacterIndex + position;

    private static readonly Color32 Hover = new(60, 120, 255, 255);

    /// <summary>
    /// Checks both directions at once: the visible characters of the given link must have the hover
    /// colour on all four corners, and those outside it must still have their own painted colours.
    /// </summary>
    private void AssertLinkColoured(Color32[][] before, int link)
    {
        var info = _label.TextInfo;
        var chars = info.CharacterInfo;
        for (var i = 0; i < chars.Length; i++)
        {
            if (!chars[i].IsVisible)
                continue;
            var c = chars[i];
            for (var v = c.VertexIndex; v < c.VertexIndex + 4; v++)
            {
                // VertexIndex counts within the character's own sub-mesh, so the mesh has to be
                // chosen first; the same index in the other mesh belongs to a different character.
                var expected = c.LinkIndex == link ? Hover : before[c.SubMeshIndex][v];
                Assert.Equal(expected, info.MeshInfo[c.SubMeshIndex].Colors32[v]);
            }

            Assert.Equal(c.LinkIndex == link ? Hover : before[c.SubMeshIndex][c.VertexIndex], info.RenderedColor(i));
        }
    }

    [Fact]
    public void The_link_under_the_pointer_takes_the_hover_colour_and_gets_back_exactly_the_colours_it_had()
    {
        var before = PaintDistinct();
        // These two checks guard the test itself: if the link lay in one sub-mesh only, a
        // component that recoloured just that mesh would pass.
        Assert.Contains(_label.TextInfo.CharacterInfo.ToArray(), c => c.LinkIndex == 0 && c.SubMeshIndex == 1);
        Assert.Contains(_label.TextInfo.CharacterInfo.ToArray(), c => c.LinkIndex == 0 && c.SubMeshIndex == 0);

        // Position 4 counts letters without tags, so it is the r of the bold "tres"; the regular
        // letters around it must be coloured too.
        PointAt(CharOf(0, 4));
        Assert.True(_links.isLinkHighlighted);
        AssertLinkColoured(before, 0);
        // A frame with the pointer at rest must neither drop the hover colour nor touch the other
        // characters.
        _host.Step();
        AssertLinkColoured(before, 0);

        PointAt(1);
        Assert.False(_links.isLinkHighlighted);
        // Compares the whole arrays, including vertices that belong to no visible character.
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void Moving_straight_from_one_link_to_the_next_restores_the_first_before_colouring_the_second()
    {
        var before = PaintDistinct();
        PointAt(CharOf(0, 0));
        // The pointer jumps between links with no plain text in between, so restoring the first
        // link can't rely on a moment when no link is hovered.
        PointAt(CharOf(1, 2));
        AssertLinkColoured(before, 1);
        PointAt(CharOf(0, 8));
        AssertLinkColoured(before, 0);
        // This position is on no link, so link 0 must get its painted colours back after two
        // changes of link.
        _host.PointerMove(-50f, -50f);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void With_recolouring_off_the_link_is_followed_but_no_colour_changes()
    {
        _links.doesColorChangeOnHover = false;
        var before = PaintDistinct();
        PointAt(CharOf(1, 0));
        Assert.True(_links.isLinkHighlighted);
        Assert.Equal(before, Snapshot());
    }

    [Theory]
    [InlineData(0, "https://a.example/")]
    [InlineData(1, "https://b.example/")]
    public void A_click_on_a_link_opens_its_address_and_a_click_on_plain_text_does_nothing(int link, string address)
    {
        var c = _label.TextInfo.CharacterInfo[1];
        var plain = Vector2.Transform(new Vector2(c.Left + c.Width / 2f, c.Bottom + c.Height / 2f), UiLayout.LocalToCanvas(_label.Transform));
        _host.Click(plain.X, plain.Y);
        // Checked before the link is clicked, so an address opened by the plain-text click can't
        // be mistaken for the link's.
        Assert.Empty(_host.Urls.Opened);

        var first = _label.TextInfo.CharacterInfo[CharOf(link, 1)];
        var p = Vector2.Transform(new Vector2(first.Left + first.Width / 2f, first.Bottom + first.Height / 2f), UiLayout.LocalToCanvas(_label.Transform));
        _host.Click(p.X, p.Y);
        Assert.Equal([address], _host.Urls.Opened);
    }
}
