using System.Numerics;
using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// Keyboard play on a screen: arrows and Tab move a focus ring over its buttons, Enter or Space
/// presses the focused one, and shortcut keys press their button at once. The ring shows only once
/// the keyboard has been used, so a mouse player never sees it.
/// </summary>
internal sealed class KeyboardFocus : Component
{
    public Button[] Buttons = [];

    /// <summary>Keys that press the button at the same index.</summary>
    public Key[] Shortcuts = [];

    public Image? Highlight;

    private int _focus;
    private bool _shown;

    public int Focused => _focus;

    protected override void OnEnabled()
    {
        _focus = 0;
        _shown = false;
        Highlight?.SceneObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        for (var i = 0; i < Shortcuts.Length && i < Buttons.Length; i++)
        {
            if (GetKeyDown(Shortcuts[i]) && Usable(Buttons[i]))
            {
                Buttons[i].Press();
                Engine.Input.Consume(Shortcuts[i]);
                return;
            }
        }

        if (GetKeyDown(Key.Down) || GetKeyDown(Key.Right) || GetKeyDown(Key.Tab))
            Move(+1);
        else if (GetKeyDown(Key.Up) || GetKeyDown(Key.Left))
            Move(-1);
        else if ((GetKeyDown(Key.Enter) || GetKeyDown(Key.Space)) && _focus < Buttons.Length && Usable(Buttons[_focus]))
        {
            Buttons[_focus].Press();
            // A press that closes this screen must not also press what it uncovers.
            Engine.Input.Consume(Key.Enter);
            Engine.Input.Consume(Key.Space);
        }
    }

    protected override void OnAfterFrame()
    {
        if (Highlight is null || !_shown || _focus >= Buttons.Length)
            return;
        var target = Buttons[_focus].Transform;
        var ring = Highlight.Transform;
        // Around the button's rectangle in their parent, however the button is placed (anchored or stretched).
        var rect = UiLayout.LocalRect(target);
        ring.Stretch = false;
        ring.Anchor = Vector2.Zero;
        ring.Pivot = target.Pivot;
        ring.Size = rect.Size + new Vector2(16f, 16f);
        ring.AnchoredPosition = rect.Min - new Vector2(8f, 8f) + target.Pivot * ring.Size;
        ring.LocalScale = target.LocalScale;
        Highlight.CornerRadius = (rect.Height + 16f) / 2f;
    }

    private void Move(int step)
    {
        if (Buttons.Length == 0)
            return;
        if (_shown)
        {
            for (var tries = 0; tries < Buttons.Length; tries++)
            {
                _focus = (_focus + step + Buttons.Length) % Buttons.Length;
                if (Usable(Buttons[_focus]))
                    break;
            }
        }

        _shown = true;
        Highlight?.SceneObject.SetActive(true);
    }

    private static bool Usable(Button b) => b.IsActiveAndEnabled && b.IsInteractable;
}
