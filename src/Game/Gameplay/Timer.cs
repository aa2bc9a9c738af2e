using Engine;

namespace Gameplay;

/// <summary>A countdown in game time: started, it runs until <see cref="Duration"/> seconds have passed, then stops by itself.</summary>
public sealed class Timer : Component
{
    internal float duration;
    internal bool isRunning;
    internal float elapsedTime;

    public bool IsFinished => !isRunning;

    /// <summary>Seconds the timer runs; a new value is ignored while it is running.</summary>
    public float Duration
    {
        get => duration;
        set
        {
            if (!isRunning)
            {
                duration = value;
            }
        }
    }

    public float ElapsedTime => elapsedTime;

    /// <summary>Starts (or keeps) the timer running; the time already counted is kept.</summary>
    public void StartTimer() => isRunning = true;

    /// <summary>Stops a running timer and returns the seconds it counted; a stopped timer returns 0.</summary>
    public float StopTimer()
    {
        if (!isRunning)
        {
            return 0f;
        }

        var elapsed = elapsedTime;
        isRunning = false;
        elapsedTime = 0f;
        return elapsed;
    }

    protected override void Update()
    {
        if (!isRunning)
        {
            return;
        }

        elapsedTime += Time.DeltaTime;
        if (duration <= elapsedTime)
        {
            isRunning = false;
            elapsedTime = 0f;
        }
    }
}
