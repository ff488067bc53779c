using System.Numerics;

namespace Palabras.Platform;

/// <summary>Input for tests: points are screen points (canvas units, y up, origin at the bottom left).</summary>
public sealed partial class HeadlessHost
{
    public InputSystem Input => Engine.Input;

    /// <summary>Moves the pointer and steps one frame, so enter and exit are delivered.</summary>
    public void PointerMove(float x, float y)
    {
        Engine.Input.PointerMove(new Vector2(x, y));
        Step();
    }

    /// <summary>A tap: press in one frame, release in the next (two frames), at the same point.</summary>
    public void Click(float x, float y)
    {
        var p = new Vector2(x, y);
        Engine.Input.PointerDown(p);
        Step();
        Engine.Input.PointerUp(p);
        Step();
    }

    /// <summary>Clicks the centre of an object's rectangle.</summary>
    public void Click(SceneObject target)
    {
        var p = UiLayout.ScreenCenter(target.Transform);
        Click(p.X, p.Y);
    }

    /// <summary>Clicks the centre of the object at a path (<see cref="Find(string)"/>).</summary>
    public void Click(string path) => Click(Find(path));

    /// <summary>Presses a key in one frame and releases it in the next.</summary>
    public void PressKey(Key key)
    {
        Engine.Input.KeyDown(key);
        Step();
        Engine.Input.KeyUp(key);
        Step();
    }

    /// <summary>Types text, delivered in one frame.</summary>
    public void TypeText(string text)
    {
        foreach (var c in text)
            Engine.Input.TextInput(c);
        Step();
    }
}
