using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// Finds the stretches of the UI's draw list that stood still for a few frames and would cost more drawn piece by
/// piece than as one picture: a card with its shadow, face, glow and labels, a bar of bands, an outlined label (nine
/// passes of its text). Each item is told apart by the object that draws it and a signature of what it draws; a
/// stretch never spans two segments (what lies beneath a folded backdrop and what lies above it).
/// </summary>
internal sealed class UiStillRuns
{
    /// <summary>Frames an item must keep its signature before it joins a stretch, so what animates stays out.</summary>
    public const int STILL_FRAMES = 20;

    /// <summary>Frames an item that has not changed since it appeared (or since it settled in as many first frames)
    /// must show before it joins: a card arriving is drawn as pictures almost at once instead of piece by piece for
    /// <see cref="STILL_FRAMES"/>, while what animates from its first frames (a pulse, a swing) has shown it by then
    /// and waits like any item that changed.</summary>
    public const int ARRIVAL_FRAMES = 3;

    /// <summary>An item that changes now and then (a label following a swinging pointer) must stand still this many
    /// times as long as it last did before it joins, so its stretch is not drawn afresh at each change.</summary>
    public const int RESTLESS_FACTOR = 4;

    /// <summary>A pause up to this many frames before a change counts as restless; a change after a longer one (the
    /// dim arriving over a label that stood for minutes) is a one-off and forgets the wait.</summary>
    public const int RESTLESS_PAUSE = 60;

    /// <summary>How many times its own area a stretch must cost drawn piece by piece to be drawn as a picture.</summary>
    public const float WORTH = 2f;

    /// <summary>A still item joins the stretch before it only while their common box stays about as small as their
    /// own boxes together: a picture of two far-apart labels would mostly copy empty pixels.</summary>
    public const float SPREAD = 1.25f;

    private readonly Dictionary<object, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _gone = new();
    private readonly List<Entry> _entries = new();
    private readonly List<Run> _runs = new();
    private int _frame;

    /// <summary>Adds the next drawn item of this frame, in draw order.</summary>
    /// <param name="index">Its place in the draw list.</param>
    /// <param name="owner">The object that draws it, the same from frame to frame.</param>
    /// <param name="signature">Changes whenever what it draws changes.</param>
    /// <param name="min">Top-left of the screen box it draws in.</param>
    /// <param name="max">Bottom-right of that box.</param>
    /// <param name="passes">How many times it fills its box (an outlined text draws its letters nine times).</param>
    /// <param name="segment">Stretches stay within one segment.</param>
    /// <param name="anchor">Where it sits on screen (its pivot); with <paramref name="scale"/> it tells a stretch that
    /// only grows or shrinks about a point (a pulsing button) from one whose parts move apart.</param>
    /// <param name="scale">Screen pixels per unit it is drawn at; <paramref name="signature"/> leaves out this scale
    /// and the anchor, so a pulse keeps it.</param>
    public void Add(int index, object owner, ulong signature, Vector2 min, Vector2 max, int passes, int segment,
        Vector2 anchor = default, float scale = 1f)
    {
        if (!_tracks.TryGetValue(owner, out var track))
        {
            track = new Track { First = _frame };
            _tracks[owner] = track;
        }

        // Moving at the same scale is a change; growing or shrinking is not (the picture is drawn scaled).
        var moved = track.Scale == scale && track.Anchor != anchor;
        if (track.Seen == _frame - 1 && track.Signature == signature && !moved)
        {
            track.StillFrames++;
        }
        else
        {
            // A change after a short pause marks the item as one that changes now and then; one every frame (a tween)
            // does not, and one after a long pause starts afresh.
            if (track.Seen == _frame - 1 && track.StillFrames > 0)
            {
                track.Wait = track.StillFrames <= RESTLESS_PAUSE ? Math.Max(track.Wait, track.StillFrames * RESTLESS_FACTOR) : 0;
            }

            // Its first showing is no change, nor is settling in its first frames (a label taking its value).
            track.Changed |= track.Seen != int.MinValue && _frame - track.First > ARRIVAL_FRAMES;
            track.StillFrames = 0;
        }

        track.Signature = signature;
        track.Anchor = anchor;
        track.Scale = scale;
        track.Seen = _frame;
        _entries.Add(new Entry(index, owner, signature, min, max, passes, segment,
            track.StillFrames >= (track.Changed ? Math.Max(STILL_FRAMES, track.Wait) : ARRIVAL_FRAMES), anchor, scale));
    }

    /// <summary>Ends the frame's list and returns the stretches worth drawing as pictures, in draw order, clipped to
    /// the window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public IReadOnlyList<Run> Finish(float width, float height)
    {
        _runs.Clear();
        var start = 0;
        while (start < _entries.Count)
        {
            if (!_entries[start].Still)
            {
                start++;
                continue;
            }

            var end = start;
            var min = _entries[start].Min;
            var max = _entries[start].Max;
            while (end + 1 < _entries.Count && _entries[end + 1].Still && _entries[end + 1].Segment == _entries[start].Segment
                && IsNear(min, max, _entries[end + 1], width, height))
            {
                end++;
                min = Vector2.Min(min, _entries[end].Min);
                max = Vector2.Max(max, _entries[end].Max);
            }

            TryAddRun(start, end, width, height);
            start = end + 1;
        }

        _entries.Clear();
        Forget();
        _frame++;
        return _runs;
    }

    private void TryAddRun(int start, int end, float width, float height)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var cost = 0f;
        ulong signature = 1469598103934665603UL;
        for (var i = start; i <= end; i++)
        {
            var entry = _entries[i];
            min = Vector2.Min(min, entry.Min);
            max = Vector2.Max(max, entry.Max);
            cost += Area(entry.Min, entry.Max, width, height) * entry.Passes;
            signature = (signature ^ entry.Signature) * 1099511628211UL;
            // Where each part sits against the first, in the first's units: the same while the whole scales.
            var first = _entries[start];
            var offset = (entry.Anchor - first.Anchor) / first.Scale;
            signature = (signature ^ (ulong)Quantize(offset.X)) * 1099511628211UL;
            signature = (signature ^ (ulong)Quantize(offset.Y)) * 1099511628211UL;
            signature = (signature ^ (ulong)Quantize(entry.Scale / first.Scale)) * 1099511628211UL;
        }

        // Whole pixels, so the picture's texels land on the window's pixels.
        min = Vector2.Max(Vector2.Zero, new Vector2(MathF.Floor(min.X), MathF.Floor(min.Y)));
        max = Vector2.Min(new Vector2(width, height), new Vector2(MathF.Ceiling(max.X), MathF.Ceiling(max.Y)));
        var area = Area(min, max, width, height);
        if (area < 1f || cost < WORTH * area)
        {
            return;
        }

        _runs.Add(new Run(_entries[start].Index, _entries[end].Index, _entries[start].Owner, signature,
            (int)min.X, (int)min.Y, (int)(max.X - min.X), (int)(max.Y - min.Y), _entries[start].Anchor, _entries[start].Scale));
    }

    /// <summary>A length in an item's own units, rounded finer than a pixel shows, so one drawn at another scale (with
    /// float rounding on the way) gives the same word.</summary>
    public static long Quantize(float units) => (long)MathF.Round(units * 256f);

    // Items not drawn this frame start afresh when they come back.
    private void Forget()
    {
        _gone.Clear();
        foreach (var (owner, track) in _tracks)
        {
            if (track.Seen != _frame)
            {
                _gone.Add(owner);
            }
        }

        foreach (var owner in _gone)
        {
            _tracks.Remove(owner);
        }
    }

    private static bool IsNear(Vector2 min, Vector2 max, in Entry next, float width, float height)
    {
        var joined = Area(Vector2.Min(min, next.Min), Vector2.Max(max, next.Max), width, height);
        return joined <= SPREAD * (Area(min, max, width, height) + Area(next.Min, next.Max, width, height)) + 1f;
    }

    private static float Area(Vector2 min, Vector2 max, float width, float height)
    {
        var size = Vector2.Min(max, new Vector2(width, height)) - Vector2.Max(min, Vector2.Zero);
        return size.X > 0f && size.Y > 0f ? size.X * size.Y : 0f;
    }

    /// <summary>Draw-list items <see cref="First"/> to <see cref="Last"/> drawn as one picture of the given window box;
    /// <see cref="Owner"/> (the first item's) names it from frame to frame, <see cref="Signature"/> tells when it changed
    /// (not when it only scaled); <see cref="Anchor"/> and <see cref="Scale"/> are the first item's, to scale an older
    /// picture of it into this frame's place.</summary>
    public readonly record struct Run(int First, int Last, object Owner, ulong Signature, int X, int Y, int Width, int Height,
        Vector2 Anchor = default, float Scale = 1f);

    private readonly record struct Entry(int Index, object Owner, ulong Signature, Vector2 Min, Vector2 Max, int Passes, int Segment, bool Still,
        Vector2 Anchor, float Scale);

    private sealed class Track
    {
        public ulong Signature;
        public int StillFrames;
        public int Wait;
        public int Seen = int.MinValue;
        public Vector2 Anchor;
        public float Scale;

        public int First;

        // Whether it changed since it settled after appearing.
        public bool Changed;
    }
}
