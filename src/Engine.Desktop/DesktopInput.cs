using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Reads the mouse, touches and keyboard once per frame into the engine's input frame. On X11 every left press is
/// also heard on a connection of our own, so a click shorter than raylib's event poll still counts; elsewhere a
/// press and release inside one poll is lost, as raylib keeps only the button's latest state.
/// </summary>
internal sealed class DesktopInput : IDisposable
{
    /// <summary>
    /// ReadKeys polls these pairs and nothing else, so a key missing here is never reported.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] _keyMap =
    {
        (Key.Space, KeyboardKey.Space),
        (Key.Enter, KeyboardKey.Enter),
        (Key.Escape, KeyboardKey.Escape),
        (Key.Backspace, KeyboardKey.Backspace),
        (Key.Tab, KeyboardKey.Tab),
        (Key.F1, KeyboardKey.F1),
        (Key.F2, KeyboardKey.F2),
        (Key.F3, KeyboardKey.F3),
        (Key.F11, KeyboardKey.F11),
        (Key.F12, KeyboardKey.F12),
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.A, KeyboardKey.A),
        (Key.B, KeyboardKey.B),
        (Key.C, KeyboardKey.C),
        (Key.D, KeyboardKey.D),
        (Key.M, KeyboardKey.M),
        (Key.N, KeyboardKey.N),
        (Key.P, KeyboardKey.P),
        (Key.R, KeyboardKey.R),
        (Key.S, KeyboardKey.S),
        (Key.W, KeyboardKey.W),
    };

    private static readonly Dictionary<KeyboardKey, Key> _byRaylib = _keyMap.ToDictionary(k => k.Raylib, k => k.Key);

    private readonly KeyEdges _keyEdges = new();
    private readonly List<Key> _keysDownNow = new();
    private readonly List<Key> _keysPressed = new();
    private readonly Dictionary<int, Vector2> _previousTouches = new();
    private readonly Dictionary<int, Vector2> _currentTouches = new();
    private readonly List<Vector2> _heardPresses = new();
    private readonly LostTaps _lostTaps = new();
    private X11ButtonPresses? _presses;
    private bool _pointerWasHeld;
    private bool _mouseWasHeld;
    private Vector2 _pointerPosition;

    /// <summary>Starts hearing every press on the window just opened, where the platform allows it.</summary>
    public void AttachWindow()
    {
        _presses?.Dispose();
        _presses = X11ButtonPresses.Open();
        if (_presses is not null)
        {
            Log.Info("Mouse presses are also read from the X display, so short clicks count");
        }
    }

    /// <summary>Stops listening before the window closes.</summary>
    public void Dispose()
    {
        _presses?.Dispose();
        _presses = null;
    }

    /// <summary>The pointer is held by the left mouse button or any touch; Space is a key, which the engine adds to the hold.</summary>
    public InputFrame Read()
    {
        var frame = new InputFrame();
        ReadKeys(frame);

        _currentTouches.Clear();
        var touchCount = Raylib.GetTouchPointCount();
        for (var i = 0; i < touchCount; i++)
        {
            _currentTouches[Raylib.GetTouchPointId(i)] = Raylib.GetTouchPosition(i);
        }

        var mouseHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        var mousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var held = mouseHeld || _currentTouches.Count > 0;

        _pointerPosition = _currentTouches.Count > 0 ? FirstTouch() : Raylib.GetMousePosition();

        frame.PointerHeld = held;
        frame.PointerDown = held && !_pointerWasHeld || mousePressed && !_pointerWasHeld;
        frame.PointerUp = !held && (_pointerWasHeld || frame.PointerDown);
        frame.PointerPosition = _pointerPosition;

        var lostTap = FindLostTap(mousePressed || mouseHeld && !_mouseWasHeld, !held && !_pointerWasHeld);
        _mouseWasHeld = mouseHeld;
        if (lostTap is { } at && _currentTouches.Count == 0 && _previousTouches.Count == 0)
        {
            // Pressed and released between two frames: both edges in this one, where the pointer was.
            frame.PointerDown = true;
            frame.PointerUp = true;
            frame.PointerPosition = at;
            frame.Touches.Add(new Touch(0, at, TouchPhase.Began));
            frame.Touches.Add(new Touch(0, at, TouchPhase.Ended));
        }
        else if (_currentTouches.Count > 0 || _previousTouches.Count > 0)
        {
            AddRealTouches(frame);
        }
        else if (held || frame.PointerUp)
        {
            // No touch screen: the primary pointer stands in as finger 0, as in the headless host.
            var phase = frame.PointerDown ? TouchPhase.Began : frame.PointerUp ? TouchPhase.Ended : TouchPhase.Stationary;
            frame.Touches.Add(new Touch(0, _pointerPosition, phase));
        }

        _previousTouches.Clear();
        foreach (var (id, position) in _currentTouches)
        {
            _previousTouches[id] = position;
        }

        _pointerWasHeld = held;
        return frame;
    }

    private Vector2? FindLostTap(bool mousePressed, bool idle)
    {
        if (_presses is null)
        {
            return null;
        }

        _heardPresses.Clear();
        _presses.Read(_heardPresses);
        return _lostTaps.Next(_heardPresses, mousePressed, idle);
    }

    /// <summary>
    /// Read calls this only with at least one touch, so the zero fallback just satisfies the
    /// compiler.
    /// </summary>
    private Vector2 FirstTouch()
    {
        foreach (var position in _currentTouches.Values)
        {
            return position;
        }

        return Vector2.Zero;
    }

    private void AddRealTouches(InputFrame frame)
    {
        foreach (var (id, position) in _currentTouches)
        {
            TouchPhase phase;
            if (!_previousTouches.TryGetValue(id, out var before))
            {
                phase = TouchPhase.Began;
            }
            else
            {
                // The threshold is squared, so it means 0.1 units of travel: a shift of 0.05 gives
                // 0.0025 and stays Stationary, while 0.2 gives 0.04 and is Moved.
                phase = Vector2.DistanceSquared(before, position) > 0.01f ? TouchPhase.Moved : TouchPhase.Stationary;
            }

            frame.Touches.Add(new Touch(id, position, phase));
        }

        // A lifted finger has no current position, so Ended carries its last known one.
        foreach (var (id, position) in _previousTouches)
        {
            if (!_currentTouches.ContainsKey(id))
            {
                frame.Touches.Add(new Touch(id, position, TouchPhase.Ended));
            }
        }
    }

    // Raylib's down state misses a tap that was over before the poll; its queue of pressed keys keeps it.
    private void ReadKeys(InputFrame frame)
    {
        _keysDownNow.Clear();
        _keysPressed.Clear();
        foreach (var (key, raylibKey) in _keyMap)
        {
            if (Raylib.IsKeyDown(raylibKey))
            {
                _keysDownNow.Add(key);
            }

            if (Raylib.IsKeyPressed(raylibKey))
            {
                _keysPressed.Add(key);
            }
        }

        for (var pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
        {
            if (_byRaylib.TryGetValue((KeyboardKey)pressed, out var key))
            {
                _keysPressed.Add(key);
            }
        }

        _keyEdges.Collect(frame, _keysDownNow, _keysPressed);
    }
}
