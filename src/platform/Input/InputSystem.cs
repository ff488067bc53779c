using System.Numerics;
using System.Text;

namespace Palabras.Platform;

/// <summary>
/// Pointer and keyboard input. The host (or a test) reports what happened between frames; the engine
/// hands it over once a frame (when: see <see cref="Component"/>) in the order it happened: key and
/// text state for this frame, and pointer enter, exit, down, up and click events to the topmost
/// raycast target under the pointer, bubbling up to the first parent that handles each.
/// Screen points are in canvas units, y up (see <see cref="Canvas"/>).
/// </summary>
public sealed class InputSystem
{
    private enum RawKind
    {
        Move,
        Down,
        Up,
        KeyDown,
        KeyUp,
        Text,
    }

    private readonly record struct Raw(RawKind Kind, Vector2 Position, Key Key, char Text);

    private readonly List<Raw> _queue = new(64);
    private readonly List<Raw> _taking = new(64);
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _up = [];
    private readonly StringBuilder _text = new();
    private readonly PointerDispatcher _pointer = new();

    /// <summary>The pointer's screen position as of this frame.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Whether a pointer has been seen at all (a mouse that never entered the window has not).</summary>
    public bool HasPointer { get; private set; }

    /// <summary>Whether the primary button or a finger is down.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Whether a press began this frame.</summary>
    public bool PointerPressedThisFrame { get; private set; }

    /// <summary>Whether a press ended this frame.</summary>
    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>Text typed this frame.</summary>
    public string TextThisFrame { get; private set; } = "";

    /// <summary>The topmost raycast target under the pointer as of this frame.</summary>
    public SceneObject? Hovered => _pointer.Hovered;

    private readonly List<SceneObject> _modal = [];

    public bool GetKey(Key key) => _held.Contains(key);

    public bool GetKeyDown(Key key) => _down.Contains(key);

    public bool GetKeyUp(Key key) => _up.Contains(key);

    /// <summary>
    /// Takes a press of this frame away from everyone who reads after: a key that closes a window must
    /// not also act on what the close uncovers, nor one that opens a window on the window it opened.
    /// </summary>
    public void Consume(Key key) => _down.Remove(key);

    /// <summary>Whether any key went down this frame.</summary>
    public bool AnyKeyDown => _down.Count > 0;

    /// <summary>Key state as <paramref name="reader"/> sees it: nothing while a modal layer it is not in covers it.</summary>
    public bool GetKey(Key key, SceneObject reader) => Reaches(reader) && _held.Contains(key);

    /// <summary>Key presses as <paramref name="reader"/> sees them: nothing while a modal layer it is not in covers it.</summary>
    public bool GetKeyDown(Key key, SceneObject reader) => Reaches(reader) && _down.Contains(key);

    /// <summary>
    /// The layer that takes all input (a full-screen ad over the game): pointer events reach only
    /// what is inside it and key queries of objects outside it read nothing. The newest live layer wins.
    /// </summary>
    public SceneObject? Modal
    {
        get
        {
            for (var i = _modal.Count - 1; i >= 0; i--)
            {
                if (_modal[i].IsDestroyed)
                    _modal.RemoveAt(i);
                else if (_modal[i].ActiveInHierarchy)
                    return _modal[i];
            }

            return null;
        }
    }

    /// <summary>Makes <paramref name="root"/> the modal layer until <see cref="PopModal"/>; from the next frame's input on.</summary>
    public void PushModal(SceneObject root)
    {
        _modal.Remove(root);
        _modal.Add(root);
    }

    public void PopModal(SceneObject root) => _modal.Remove(root);

    /// <summary>Whether input reaches <paramref name="o"/> past the modal layer.</summary>
    public bool Reaches(SceneObject o) => Modal is not { } modal || o.IsWithin(modal);

    // ---- reported by the host ----

    public void PointerMove(Vector2 screen) => Enqueue(new Raw(RawKind.Move, screen, Key.None, '\0'));

    public void PointerDown(Vector2 screen) => Enqueue(new Raw(RawKind.Down, screen, Key.None, '\0'));

    public void PointerUp(Vector2 screen) => Enqueue(new Raw(RawKind.Up, screen, Key.None, '\0'));

    public void KeyDown(Key key) => Enqueue(new Raw(RawKind.KeyDown, default, key, '\0'));

    public void KeyUp(Key key) => Enqueue(new Raw(RawKind.KeyUp, default, key, '\0'));

    public void TextInput(char c) => Enqueue(new Raw(RawKind.Text, default, Key.None, c));

    private void Enqueue(Raw raw)
    {
        lock (_queue)
            _queue.Add(raw);
    }

    /// <summary>Runs at the start of every frame: applies what was reported since the last one.</summary>
    internal void BeginFrame(Engine engine)
    {
        _down.Clear();
        _up.Clear();
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        if (TextThisFrame.Length > 0)
            TextThisFrame = "";
        _taking.Clear();
        lock (_queue)
        {
            _taking.AddRange(_queue);
            _queue.Clear();
        }

        var movedOrPressed = false;
        foreach (var raw in _taking)
        {
            switch (raw.Kind)
            {
                case RawKind.KeyDown:
                    if (_held.Add(raw.Key))
                        _down.Add(raw.Key);
                    break;
                case RawKind.KeyUp:
                    if (_held.Remove(raw.Key))
                        _up.Add(raw.Key);
                    break;
                case RawKind.Text:
                    _text.Append(raw.Text);
                    break;
                case RawKind.Move:
                    HasPointer = true;
                    PointerPosition = raw.Position;
                    _pointer.Hover(engine, raw.Position);
                    movedOrPressed = true;
                    break;
                case RawKind.Down:
                    HasPointer = true;
                    PointerPosition = raw.Position;
                    _pointer.Hover(engine, raw.Position);
                    if (!PointerHeld)
                    {
                        PointerHeld = true;
                        PointerPressedThisFrame = true;
                        _pointer.Press(raw.Position);
                    }

                    movedOrPressed = true;
                    break;
                case RawKind.Up:
                    HasPointer = true;
                    PointerPosition = raw.Position;
                    _pointer.Hover(engine, raw.Position);
                    if (PointerHeld)
                    {
                        PointerHeld = false;
                        PointerReleasedThisFrame = true;
                        _pointer.Release(raw.Position);
                    }

                    movedOrPressed = true;
                    break;
            }
        }

        if (_text.Length > 0)
        {
            TextThisFrame = _text.ToString();
            _text.Clear();
        }

        // The scene changes under a still pointer too: what it is over is checked every frame.
        if (!movedOrPressed && HasPointer)
            _pointer.Hover(engine, PointerPosition);
    }
}
