/*
 * Carries one frame of device state from the host to the game code. The runtime's Step passes an
 * InputFrame through its optional filter and then to Input.Apply, which replaces the previous
 * frame whole. The query methods only read that frame, so a press lasts exactly as long as the
 * frame that reports it.
 */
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

/// <summary>What the host read from its devices for one frame. Positions are screen pixels, origin top-left.</summary>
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

/// <summary>Input state of the current frame. Button 0 is the primary pointer (left mouse, a touch, or Space on desktop).</summary>
public sealed class Input
{
    /// <summary>
    /// Starts as an empty frame, so queries made before the first Apply report nothing pressed and
    /// no touches.
    /// </summary>
    private InputFrame _frame = new();

    public Vector2 MousePosition => _frame.PointerPosition;

    public int TouchCount => _frame.Touches.Count;

    public IReadOnlyList<Touch> Touches => _frame.Touches;

    /// <summary>
    /// Any button other than 0 reads as not pressed.
    /// </summary>
    public bool GetMouseButtonDown(int button) => button == 0 && _frame.PointerDown;

    public bool GetMouseButton(int button) => button == 0 && _frame.PointerHeld;

    public bool GetMouseButtonUp(int button) => button == 0 && _frame.PointerUp;

    /// <summary>
    /// The index must be from 0 to TouchCount - 1; anything else throws.
    /// </summary>
    public Touch GetTouch(int index) => _frame.Touches[index];

    public bool GetKey(Key key) => _frame.KeysHeld.Contains(key);

    public bool GetKeyDown(Key key) => _frame.KeysDown.Contains(key);

    public bool GetKeyUp(Key key) => _frame.KeysUp.Contains(key);

    internal void Apply(InputFrame frame) => _frame = frame;
}
