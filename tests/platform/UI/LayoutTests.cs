/*
 * Checks where UiLayout puts elements and which screen points hit them, on a canvas of 720 x 1280
 * units in a HeadlessHost. The constructor builds the canvas, and Element adds one placed object
 * for a test, which then asks for its rectangle, its transform to the canvas or a hit test. The
 * origin is the bottom-left corner and y grows upwards. Expected numbers are worked out by hand
 * from anchor, pivot, offset and size.
 */
using System.Numerics;
using Xunit;

namespace Palabras.Platform.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Filled inside the Build callback of the constructor, so Build must have run that callback by
    /// the time it returns. Element relies on the same.
    /// </summary>
    private SceneObject _canvas = null!;

    public LayoutTests() => _host.Build(e =>
    {
        _canvas = e.CreateObject("Canvas");
        _canvas.AddComponent<Canvas>();
    });

    public void Dispose() => _host.Dispose();

    private SceneObject Element(SceneObject parent, Action<Transform> place)
    {
        SceneObject o = null!;
        _host.Build(e =>
        {
            o = e.CreateObject("Element", parent);
            place(o.Transform);
        });
        return o;
    }

    [Theory]
    // anchor x, y; pivot x, y; offset x, y; size w, h -> rect x, y, w, h in a 720 x 1280 canvas
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 310f, 615f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 610f, 1210f, 100f, 50f)]
    [InlineData(0.5f, 1f, 0.5f, 1f, 0f, -100f, 600f, 80f, 60f, 1100f, 600f, 80f)]
    [InlineData(0f, 0.5f, 0f, 0.5f, 0f, 0f, 0f, 0f, 0f, 640f, 0f, 0f)]
    public void Rectangle_follows_anchor_pivot_offset_and_size(float ax, float ay, float px, float py, float ox, float oy, float w, float h, float rx, float ry, float rw, float rh)
    {
        var o = Element(_canvas, t =>
        {
            t.Anchor = new Vector2(ax, ay);
            t.Pivot = new Vector2(px, py);
            t.AnchoredPosition = new Vector2(ox, oy);
            t.Size = new Vector2(w, h);
        });

        // Each axis is anchor * parent size + offset - pivot * own size. First row: 0.5 * 720 + 0
        // - 0.5 * 100 = 310 and 0.5 * 1280 - 0.5 * 50 = 615.
        Assert.Equal(new UiRect(rx, ry, rw, rh), UiLayout.LocalRect(o.Transform));
    }

    [Fact]
    public void Stretch_insets_by_size_and_children_lay_out_in_the_parent_rectangle()
    {
        // With Stretch on, Size is the inset on each side and not the extent: 720 - 2 * 60 = 600
        // wide and 1280 - 2 * 100 = 1080 high, starting at (60, 100).
        var panel = Element(_canvas, t =>
        {
            t.Stretch = true;
            t.Size = new Vector2(60f, 100f);
        });
        var child = Element(panel, t =>
        {
            t.Anchor = new Vector2(1f, 0f);
            t.Pivot = new Vector2(1f, 0f);
            t.Size = new Vector2(50f, 50f);
        });

        Assert.Equal(new UiRect(60f, 100f, 600f, 1080f), UiLayout.LocalRect(panel.Transform));
        // LocalRect is relative to the parent's rectangle: 600 - 50 = 550, without the panel's own
        // 60. Only LocalToCanvas adds that.
        Assert.Equal(new UiRect(550f, 0f, 50f, 50f), UiLayout.LocalRect(child.Transform));
        // The child's bottom-right corner sits at the panel's: 60 + 600, 100.
        Assert.Equal(new Vector2(660f, 100f), Vector2.Transform(new Vector2(50f, 0f), UiLayout.LocalToCanvas(child.Transform)));
    }

    [Theory]
    // A 200 x 100 element centred on the canvas, scaled or turned about its pivot; points on the screen.
    [InlineData(1f, 0f, 455f, 640f, true)]
    [InlineData(1f, 0f, 465f, 640f, false)]
    [InlineData(0.5f, 0f, 405f, 640f, true)]
    [InlineData(0.5f, 0f, 415f, 640f, false)]
    [InlineData(1f, 90f, 360f, 735f, true)]
    [InlineData(1f, 90f, 455f, 640f, false)]
    [InlineData(0f, 0f, 360f, 640f, false)]
    public void Hit_test_follows_scale_and_rotation_about_the_pivot(float scale, float degrees, float x, float y, bool inside)
    {
        // The centre is (360, 640), so the right edge is at 460, or at 410 with scale 0.5. Turned
        // by 90 degrees the element reaches 50 sideways and 100 up, so y = 735 hits and x = 455
        // misses. At scale 0 no area is left, and even the centre misses.
        var o = Element(_canvas, t =>
        {
            t.Size = new Vector2(200f, 100f);
            t.LocalScale = new Vector3(scale, scale, 1f);
            t.LocalRotationZDegrees = degrees;
        });

        Assert.Equal(inside, UiLayout.ContainsScreenPoint(o.Transform, new Vector2(x, y), null));
    }

    [Fact]
    public void A_camera_maps_screen_points_before_the_hit_test()
    {
        var o = Element(_canvas, t =>
        {
            t.Anchor = Vector2.Zero;
            t.Pivot = Vector2.Zero;
            t.Size = new Vector2(100f, 100f);
        });
        Camera camera = null!;
        _host.Build(e => camera = e.CreateObject("Camera").AddComponent<Camera>(c =>
        {
            c.Center = new Vector2(50f, 50f);
            c.Zoom = 2f;
        }));

        // The element's centre (50, 50) is at the screen's centre; its corner (100, 100) 100 units up and right of it.
        Assert.True(UiLayout.ContainsScreenPoint(o.Transform, new Vector2(360f, 640f), camera));
        // The distance from the screen's centre is divided by the zoom and added to the camera's
        // centre: 50 + 95 / 2 = 97.5 is inside the 100 units, while 465 gives 50 + 105 / 2 =
        // 102.5, outside. The point (40, 40) hits only without a camera, where screen and canvas
        // coordinates agree.
        Assert.True(UiLayout.ContainsScreenPoint(o.Transform, new Vector2(455f, 735f), camera));
        Assert.False(UiLayout.ContainsScreenPoint(o.Transform, new Vector2(465f, 640f), camera));
        Assert.False(UiLayout.ContainsScreenPoint(o.Transform, new Vector2(40f, 40f), camera));
        Assert.True(UiLayout.ContainsScreenPoint(o.Transform, new Vector2(40f, 40f), null));
    }
}
