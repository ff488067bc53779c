/*
 * Tests the colour arithmetic first on bare values, then the contrast walker on a scene built in a
 * headless host. The scene test draws its pictures and labels in a chosen order, steps the host
 * once and looks up each label's measurement by name. The expected ratios then show which pictures
 * counted as background and how the size of the text changes the limit it must reach.
 */
using Palabras.Platform;
using Palabras.TestSupport;
using Xunit;
using static Palabras.Platform.Placement;

namespace Palabras.Game.Tests.Scenes;

/// <summary>The contrast walker measures text against what is really drawn beneath it.</summary>
public sealed class ContrastWalkerTests
{
    [Theory]
    [InlineData("#FFFFFF", "#000000", 21f)]
    [InlineData("#777777", "#FFFFFF", 4.48f)]
    [InlineData("#FFF8EC", "#1E2A4A", 13.39f)]
    public void Ratios_are_those_of_the_published_formula(string a, string b, float expected) =>
        Assert.Equal(expected, ColorMath.Ratio(Palette.Hex(a), Palette.Hex(b)), 0.01f);

    [Fact]
    public void The_simulations_keep_grey_grey_and_merge_red_and_green_for_a_deuteranope()
    {
        var grey = Palette.Hex("#808080");
        foreach (var kind in Enum.GetValues<Deficiency>())
            Assert.True(ColorMath.DeltaE(grey, ColorMath.Simulate(grey, kind)) < 1f, kind.ToString());
        // The two colours start more than 50 apart, so a distance under 20 afterwards comes from
        // the simulation and not from a pair that was alike already.
        var (red, green) = (Palette.Hex("#E05050"), Palette.Hex("#6E9B3C"));
        Assert.True(ColorMath.DeltaE(red, green) > 50f);
        Assert.True(ColorMath.DeltaE(ColorMath.Simulate(red, Deficiency.Deuteranopia), ColorMath.Simulate(green, Deficiency.Deuteranopia)) < 20f);
    }

    /// <summary>
    /// Fails when no label or more than one has this name, so label names in the scene must be
    /// unique. The leading slash makes the whole last part of the path match.
    /// </summary>
    private static TextContrast Only(HeadlessHost host, string name) =>
        Assert.Single(ContrastWalker.Measure(host.Engine), m => m.Path.EndsWith("/" + name, StringComparison.Ordinal));

    [Fact]
    public void A_text_is_measured_against_the_pictures_under_it_their_alpha_and_shapes_and_not_those_drawn_after()
    {
        using var host = new HeadlessHost();
        host.Build(e =>
        {
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            UiFactory.Image(e, canvas, "Ground", Fill, Palette.Hex("#FFFFFF"), ShapeNames.Rect, 0f, false);
            // A grey card whose rounded corner leaves the white showing under the label's first letters.
            var card = UiFactory.Image(e, canvas, "Card", At(Anchors.Center, new(0f, 0f), new(400f, 200f)), Palette.Hex("#767676"), ShapeNames.Rounded, 100f, false);
            UiFactory.Label<Label>(e, card.SceneObject, "OnCard", "Hola", 30f, Palette.Hex("#FFFFFF"), At(Anchors.Center, new(0f, 0f), new(200f, 60f)));
            // The text has the card's own colour, so the ratio of 1 expected below holds only if
            // the worst spot decides. An average with the white in the corner would come out
            // higher.
            UiFactory.Label<Label>(e, card.SceneObject, "Corner", "Hola", 30f, Palette.Hex("#767676"), At(Anchors.TopLeft, new(30f, -20f), new(60f, 40f)));
            // Half-transparent black over white is mid grey.
            UiFactory.Label<Label>(e, canvas, "Faint", "Hola", 30f, Color.Black.WithAlpha(0.5f), At(Anchors.Top, new(0f, -100f), new(300f, 60f)));
            // Drawn after the label: not behind it.
            UiFactory.Image(e, canvas, "Later", At(Anchors.Top, new(0f, -100f), new(300f, 60f)), Color.Black, ShapeNames.Rect, 0f, false);
            UiFactory.Label<Label>(e, canvas, "Big", "Hola", 40f, Palette.Hex("#949494"), At(Anchors.Bottom, new(0f, 100f), new(300f, 80f)));
        });
        host.Step();

        var onCard = Only(host, "OnCard");
        Assert.Equal(4.54f, onCard.Ratio, 0.02f);
        Assert.True(onCard.Passes);
        // Grey on the card would be 1:1; in the corner part of it stands on white.
        Assert.Equal(1f, Only(host, "Corner").Ratio, 0.01f);
        var faint = Only(host, "Faint");
        // The expected text colour is the blend, about 3.98:1 on white. Had the black picture
        // drawn later counted as background, black on black would give 1:1.
        Assert.Equal(ColorMath.Ratio(new Color(0.5f, 0.5f, 0.5f), Color.White), faint.Ratio, 0.1f);
        Assert.False(faint.Passes);
        // At size 40 a ratio of 3.03 passes, while Faint at size 30 fails with a higher one: the
        // limit depends on the size.
        var big = Only(host, "Big");
        Assert.True(big.Large);
        Assert.Equal(3.03f, big.Ratio, 0.02f);
        Assert.True(big.Passes);
        Assert.Contains("Faint", ContrastWalker.Failures(host.Engine), StringComparison.Ordinal);
    }
}
