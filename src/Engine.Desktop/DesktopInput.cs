/*
 * Polls raylib for mouse, touch and keyboard state and works out what changed by comparing it with
 * the previous call. Read drives it all: it fills the keys, snapshots the touches, merges mouse,
 * Space and touch into one pointer, then lists the touches. The previous touches and held flag
 * carry over between calls, so one instance should be read once per frame; a second read in the
 * same frame would report no pointer or touch edges.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Reads the mouse, touches and keyboard once per frame into the engine's input frame.</summary>
internal sealed class DesktopInput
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

    /// <summary>
    /// Touch positions by raylib's touch id as of the last Read; an id found here but not in the
    /// current set has just lifted.
    /// </summary>
    private readonly Dictionary<int, Vector2> _previousTouches = new();
    private readonly Dictionary<int, Vector2> _currentTouches = new();
    private bool _pointerWasHeld;
    private Vector2 _pointerPosition;

    /// <summary>The pointer is held by the left mouse button, any touch, or the Space key.</summary>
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
        var spaceHeld = Raylib.IsKeyDown(KeyboardKey.Space);
        var held = mouseHeld || spaceHeld || _currentTouches.Count > 0;

        // Space keeps the pointer where the mouse last was, so a held key behaves like a held button.
        _pointerPosition = _currentTouches.Count > 0 ? FirstTouch() : Raylib.GetMousePosition();

        frame.PointerHeld = held;
        // Down and up are edges of the merged state: held over four frames as no, yes, yes, no
        // gives PointerDown in the second and PointerUp in the fourth. Adding a finger while the
        // mouse button is down gives no new PointerDown.
        frame.PointerDown = held && !_pointerWasHeld;
        frame.PointerUp = !held && _pointerWasHeld;
        frame.PointerPosition = _pointerPosition;

        // The previous set counts too: when the last finger lifts, the current set is empty but
        // its Ended touch must still go out.
        if (_currentTouches.Count > 0 || _previousTouches.Count > 0)
        {
            AddRealTouches(frame);
        }
        else if (held || frame.PointerUp)
        {
            // No touch screen: the primary pointer stands in as finger 0, as in the headless host.
            var phase = frame.PointerDown ? TouchPhase.Began : frame.PointerUp ? TouchPhase.Ended : TouchPhase.Stationary;
            frame.Touches.Add(new Touch(0, _pointerPosition, phase));
        }

        // This copy has to follow AddRealTouches, which compares the two sets. Entries are copied
        // because the next Read clears _currentTouches.
        _previousTouches.Clear();
        foreach (var (id, position) in _currentTouches)
        {
            _previousTouches[id] = position;
        }

        _pointerWasHeld = held;
        return frame;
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

    private static void ReadKeys(InputFrame frame)
    {
        foreach (var (key, raylibKey) in _keyMap)
        {
            if (Raylib.IsKeyDown(raylibKey))
            {
                frame.KeysHeld.Add(key);
            }

            if (Raylib.IsKeyPressed(raylibKey))
            {
                frame.KeysDown.Add(key);
            }

            if (Raylib.IsKeyReleased(raylibKey))
            {
                frame.KeysUp.Add(key);
            }
        }
    }
}
