using System.Numerics;

namespace Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

public enum Key
{
    None,
    Space,
    Enter,
    Escape,
    Backspace,
    Tab,
    F1,
    F2,
    F3,
    F11,
    F12,
    Left,
    Right,
    Up,
    Down,
    A,
    B,
    C,
    D,
    M,
    N,
    P,
    R,
    S,
    W,
}

/// <summary>
/// What the host read from its devices for one frame. Positions are screen pixels, origin top-left. The pointer is the
/// mouse or a touch, never a key; a press and release that both fell between two frames set both edges.
/// </summary>
public sealed class InputFrame
{
    public bool PointerDown { get; set; }

    public bool PointerHeld { get; set; }

    public bool PointerUp { get; set; }

    public Vector2 PointerPosition { get; set; }

    public List<Touch> Touches { get; } = new();

    public HashSet<Key> KeysHeld { get; } = new();

    public HashSet<Key> KeysDown { get; } = new();

    public HashSet<Key> KeysUp { get; } = new();
}

/// <summary>
/// Input state of the current frame. Button 0 is the hold: the primary pointer (left mouse, a touch) or the Space
/// key on desktop; a press and release between two frames still gives its down and up edges. While an overlay owns
/// the input (see <see cref="UI.InputOverlay"/>) the keys, the hold and the touches read as idle: nothing behind the
/// overlay hears them, for the whole frame in which it shows.
/// </summary>
public sealed class Input
{
    private InputFrame _frame = new();
    private bool _holdWasHeld;
    private bool _holdDown;
    private bool _holdHeld;
    private bool _holdUp;

    public Vector2 MousePosition => _frame.PointerPosition;

    /// <summary>True while an overlay owns this frame's input.</summary>
    public bool IsTakenByOverlay { get; private set; }

    public int TouchCount => Touches.Count;

    public IReadOnlyList<Touch> Touches => IsTakenByOverlay ? Array.Empty<Touch>() : _frame.Touches;

    public bool GetMouseButtonDown(int button) => button == 0 && !IsTakenByOverlay && _holdDown;

    public bool GetMouseButton(int button) => button == 0 && !IsTakenByOverlay && _holdHeld;

    public bool GetMouseButtonUp(int button) => button == 0 && !IsTakenByOverlay && _holdUp;

    public Touch GetTouch(int index) => Touches[index];

    public bool GetKey(Key key) => !IsTakenByOverlay && _frame.KeysHeld.Contains(key);

    public bool GetKeyDown(Key key) => !IsTakenByOverlay && _frame.KeysDown.Contains(key);

    public bool GetKeyUp(Key key) => !IsTakenByOverlay && _frame.KeysUp.Contains(key);

    /// <summary>The frame as the host read it, pointer without Space: for the UI system and the overlay that owns the input.</summary>
    internal InputFrame Raw => _frame;

    /// <summary>The rest of this frame belongs to an overlay, even if it closes before the frame ends.</summary>
    internal void TakeForFrame() => IsTakenByOverlay = true;

    internal void Apply(InputFrame frame)
    {
        _frame = frame;
        IsTakenByOverlay = false;

        // Space holds like the pointer but never presses the UI; either one keeps the hold, both must let go.
        var pressed = frame.PointerDown || frame.KeysDown.Contains(Key.Space);
        _holdHeld = frame.PointerHeld || frame.KeysHeld.Contains(Key.Space);
        _holdDown = pressed && !_holdWasHeld;
        _holdUp = !_holdHeld && (_holdWasHeld || _holdDown);
        _holdWasHeld = _holdHeld;
    }
}
