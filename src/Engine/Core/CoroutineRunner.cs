/*
 * Drives coroutines as stacks of enumerators. Start runs a routine at once up to its first wait;
 * Tick, called from the runtime's Step, then resumes the routines whose wait is over. Advance
 * records what a routine yielded in Waiting and ResumeAt, and IsWaiting reads them back on later
 * ticks. Finishing, being stopped or throwing sets IsDone and takes the routine out of the running
 * list.
 */
using System.Collections;

namespace Engine;

/// <summary>Steps every routine once per frame after Update, honouring its current wait.</summary>
internal sealed class CoroutineRunner
{
    private readonly Runtime _runtime;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _snapshot = new();

    public CoroutineRunner(Runtime runtime) => _runtime = runtime;

    public int Count => _running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var coroutine = new Coroutine(owner, routine);
        _running.Add(coroutine);
        Advance(coroutine);
        return coroutine;
    }

    public void Stop(Coroutine coroutine)
    {
        coroutine.IsDone = true;
        _running.Remove(coroutine);
    }

    public void StopAll(Component owner)
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = _running.Count - 1; i >= 0; i--)
        {
            if (_running[i].Owner == owner)
            {
                _running[i].IsDone = true;
                _running.RemoveAt(i);
            }
        }
    }

    public void Tick()
    {
        _snapshot.Clear();
        // Stepping a routine may start or stop others, so the loop runs over a copy; one stopped
        // earlier in the pass is still in it, hence the IsDone check.
        _snapshot.AddRange(_running);
        foreach (var coroutine in _snapshot)
        {
            if (coroutine.IsDone)
            {
                continue;
            }

            if (!coroutine.Owner.IsActiveAndEnabled)
            {
                Stop(coroutine);
                continue;
            }

            // A routine that already stepped this frame (just started) waits for the next one.
            if (coroutine.LastStepFrame == _runtime.Time.FrameCount || IsWaiting(coroutine))
            {
                continue;
            }

            Advance(coroutine);
        }
    }

    private bool IsWaiting(Coroutine c)
    {
        var time = _runtime.Time;
        switch (c.Waiting)
        {
            case null:
                return false;
            case WaitForSeconds:
                return time.GameTime < c.ResumeAt;
            case WaitForSecondsRealtime:
                return time.RealtimeSinceStartup < c.ResumeAt;
            // If the predicate throws, Check stops the routine and returns false. This case then
            // reports waiting, while WaitWhile reports ready and Advance, seeing IsDone, steps
            // nothing.
            case WaitUntil until:
                return !Check(c, until.Predicate, false);
            case WaitWhile @while:
                return Check(c, @while.Predicate, false);
            case Coroutine inner:
                return !inner.IsDone;
            case Task task:
                return !task.IsCompleted;
            default:
                return false;
        }
    }

    private bool Check(Coroutine c, Func<bool> predicate, bool onError)
    {
        try
        {
            return predicate();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Coroutine wait of {c.Owner.GetType().Name}");
            Stop(c);
            return onError;
        }
    }

    // Runs the routine up to its next wait; nested routines run inline as sub-steps.
    private void Advance(Coroutine c)
    {
        c.Waiting = null;
        // Outside a frame the stamp is one below the current count (6 at frame 7), so Tick's
        // same-frame test does not hold the routine back.
        c.LastStepFrame = _runtime.InFrame ? _runtime.Time.FrameCount : _runtime.Time.FrameCount - 1;
        while (!c.IsDone && c.Stack.Count > 0)
        {
            var top = c.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Coroutine of {c.Owner.GetType().Name}");
                Stop(c);
                return;
            }

            if (!moved)
            {
                c.Stack.Pop();
                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                // The nested routine takes its first step in this same pass; when it ends it is
                // popped and its parent continues without losing a frame.
                c.Stack.Push(nested);
                continue;
            }

            c.Waiting = yielded;
            // WaitForSeconds of 2 at game time 10 gives 12, and IsWaiting holds while GameTime is
            // below 12. Other waits do not read ResumeAt.
            c.ResumeAt = yielded switch
            {
                WaitForSeconds w => _runtime.Time.GameTime + w.Seconds,
                WaitForSecondsRealtime r => _runtime.Time.RealtimeSinceStartup + r.Seconds,
                _ => 0,
            };
            return;
        }

        if (!c.IsDone)
        {
            Stop(c);
        }
    }
}
