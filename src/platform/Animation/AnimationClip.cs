using System.Numerics;

namespace Palabras.Platform;

/// <summary>What a clip track drives on its target object.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    PositionZ,
    AnchoredX,
    AnchoredY,
    ScaleX,
    ScaleY,
    ScaleZ,
    RotationZ,
    ColorR,
    ColorG,
    ColorB,
    ColorA,
    FillAmount,

    /// <summary>The object's own active flag: on while the curve is at 0.5 or above.</summary>
    Active,
}

/// <summary>A public operation an animation calls at a time of its clip.</summary>
public sealed record AnimationEvent(float Time, Action Callback, string Name);

/// <summary>
/// Authored motion: curves over clip time, each driving one property of the animated object or of a
/// descendant named by a path ("Card/Star2"; empty for the object itself), and events at clip times.
/// Positions, scales and the z rotation are local; colour channels, alpha and fill act on the
/// target's <see cref="Image"/>. Built in code with the chaining methods.
/// </summary>
public sealed class AnimationClip(string name = "")
{
    private readonly List<Track> _tracks = [];
    private readonly List<AnimationEvent> _events = [];
    private float? _length;

    public string Name { get; } = name;

    /// <summary>Whether the clip starts over at its end; otherwise it holds its last pose.</summary>
    public bool Loop { get; set; }

    /// <summary>The authored length, or else the latest key or event time.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l)
                return l;
            var max = 0f;
            foreach (var t in _tracks)
                max = MathF.Max(max, t.Curve.Duration);
            foreach (var e in _events)
                max = MathF.Max(max, e.Time);
            return max;
        }
        set => _length = MathF.Max(0f, value);
    }

    /// <summary>Events sorted by time (stable for equal times).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip Looping(bool loop = true)
    {
        Loop = loop;
        return this;
    }

    public AnimationClip WithLength(float seconds)
    {
        Length = seconds;
        return this;
    }

    public AnimationClip Animate(string path, AnimatedProperty property, AnimationCurve curve)
    {
        _tracks.Add(new Track(path, curve, property, null));
        return this;
    }

    /// <summary>A track for anything else (a label's colour, say): <paramref name="apply"/> receives the target and the curve value.</summary>
    public AnimationClip Animate(string path, AnimationCurve curve, Action<SceneObject, float> apply)
    {
        _tracks.Add(new Track(path, curve, null, apply));
        return this;
    }

    public AnimationClip Position(string path, AnimationCurve? x, AnimationCurve? y = null, AnimationCurve? z = null) =>
        Optional(path, AnimatedProperty.PositionX, x).Optional(path, AnimatedProperty.PositionY, y).Optional(path, AnimatedProperty.PositionZ, z);

    public AnimationClip Anchored(string path, AnimationCurve? x, AnimationCurve? y = null) =>
        Optional(path, AnimatedProperty.AnchoredX, x).Optional(path, AnimatedProperty.AnchoredY, y);

    /// <summary>The same factor on all three axes.</summary>
    public AnimationClip Scale(string path, AnimationCurve uniform) =>
        Animate(path, AnimatedProperty.ScaleX, uniform).Animate(path, AnimatedProperty.ScaleY, uniform).Animate(path, AnimatedProperty.ScaleZ, uniform);

    public AnimationClip Scale(string path, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z = null) =>
        Optional(path, AnimatedProperty.ScaleX, x).Optional(path, AnimatedProperty.ScaleY, y).Optional(path, AnimatedProperty.ScaleZ, z);

    /// <summary>Rotation about z, in degrees.</summary>
    public AnimationClip Rotation(string path, AnimationCurve degrees) => Animate(path, AnimatedProperty.RotationZ, degrees);

    /// <summary>The image colour from <paramref name="from"/> to <paramref name="to"/> along <paramref name="shape"/> (0 to 1 over clip time).</summary>
    public AnimationClip Color(string path, Color from, Color to, AnimationCurve shape)
    {
        Animate(path, shape, (o, t) =>
        {
            if (o.GetComponent<Image>() is { } image)
                image.Color = Platform.Color.Lerp(from, to, t);
        });
        return this;
    }

    public AnimationClip Alpha(string path, AnimationCurve alpha) => Animate(path, AnimatedProperty.ColorA, alpha);

    public AnimationClip Fill(string path, AnimationCurve fill) => Animate(path, AnimatedProperty.FillAmount, fill);

    public AnimationClip Active(string path, AnimationCurve onOff) => Animate(path, AnimatedProperty.Active, onOff);

    /// <summary>Calls <paramref name="callback"/> when the play head passes <paramref name="time"/>, once per pass.</summary>
    public AnimationClip Event(float time, Action callback, string? name = null)
    {
        var e = new AnimationEvent(MathF.Max(0f, time), callback, name ?? callback.Method.Name);
        var i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time)
            i--;
        _events.Insert(i, e);
        return this;
    }

    /// <summary>Sets every track's property to its value at clip time <paramref name="time"/>.</summary>
    internal void Sample(SceneObject root, float time)
    {
        for (var i = 0; i < _tracks.Count; i++)
        {
            var track = _tracks[i];
            if (Resolve(root, track.Steps) is not { IsDestroyed: false } target)
                continue;
            var v = track.Curve.Evaluate(time);
            if (track.Apply is { } apply)
                apply(target, v);
            else
                Set(target, track.Property!.Value, v);
        }
    }

    private AnimationClip Optional(string path, AnimatedProperty property, AnimationCurve? curve) =>
        curve is null ? this : Animate(path, property, curve);

    private static SceneObject? Resolve(SceneObject root, string[] steps)
    {
        var o = root;
        foreach (var part in steps)
        {
            o = o.FindChild(part);
            if (o is null)
                return null;
        }

        return o;
    }

    private static void Set(SceneObject o, AnimatedProperty property, float v)
    {
        var t = o.Transform;
        switch (property)
        {
            case AnimatedProperty.PositionX: t.LocalPosition = t.LocalPosition with { X = v }; break;
            case AnimatedProperty.PositionY: t.LocalPosition = t.LocalPosition with { Y = v }; break;
            case AnimatedProperty.PositionZ: t.LocalPosition = t.LocalPosition with { Z = v }; break;
            case AnimatedProperty.AnchoredX: t.AnchoredPosition = t.AnchoredPosition with { X = v }; break;
            case AnimatedProperty.AnchoredY: t.AnchoredPosition = t.AnchoredPosition with { Y = v }; break;
            case AnimatedProperty.ScaleX: t.LocalScale = t.LocalScale with { X = v }; break;
            case AnimatedProperty.ScaleY: t.LocalScale = t.LocalScale with { Y = v }; break;
            case AnimatedProperty.ScaleZ: t.LocalScale = t.LocalScale with { Z = v }; break;
            case AnimatedProperty.RotationZ: t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v * MathF.PI / 180f); break;
            case AnimatedProperty.Active: o.SetActive(v >= 0.5f); break;
            default: SetImage(o, property, v); break;
        }
    }

    private static void SetImage(SceneObject o, AnimatedProperty property, float v)
    {
        if (o.GetComponent<Image>() is not { } image)
            return;
        var c = image.Color;
        switch (property)
        {
            case AnimatedProperty.ColorR: image.Color = c with { R = v }; break;
            case AnimatedProperty.ColorG: image.Color = c with { G = v }; break;
            case AnimatedProperty.ColorB: image.Color = c with { B = v }; break;
            case AnimatedProperty.ColorA: image.Color = c with { A = v }; break;
            case AnimatedProperty.FillAmount: image.FillAmount = v; break;
        }
    }

    private sealed record Track(string Path, AnimationCurve Curve, AnimatedProperty? Property, Action<SceneObject, float>? Apply)
    {
        // Split once: sampling runs every frame and must not allocate.
        public string[] Steps { get; } = string.IsNullOrEmpty(Path) ? [] : Path.Split('/');
    }
}
