using System.Numerics;

namespace Engine.Hosting;

/// <summary>
/// Runs the frame loop on a manual clock of 1/60 s per frame, as fast as the machine allows.
/// Tests drive it frame by frame and play the pointer through it.
/// </summary>
public sealed partial class HeadlessHost
{
    public const float FRAME_SECONDS = 1f / 60f;

    private bool _pointerHeld;
    private bool _pointerDownPending;
    private bool _pointerUpPending;
    private Vector2? _pointerPosition;
    private readonly HashSet<Key> _keysHeld = new();
    private readonly HashSet<Key> _keysDown = new();
    private readonly HashSet<Key> _keysUp = new();

    public HeadlessHost(Runtime? runtime = null)
    {
        Runtime = runtime ?? new Runtime();
    }

    public Runtime Runtime { get; }

    public int Frames { get; private set; }

    /// <summary>Unscaled seconds run so far.</summary>
    public double Seconds => Runtime.Time.RealtimeSinceStartup;

    public Scene Scene => Runtime.Scenes.ActiveScene;

    public void LoadScene(int buildIndex) => Runtime.Scenes.LoadSceneImmediately(buildIndex);

    public void RunFrames(int count)
    {
        for (var i = 0; i < count && !Runtime.QuitRequested; i++)
        {
            Step();
        }
    }

    public void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds / FRAME_SECONDS - 1e-6));

    /// <summary>
    /// Steps frames of the manual clock until the condition holds; false if it did not within
    /// <paramref name="gameSeconds"/> of game time. For what the frame loop itself does (physics, routines, delays):
    /// the result is the same on any machine.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double gameSeconds = 30)
    {
        var limit = (int)Math.Ceiling(gameSeconds / FRAME_SECONDS);
        for (var i = 0; i < limit; i++)
        {
            if (condition())
            {
                return true;
            }

            if (Runtime.QuitRequested)
            {
                return false;
            }

            Step();
        }

        return condition();
    }

    /// <summary>
    /// Steps frames of the manual clock until the condition holds, for work done off the frame loop (a thread, a
    /// file, the network); false if it did not within <paramref name="wallClock"/> of wall-clock time. Game time is no
    /// measure of such work: a loaded machine can run thousands of frames before a worker is even scheduled.
    /// </summary>
    public bool WaitUntil(Func<bool> condition, TimeSpan wallClock)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var deadline = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(wallClock.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        while (!condition())
        {
            if (Runtime.QuitRequested || System.Diagnostics.Stopwatch.GetTimestamp() > deadline)
            {
                return condition();
            }

            Step();
            // Leave the core to the worker we are waiting for.
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Puts the primary pointer down at a screen position (default: the screen centre) on the next frame.</summary>
    public void PointerDown(Vector2? position = null)
    {
        _pointerPosition = position ?? new Vector2(Runtime.Screen.Width / 2f, Runtime.Screen.Height / 2f);
        _pointerHeld = true;
        _pointerDownPending = true;
    }

    public void PointerUp()
    {
        if (_pointerHeld)
        {
            _pointerHeld = false;
            _pointerUpPending = true;
        }
    }

    public void MovePointer(Vector2 position) => _pointerPosition = position;

    /// <summary>
    /// Puts a key down from the next frame until <see cref="KeyUp"/>. Space holds like the pointer (button 0) but
    /// presses no UI, as on the desktop. Down and up before the next frame make a tap inside one frame.
    /// </summary>
    public void KeyDown(Key key)
    {
        if (_keysHeld.Add(key))
        {
            _keysDown.Add(key);
        }
    }

    public void KeyUp(Key key)
    {
        if (_keysHeld.Remove(key))
        {
            _keysUp.Add(key);
        }
    }

    /// <summary>Presses and releases a key between two frames, quicker than a frame.</summary>
    public void TapKey(Key key)
    {
        KeyDown(key);
        KeyUp(key);
        Step();
    }

    /// <summary>Presses and releases a key over two frames.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
        Step();
    }

    /// <summary>Holds the pointer for the given seconds, then releases it.</summary>
    public void Hold(double seconds, Vector2? position = null)
    {
        PointerDown(position);
        RunSeconds(seconds);
        PointerUp();
        Step();
    }

    /// <summary>Presses and releases the pointer at a position over two frames.</summary>
    public void Tap(Vector2 position)
    {
        PointerDown(position);
        Step();
        PointerUp();
        Step();
    }

    public void Step()
    {
        // Until placed, the pointer rests in the middle of the screen.
        var pointer = _pointerPosition ?? new Vector2(Runtime.Screen.Width / 2f, Runtime.Screen.Height / 2f);
        var frame = new InputFrame
        {
            PointerDown = _pointerDownPending,
            PointerHeld = _pointerHeld,
            PointerUp = _pointerUpPending,
            PointerPosition = pointer,
        };
        if (_pointerHeld || _pointerUpPending)
        {
            var phase = _pointerDownPending ? TouchPhase.Began : _pointerUpPending ? TouchPhase.Ended : TouchPhase.Stationary;
            frame.Touches.Add(new Touch(0, pointer, phase));
        }

        frame.KeysHeld.UnionWith(_keysHeld);
        frame.KeysDown.UnionWith(_keysDown);
        frame.KeysUp.UnionWith(_keysUp);
        _keysDown.Clear();
        _keysUp.Clear();
        _pointerDownPending = false;
        _pointerUpPending = false;
        Runtime.Step(FRAME_SECONDS, frame);
        Frames++;
    }
}
