using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// Pairs the presses heard on a second display connection with the presses raylib shows, frame by frame, so a press
/// both saw counts once. The two read their events at slightly different moments: one may hear a press a frame before
/// the other. A heard press raylib has not shown by the frame after came and went inside one of its polls: it is
/// handed back as a tap, one per frame, once raylib's pointer is idle.
/// </summary>
internal sealed class LostTaps
{
    private readonly List<(int Frame, Vector2 At)> _unmatched = new();
    private int _frame;
    private int _unheardPressFrame = -10;

    /// <summary>
    /// One frame: <paramref name="heard"/> are the presses heard since the last frame, <paramref name="raylibPressed"/>
    /// says raylib shows a new press, <paramref name="raylibIdle"/> that its pointer is up now and was last frame.
    /// Returns where a lost press was, to be played as a press and release in this frame, or null.
    /// </summary>
    public Vector2? Next(IReadOnlyList<Vector2> heard, bool raylibPressed, bool raylibIdle)
    {
        _frame++;
        foreach (var at in heard)
        {
            if (_unheardPressFrame == _frame - 1)
            {
                // Raylib showed this one last frame, before it was heard.
                _unheardPressFrame = -10;
                continue;
            }

            _unmatched.Add((_frame, at));
        }

        if (raylibPressed)
        {
            if (_unmatched.Count > 0)
            {
                // The newest: an older one has had its frame to show and is the lost one.
                _unmatched.RemoveAt(_unmatched.Count - 1);
            }
            else
            {
                _unheardPressFrame = _frame;
            }
        }

        if (!raylibIdle || raylibPressed || _unmatched.Count == 0 || _unmatched[0].Frame >= _frame)
        {
            return null;
        }

        var lost = _unmatched[0].At;
        _unmatched.RemoveAt(0);
        return lost;
    }
}
