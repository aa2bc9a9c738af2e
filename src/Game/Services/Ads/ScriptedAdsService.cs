namespace Services.Ads;

/// <summary>The two kinds of full-screen advert the game asks for.</summary>
public enum AdvertKind
{
    Interstitial,
    Rewarded,
}

/// <summary>How a scripted advert ends.</summary>
public enum AdvertOutcome
{
    /// <summary>Shown and closed; a rewarded advert was watched to its reward.</summary>
    Grant,

    /// <summary>Not watched: none to show, or closed before the reward.</summary>
    Refuse,

    /// <summary>The ad network failed: the show throws.</summary>
    Fail,

    /// <summary>Stays on screen until <see cref="ScriptedAdsService.Release"/> ends it.</summary>
    Hang,
}

/// <summary>
/// An ads service that does what it is told: each show of a kind takes the next outcome queued with
/// <see cref="Script"/>, else that kind's standing outcome, and every call is counted. Tests script it through the
/// container; it is also what a simulated ad network can build on.
/// </summary>
public sealed class ScriptedAdsService : IAdsService
{
    private readonly Dictionary<AdvertKind, Queue<AdvertOutcome>> _scripts = new()
    {
        [AdvertKind.Interstitial] = new(),
        [AdvertKind.Rewarded] = new(),
    };

    private readonly Dictionary<AdvertKind, int> _shows = new()
    {
        [AdvertKind.Interstitial] = 0,
        [AdvertKind.Rewarded] = 0,
    };

    private readonly List<(AdvertKind Kind, TaskCompletionSource<bool> Show)> _hanging = new();

    /// <summary>What a rewarded advert does when nothing is queued for it.</summary>
    public AdvertOutcome RewardedOutcome { get; set; } = AdvertOutcome.Grant;

    /// <summary>What an interstitial does when nothing is queued for it.</summary>
    public AdvertOutcome InterstitialOutcome { get; set; } = AdvertOutcome.Grant;

    public bool IsAdsEnabled { get; private set; } = true;

    public bool IsInterstitialAvailable { get; set; } = true;

    public bool IsRewardedAvailable { get; set; } = true;

    public int SessionNumber { get; set; } = 1;

    /// <summary>Called as each advert starts showing, before its outcome; for looking at the game meanwhile.</summary>
    public Action<AdvertKind>? WhileShowing { get; set; }

    public int RewardedShows => _shows[AdvertKind.Rewarded];

    public int InterstitialShows => _shows[AdvertKind.Interstitial];

    public int BannerShows { get; private set; }

    public int BannerHides { get; private set; }

    public int DebugMenuShows { get; private set; }

    public int Bootstraps { get; private set; }

    /// <summary>Adverts still on screen, waiting for <see cref="Release"/>.</summary>
    public int Hanging => _hanging.Count;

    /// <summary>Queues outcomes for the next shows of <paramref name="kind"/>, in order.</summary>
    public ScriptedAdsService Script(AdvertKind kind, params AdvertOutcome[] outcomes)
    {
        foreach (var outcome in outcomes)
        {
            _scripts[kind].Enqueue(outcome);
        }

        return this;
    }

    public int Shows(AdvertKind kind) => _shows[kind];

    /// <summary>Ends the oldest hanging advert: watched (true), closed early (false) or failed (null).</summary>
    public void Release(bool? watched)
    {
        if (_hanging.Count == 0)
        {
            throw new InvalidOperationException("No advert is hanging");
        }

        var (_, show) = _hanging[0];
        _hanging.RemoveAt(0);
        if (watched is { } result)
        {
            show.SetResult(result);
        }
        else
        {
            show.SetException(NetworkGone());
        }
    }

    public int GetSessionNum() => SessionNumber;

    /// <summary>How many bootstraps still fail (the network's start-up throws) before one succeeds.</summary>
    public int FailingBootstraps { get; set; }

    public Task Bootstrap()
    {
        Bootstraps++;
        if (FailingBootstraps > 0)
        {
            FailingBootstraps--;
            return Task.FromException(NetworkGone());
        }

        return Task.CompletedTask;
    }

    public Task<bool> TryShowInterstitial() => Show(AdvertKind.Interstitial);

    public Task<bool> TryShowRewarded() => Show(AdvertKind.Rewarded);

    public void ShowDebugMenu() => DebugMenuShows++;

    public void ShowBanner() => BannerShows++;

    public void HideBanner() => BannerHides++;

    public void SetAdsEnabled(bool state) => IsAdsEnabled = state;

    private Task<bool> Show(AdvertKind kind)
    {
        _shows[kind]++;
        var outcome = _scripts[kind].TryDequeue(out var next)
            ? next
            : kind == AdvertKind.Rewarded ? RewardedOutcome : InterstitialOutcome;
        WhileShowing?.Invoke(kind);
        switch (outcome)
        {
            case AdvertOutcome.Grant:
                return Task.FromResult(true);
            case AdvertOutcome.Refuse:
                return Task.FromResult(false);
            case AdvertOutcome.Fail:
                return Task.FromException<bool>(NetworkGone());
            default:
                // Continued on the game's next frame, as a real advert closing would be, never inside the test's call.
                var show = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                _hanging.Add((kind, show));
                return show.Task;
        }
    }

    private static InvalidOperationException NetworkGone() => new("ad network gone");
}
