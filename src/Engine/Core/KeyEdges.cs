namespace Engine;

/// <summary>
/// Turns what a device reports once a frame (the keys down now, the keys pressed since the last poll) into the
/// frame's key edges. A tap quicker than a frame is down and up again by the time the frame polls, so the pressed
/// list is what saves it: it still counts as one press, and its release as one release.
/// </summary>
public sealed class KeyEdges
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _nowHeld = new();

    public void Collect(InputFrame frame, IEnumerable<Key> downNow, IEnumerable<Key> pressedSinceLastPoll)
    {
        ArgumentNullException.ThrowIfNull(frame);
        _nowHeld.Clear();
        _nowHeld.UnionWith(downNow);
        frame.KeysHeld.UnionWith(_nowHeld);
        foreach (var key in pressedSinceLastPoll)
        {
            frame.KeysDown.Add(key);
            if (!_nowHeld.Contains(key))
            {
                // Pressed and let go between two polls.
                frame.KeysUp.Add(key);
            }
        }

        foreach (var key in _nowHeld)
        {
            if (!_held.Contains(key))
            {
                frame.KeysDown.Add(key);
            }
        }

        foreach (var key in _held)
        {
            if (!_nowHeld.Contains(key))
            {
                frame.KeysUp.Add(key);
            }
        }

        _held.Clear();
        _held.UnionWith(_nowHeld);
    }
}
