using Palabras.Platform;
using static Palabras.Game.SceneKit;
using static Palabras.Platform.Placement;

namespace Palabras.Game;

/// <summary>The consent window: a dimming curtain and a card with the consent text, the policy link and the two answers.</summary>
internal static class ConsentWindow
{
    /// <summary>
    /// Builds the window under <paramref name="parent"/> (a canvas; build it last so it covers the
    /// rest) with its <see cref="GDPR"/> gate on the object "Consent". The policy addresses come
    /// from the "Privacy" settings.
    /// </summary>
    public static GDPR Build(Engine engine, SceneObject parent)
    {
        var root = Group(engine, parent, "Consent", Fill);
        var curtain = Add(engine, root, "Curtain", Fill, Color.Black.WithAlpha(0.65f), raycast: true);

        // Landscape: a wide card, the two answers side by side at its foot.
        var window = Add(engine, root, "Window", At(Anchors.Center, new(0f, 0f), new(640f, 900f)).Wide(At(Anchors.Center, new(0f, 0f), new(860f, 660f))), Palette.Card, ShapeNames.Rounded, 36f);
        Text(engine, window, "Title", "<b>Tu privacidad</b>", 48f, Palette.Ink, Pin(Anchors.Top, new(0f, -40f), new(560f, 70f)).Wide(Pin(Anchors.Top, new(0f, -30f), new(560f, 70f))));
        var text = Text(engine, window, "Text", "", 30f, Palette.Ink, Pin(Anchors.Top, new(0f, -130f), new(560f, 480f)).Wide(Pin(Anchors.Top, new(0f, -112f), new(780f, 300f))), autoSize: (18f, 30f));
        text.HorizontalAlignment = HorizontalAlignment.Left;
        text.VerticalAlignment = VerticalAlignment.Top;
        text.SceneObject.AddComponent<OpenHyperlinks>();

        var policy = Text(engine, window, "Policy", "<b>Leer la política de privacidad</b>", 26f, Palette.SkyDeep, Pin(Anchors.Bottom, new(0f, 280f), new(560f, 50f)).Wide(Pin(Anchors.Bottom, new(0f, 160f), new(560f, 50f))), raycast: true);
        var policyButton = policy.SceneObject.AddComponent<Button>();

        // Made before the buttons, so the focus ring is drawn behind them as a gold edge.
        var ring = FocusRing(engine, window.SceneObject);
        var (accept, _, caption) = ButtonWith(engine, window.SceneObject, "Accept", "Aceptar", Palette.Green, At(Anchors.Bottom, new(0f, 150f), new(480f, 100f)).Wide(At(Anchors.Bottom, new(150f, 80f), new(420f, 100f))), ShapeNames.Check);
        var cancel = ButtonWith(engine, window.SceneObject, "Cancel", "Cancelar", Palette.Ink.WithAlpha(0.12f), At(Anchors.Bottom, new(0f, 48f), new(300f, 76f)).Wide(At(Anchors.Bottom, new(-230f, 80f), new(300f, 76f))), ShapeNames.Cross, Palette.Ink).Button;
        caption.Bold = true;
        GameScene.KeyHint(engine, accept.SceneObject, "Intro", At(Anchors.TopRight, new(-56f, -14f), new(78f, 28f)), Palette.Card, Palette.Green);

        var links = new PrivacyLinks();
        engine.Content.ReadSection(PrivacyLinks.Section, links.ApplySettings);
        var gate = root.AddComponent<GDPR>(g =>
        {
            g.blackCurtain = curtain;
            g.GDPRWindow = window.SceneObject;
            g.acceptButtonText = caption;
            g.GDPRText = text;
            g.Links = links;
        });
        accept.OnClick.AddListener(gate.AcceptGDPR);
        cancel.OnClick.AddListener(gate.CancelGDPR);
        // Keyboard play: the arrows move between the two answers and the policy, Enter gives the one in the ring.
        window.SceneObject.AddComponent<KeyboardFocus>(f =>
        {
            f.Buttons = [accept, cancel, policyButton];
            f.Highlight = ring;
        });
        policyButton.OnClick.AddListener(gate.OpenPrivacyPolicy);
        return gate;
    }
}
