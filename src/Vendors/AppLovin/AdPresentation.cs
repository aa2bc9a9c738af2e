using Engine;

namespace Vendors.AppLovin;

/// <summary>
/// A full-screen advert on screen. Whoever draws it reads its countdown and progress and closes it through
/// <see cref="Close"/>, the same way the simulated viewer does.
/// </summary>
public sealed class AdPresentation
{
    private readonly AppLovinSdk _sdk;
    private readonly Time _time;

    internal AdPresentation(AppLovinSdk sdk, Time time, AdUnitFormat format, AdInfo info, double durationSeconds, ShowScript script)
    {
        _sdk = sdk;
        _time = time;
        Format = format;
        Info = info;
        DurationSeconds = durationSeconds;
        Script = script;
        ShownAt = time.RealtimeSinceStartup;
    }

    public AdUnitFormat Format { get; }

    public AdInfo Info { get; }

    public string AdUnitId => Info.AdUnitIdentifier;

    /// <summary>Interstitial: the countdown before it can be closed. Rewarded: how long it runs to its reward.</summary>
    public double DurationSeconds { get; }

    public double ShownAt { get; }

    public bool IsOpen { get; internal set; } = true;

    /// <summary>A rewarded advert that ran to its end.</summary>
    public bool IsComplete { get; internal set; }

    internal ShowScript Script { get; }

    internal bool RewardPending { get; set; }

    public double ElapsedSeconds => _time.RealtimeSinceStartup - ShownAt;

    /// <summary>0 to 1 over <see cref="DurationSeconds"/>.</summary>
    public float Progress => DurationSeconds <= 0 ? 1f : (float)Math.Clamp(ElapsedSeconds / DurationSeconds, 0, 1);

    public double SecondsLeft => Math.Max(0, DurationSeconds - ElapsedSeconds);

    /// <summary>An interstitial only after its countdown; a rewarded advert at any time, forfeiting the reward before its end.</summary>
    public bool CanClose => IsOpen && (Format == AdUnitFormat.Rewarded || ElapsedSeconds >= DurationSeconds - 1e-9);

    /// <summary>Closes the advert; false while it cannot be closed yet or is closed already.</summary>
    public bool Close() => CanClose && _sdk.CloseShowing(this);

    /// <summary>The viewer tapped the advert itself.</summary>
    public void Click()
    {
        if (IsOpen)
        {
            _sdk.ClickShowing(this);
        }
    }
}
