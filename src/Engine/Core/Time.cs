namespace Engine;

/// <summary>Frame timing of one runtime. The host owns the clock; the runtime advances this once per frame.</summary>
public sealed class Time
{
    public const float FIXED_DELTA_TIME = 0.02f;

    // A long stall (debugger, window drag) must not turn into one giant physics leap.
    public const float MAXIMUM_DELTA_TIME = 1f / 3f;

    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame; inside FixedUpdate it is the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime * _timeScale : FrameDeltaTime;

    /// <summary>Scaled seconds of the current frame, whatever phase we are in.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime { get; set; } = FIXED_DELTA_TIME;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled game time since start, in seconds.</summary>
    public double GameTime { get; private set; }

    /// <summary>Unscaled time since start, in seconds (the host's clock: virtual in headless runs).</summary>
    public double RealtimeSinceStartup { get; private set; }

    /// <summary>Scaled time at the start of the current fixed step.</summary>
    public double FixedTime { get; private set; }

    public int FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal void Advance(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta))
        {
            realDelta = 0f;
        }

        UnscaledDeltaTime = realDelta;
        RealtimeSinceStartup += realDelta;
        FrameDeltaTime = Math.Min(realDelta, MAXIMUM_DELTA_TIME) * _timeScale;
        GameTime += FrameDeltaTime;
    }

    internal void AdvanceFixed() => FixedTime += FixedDeltaTime;

    internal void EndFrame() => FrameCount++;
}
