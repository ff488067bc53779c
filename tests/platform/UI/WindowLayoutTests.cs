using System.Numerics;
using Xunit;
using static Palabras.Platform.Placement;

namespace Palabras.Platform.Tests.UI;

/// <summary>The canvas's shape for a window, the placements that grow with it, and the two arrangements of an element.</summary>
public sealed class WindowLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    // window w, h -> canvas w, h, landscape, pixels per unit
    [InlineData(450, 800, 720f, 1280f, false, 0.625f)]
    // Square is not wider than tall: the column.
    [InlineData(1000, 1000, 720f, 1280f, false, 0.78125f)]
    [InlineData(1080, 1920, 720f, 1280f, false, 1.5f)]
    // A taller phone gets a longer column; a near-square portrait window keeps the 16:9 column with bars.
    [InlineData(720, 1600, 720f, 1600f, false, 1f)]
    [InlineData(900, 1000, 720f, 1280f, false, 0.78125f)]
    [InlineData(800, 600, 960f, 720f, true, 0.8333333f)]
    [InlineData(1280, 720, 1280f, 720f, true, 1f)]
    [InlineData(1920, 1080, 1280f, 720f, true, 1.5f)]
    [InlineData(1280, 1024, 900f, 720f, true, 1.4222222f)]
    // Past 1.5 pixels a unit the canvas grows instead of the text.
    [InlineData(2560, 1440, 1707f, 960f, true, 1.4997071f)]
    // Nearly square: the 5:4 canvas with bars above and below.
    [InlineData(1000, 990, 900f, 720f, true, 1.1111112f)]
    // Wider than 2.4:1: bars at the sides.
    [InlineData(3840, 1080, 1728f, 720f, true, 1.5f)]
    public void A_window_gets_the_canvas_of_its_shape_within_the_bounds_of_its_arrangement(int width, int height, float cw, float ch, bool landscape, float scale)
    {
        var (size, orientation) = WindowLayout.ShapeFor(width, height);
        Assert.Equal(new Vector2(cw, ch), size);
        Assert.Equal(landscape, orientation == Orientation.Landscape);
        var (fit, offset) = WindowLayout.Fit(size, width, height);
        Assert.Equal(scale, fit, 4);
        Assert.InRange(fit, 0f, WindowLayout.MaxScale + 1e-4f);
        // Centred, and bars only where the shapes differ.
        Assert.Equal(width - size.X * fit, 2f * offset.X, 2);
        Assert.Equal(height - size.Y * fit, 2f * offset.Y, 2);
    }

    [Fact]
    public void A_turn_places_every_arranged_element_inactive_ones_too_and_a_plain_placement_stays()
    {
        SceneObject canvas = null!, shown = null!, hidden = null!, plain = null!;
        var portrait = At(Anchors.Top, new(0f, -100f), new(200f, 80f));
        var landscape = At(Anchors.Left, new(150f, 0f), new(300f, 60f));
        _host.Build(e =>
        {
            canvas = e.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            shown = UiFactory.Image(e, canvas, "Shown", portrait.Wide(landscape), Color.White).SceneObject;
            var screen = e.CreateObject("Screen", canvas);
            Fill.ApplyTo(screen.Transform);
            hidden = UiFactory.Image(e, screen, "Hidden", portrait.Wide(landscape), Color.White).SceneObject;
            screen.SetActive(false);
            plain = UiFactory.Image(e, canvas, "Plain", portrait, Color.White).SceneObject;
        });
        Assert.Null(plain.GetComponent<Arrangement>());
        Assert.Equal(new UiRect(260f, 1140f, 200f, 80f), UiLayout.LocalRect(shown.Transform));

        var changes = 0;
        _host.Engine.Layout.Changed += () => changes++;
        var before = _host.Engine.Layout.Version;
        Assert.True(_host.Engine.Layout.SetWindow(1280, 720));
        Assert.Contains("Layout: landscape 1280x720 for a window of 1280x720.", _host.Lines());
        Assert.Equal((before + 1, 1), (_host.Engine.Layout.Version, changes));
        Assert.Equal(new UiRect(0f, 330f, 300f, 60f), UiLayout.LocalRect(shown.Transform));
        Assert.Equal(new UiRect(0f, 330f, 300f, 60f), UiLayout.LocalRect(hidden.Transform));
        Assert.Equal(new UiRect(540f, 580f, 200f, 80f), UiLayout.LocalRect(plain.Transform));

        // The same shape again changes nothing; another size of the same orientation moves only what is anchored.
        var version = _host.Engine.Layout.Version;
        Assert.False(_host.Engine.Layout.SetWindow(1280, 720));
        Assert.Equal(version, _host.Engine.Layout.Version);
        Assert.True(_host.Engine.Layout.SetWindow(800, 600));
        Assert.Equal(new UiRect(0f, 330f, 300f, 60f), UiLayout.LocalRect(shown.Transform));
        Assert.Equal(new UiRect(380f, 580f, 200f, 80f), UiLayout.LocalRect(plain.Transform));

        // A minimised window (no size) keeps the shape.
        Assert.False(_host.Engine.Layout.SetWindow(0, 0));
        Assert.True(_host.Engine.Layout.IsLandscape);
        Assert.Equal(2, changes);

        _host.Engine.Layout.SetWindow(450, 800);
        Assert.Contains("Layout: portrait 720x1280 for a window of 450x800.", _host.Lines());
        Assert.Equal(new UiRect(260f, 1140f, 200f, 80f), UiLayout.LocalRect(shown.Transform));
        Assert.Equal(new UiRect(260f, 1140f, 200f, 80f), UiLayout.LocalRect(hidden.Transform));
    }

    [Theory]
    // A part of the parent in fractions, less a margin, moved; an axis with an empty span sits at that fraction.
    [InlineData(0f, 0f, 0.5f, 1f, 40f, 180f, 0f, 30f, 40f, 210f, 560f, 360f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 40f, 100f, 0f, 160f, 680f, 470f, 560f, 100f)]
    public void A_part_grows_with_its_parent(float sx, float sy, float sw, float sh, float mx, float my, float ox, float oy, float rx, float ry, float rw, float rh)
    {
        _host.Resize(1280, 720);
        SceneObject o = null!;
        _host.Build(e =>
        {
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            o = UiFactory.Image(e, canvas, "Part", Part(new UiRect(sx, sy, sw, sh), new(mx, my), new(ox, oy)), Color.White).SceneObject;
        });
        Assert.Equal(new UiRect(rx, ry, rw, rh), UiLayout.LocalRect(o.Transform));
        _host.Resize(1600, 720);
        var wider = UiLayout.LocalRect(o.Transform);
        Assert.Equal(rw + sw * (1600f - 1280f), wider.Width, 3);
    }

    [Fact]
    public void Across_spans_the_width_less_its_margins_at_a_height_from_an_edge()
    {
        _host.Resize(1280, 720);
        SceneObject bar = null!;
        _host.Build(e =>
        {
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            bar = UiFactory.Image(e, canvas, "Bar", Across(1f, -124f, 22f, 40f), Color.White).SceneObject;
        });
        Assert.Equal(new UiRect(40f, 574f, 1200f, 22f), UiLayout.LocalRect(bar.Transform));
    }
}
