using System.Collections;
using Palabras.Platform;

namespace Palabras.Game;

/// <summary>
/// Moves from one panel to another behind a full-screen fade: the image fades from
/// <see cref="OffColor"/> to <see cref="OnColor"/>, the panels are swapped while the screen is
/// covered, and the image fades back.
/// <para>
/// One screen at a time: there is one fade in flight at most. A fade asked for while another runs
/// replaces it: the one in flight stops where it is and never swaps, and the panel it would have left
/// open (its own panel to leave before its swap, its target after) is closed at the new swap, so only
/// the newest target is open at the end. While a fade runs the covering image is the modal input
/// layer: neither clicks nor keys reach the screens beneath, whichever is about to go.
/// </para>
/// </summary>
internal class TransitionManager : Component
{
    public static TransitionManager? Instance;

    public Image? TransitionImage;
    public Color OffColor = Color.Clear;
    public Color OnColor = Color.White;

    private Routine? _running;
    private UIBasePanel? _runningFrom;
    private UIBasePanel? _runningTo;
    private bool _swapped;

    // Panels a replaced fade would have left open; closed at the next swap.
    private readonly List<UIBasePanel> _alsoClose = [];

    static TransitionManager() => StaticReset.Register(() => Instance = null);

    /// <summary>Whether a fade is running: the screens beneath take no input meanwhile.</summary>
    public bool IsTransitioning => _running is { IsRunning: true };

    protected override void OnCreated()
    {
        Instance = this;
        TransitionImage?.SceneObject.SetActive(false);
    }

    /// <summary>Starts the fade on this manager, so closing <paramref name="fromWindow"/> does not stop it; returns at once.</summary>
    public void DoWindowTransition(UIBasePanel fromWindow, UIBasePanel toWindow)
    {
        if (_running is { IsRunning: true })
        {
            StopRoutine(_running);
            if ((_swapped ? _runningTo : _runningFrom) is { } left && !_alsoClose.Contains(left))
                _alsoClose.Add(left);
        }

        _alsoClose.Remove(toWindow);
        _runningFrom = fromWindow;
        _runningTo = toWindow;
        _swapped = false;
        _running = StartRoutine(DoTransition(fromWindow, toWindow, GameConfiguration.Current.TransitionDelay));
    }

    private IEnumerator DoTransition(UIBasePanel fromWindow, UIBasePanel toWindow, float transitionTime)
    {
        SetColor(OffColor);
        Cover(true);
        yield return null;

        var halfTime = transitionTime * 0.5f;
        var timeLeft = halfTime;
        while (timeLeft > 0f)
        {
            timeLeft -= DeltaTime;
            SetColor(Color.Lerp(OnColor, OffColor, timeLeft / halfTime));
            yield return null;
        }

        SetColor(OnColor);
        fromWindow.Close();
        for (var i = 0; i < _alsoClose.Count; i++)
        {
            if (_alsoClose[i] != fromWindow)
                _alsoClose[i].Close();
        }

        _alsoClose.Clear();
        _swapped = true;
        toWindow.Open();
        timeLeft = halfTime;
        yield return null;

        while (timeLeft > 0f)
        {
            timeLeft -= DeltaTime;
            SetColor(Color.Lerp(OffColor, OnColor, timeLeft / halfTime));
            yield return null;
        }

        Cover(false);
    }

    private void Cover(bool on)
    {
        if (TransitionImage is null)
            return;
        TransitionImage.SceneObject.SetActive(on);
        if (on)
            Engine.Input.PushModal(TransitionImage.SceneObject);
        else
            Engine.Input.PopModal(TransitionImage.SceneObject);
    }

    private void SetColor(Color color)
    {
        if (TransitionImage is not null)
            TransitionImage.Color = color;
    }
}
