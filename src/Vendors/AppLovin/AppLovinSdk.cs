using Engine;
using Engine.UI;

namespace Vendors.AppLovin;

/// <summary>
/// Stand-in for the ad mediation SDK: initialisation with a key, per-format loads that take a while and may not
/// fill, ready tests, shows, a banner and a debugger, with every callback delivered on the main thread in the order
/// a real network delivers it. Latency, fill and what the viewer does come from <see cref="SimulationSettings"/>;
/// tests queue the outcome of single loads and shows, including the orders real networks are known for.
/// Whoever draws the adverts listens to <see cref="AdvertOpened"/> and <see cref="AdvertClosed"/>; without one,
/// nothing is drawn and the same callbacks still arrive.
/// </summary>
public sealed class AppLovinSdk
{
    /// <summary>How long after its end the simulated viewer closes a watched advert.</summary>
    public const double VIEWER_PAUSE_SECONDS = 0.5;

    /// <summary>When the simulated viewer closes a rewarded advert early (at most half its length).</summary>
    public const double EARLY_CLOSE_SECONDS = 1.0;

    public const double INITIALIZE_SECONDS = 0.2;

    /// <summary>A visible banner shows a new advert this often, each one a paid impression.</summary>
    public const double BANNER_REFRESH_SECONDS = 30.0;

    /// <summary>The banner's size in units of the portrait column the game lays its interface out in (540 x 960).</summary>
    public const float BANNER_HEIGHT = 50f;
    public const float BANNER_WIDTH = 320f;
    public const float COLUMN_WIDTH = 540f;

    /// <summary>The widest an adaptive banner gets, in the same units: a leaderboard in a landscape window.</summary>
    public const float ADAPTIVE_BANNER_MAX_WIDTH = 728f;
    public const float COLUMN_HEIGHT = 960f;

    private static readonly string[] _networks = ["AppLovin", "Google AdMob", "Unity Ads", "Mintegral"];

    private readonly Runtime _runtime;
    private readonly Random _random;
    private readonly List<UnitRecord> _units = new();
    private readonly Dictionary<AdUnitFormat, Queue<ShowScript>> _showScripts = new()
    {
        [AdUnitFormat.Interstitial] = new(),
        [AdUnitFormat.Rewarded] = new(),
    };

    private readonly Dictionary<AdUnitFormat, Queue<LoadScript>> _loadScripts = new()
    {
        [AdUnitFormat.Interstitial] = new(),
        [AdUnitFormat.Rewarded] = new(),
        [AdUnitFormat.Banner] = new(),
    };

    private string? _sdkKey;
    private bool _initializing;

    public AppLovinSdk(Runtime runtime, SimulationSettings? settings = null)
    {
        _runtime = runtime;
        Settings = settings ?? new SimulationSettings();
        _random = new Random(Settings.Seed);
        Viewer = Settings.ParsedViewer;
        PlayerWatches = Settings.PlayerWatches;
        HasUserConsentFlag = Settings.UserConsent;
        var named = Settings.Viewer?.Trim().ToLowerInvariant();
        if (named is not ("watch" or "close" or "fail" or "nofill"))
        {
            Log.Warning($"AppLovin simulation: unknown viewer '{Settings.Viewer}', watching every advert");
        }
    }

    public Runtime Runtime => _runtime;

    public SimulationSettings Settings { get; }

    public SimulatedViewer Viewer { get; set; }

    /// <summary>The player watches and closes the adverts; the simulated viewer stays out.</summary>
    public bool PlayerWatches { get; set; }

    public bool HasUserConsentFlag { get; set; }

    public bool IsInitialized { get; private set; }

    public event Action? OnSdkInitializedEvent;

    public FullScreenAdCallbacks Interstitial { get; } = new();

    public FullScreenAdCallbacks Rewarded { get; } = new();

    public BannerCallbacks Banner { get; } = new();

    /// <summary>A full-screen advert came on screen, before its displayed callback.</summary>
    public event Action<AdPresentation>? AdvertOpened;

    /// <summary>A full-screen advert went off screen, before its hidden callback.</summary>
    public event Action<AdPresentation>? AdvertClosed;

    /// <summary>The banner came, went or changed its advert.</summary>
    public event Action? BannerChanged;

    /// <summary>The debugger opened or closed.</summary>
    public event Action? DebuggerChanged;

    /// <summary>The full-screen advert on screen, if any.</summary>
    public AdPresentation? Showing { get; private set; }

    public bool IsDebuggerOpen { get; private set; }

    /// <summary>A banner is asked for and has an advert to show.</summary>
    public bool IsBannerShowing => _units.Any(u => u.Format == AdUnitFormat.Banner && u.Visible && u.State == AdUnitState.Ready);

    /// <summary>Where the showing banner goes on screen, for drawing it; null while none shows.</summary>
    public Rect? BannerLayout =>
        _units.FirstOrDefault(u => u.Format == AdUnitFormat.Banner && u.Visible && u.State == AdUnitState.Ready) is { } unit
            ? GetBannerLayout(unit.Id)
            : null;

    /// <summary>The banner's own network name while it shows, for drawing it.</summary>
    public AdInfo? BannerAd => _units.FirstOrDefault(u => u.Format == AdUnitFormat.Banner && u.Visible && u.State == AdUnitState.Ready)?.Ad;

    /// <summary>Every unit the game used, in the order first used.</summary>
    public IReadOnlyList<AdUnitStatus> Units =>
        _units.Select(u => new AdUnitStatus(u.Id, u.Format, u.State, u.Loads, u.Fills, u.LastError)).ToArray();

    public void SetSdkKey(string sdkKey) => _sdkKey = sdkKey;

    /// <summary>Starts initialisation; <see cref="OnSdkInitializedEvent"/> follows shortly.</summary>
    public void InitializeSdk()
    {
        if (_initializing || IsInitialized)
        {
            return;
        }

        _initializing = true;
        if (string.IsNullOrWhiteSpace(_sdkKey))
        {
            Log.Warning("AppLovin: initialising without an SDK key");
        }

        After(INITIALIZE_SECONDS, () =>
        {
            IsInitialized = true;
            OnSdkInitializedEvent?.Invoke();
        });
    }

    public bool IsInterstitialReady(string adUnitId) => IsReady(AdUnitFormat.Interstitial, adUnitId);

    public void LoadInterstitial(string adUnitId) => Load(AdUnitFormat.Interstitial, adUnitId);

    public void ShowInterstitial(string adUnitId) => Show(AdUnitFormat.Interstitial, adUnitId);

    public bool IsRewardedAdReady(string adUnitId) => IsReady(AdUnitFormat.Rewarded, adUnitId);

    public void LoadRewardedAd(string adUnitId) => Load(AdUnitFormat.Rewarded, adUnitId);

    public void ShowRewardedAd(string adUnitId) => Show(AdUnitFormat.Rewarded, adUnitId);

    /// <summary>Creates the banner hidden; it loads when first shown.</summary>
    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        var banner = Unit(AdUnitFormat.Banner, adUnitId);
        banner.Position = position;
    }

    public void SetBannerExtraParameter(string adUnitId, string key, string value) => Unit(AdUnitFormat.Banner, adUnitId).Extras[key] = value;

    public void SetBannerBackgroundColor(string adUnitId, Color color) => Unit(AdUnitFormat.Banner, adUnitId).Background = color;

    public string? GetBannerExtraParameter(string adUnitId, string key) =>
        Find(AdUnitFormat.Banner, adUnitId)?.Extras.GetValueOrDefault(key);

    public Color? GetBannerBackgroundColor(string adUnitId) => Find(AdUnitFormat.Banner, adUnitId)?.Background;

    public void ShowBanner(string adUnitId)
    {
        if (Find(AdUnitFormat.Banner, adUnitId) is not { } banner)
        {
            Log.Warning($"AppLovin: banner {adUnitId} was never created");
            return;
        }

        if (banner.Visible)
        {
            return;
        }

        banner.Visible = true;
        var refresh = ++banner.Generation;
        if (banner.State == AdUnitState.Ready)
        {
            Post(() => BannerImpression(banner, refresh));
        }
        else if (banner.State != AdUnitState.Loading)
        {
            LoadBanner(banner);
        }

        After(BANNER_REFRESH_SECONDS, () => RefreshBanner(banner, refresh));
        BannerChanged?.Invoke();
    }

    public void HideBanner(string adUnitId)
    {
        if (Find(AdUnitFormat.Banner, adUnitId) is not { Visible: true } banner)
        {
            return;
        }

        banner.Visible = false;
        banner.Generation++;
        BannerChanged?.Invoke();
    }

    /// <summary>
    /// The banner's rectangle in screen pixels (origin top-left), at the bottom or top centre of the window. An
    /// adaptive banner is as wide as the window up to a leaderboard's width, so it spans a portrait window and stays
    /// a sensible strip in a landscape one.
    /// </summary>
    public Rect GetBannerLayout(string adUnitId)
    {
        var banner = Find(AdUnitFormat.Banner, adUnitId);
        var screen = _runtime.Screen;
        var scale = MathF.Min(screen.Width / COLUMN_WIDTH, screen.Height / COLUMN_HEIGHT);
        var adaptive = banner?.Extras.GetValueOrDefault("adaptive_banner") == "true";
        var width = adaptive ? MathF.Min(screen.Width, ADAPTIVE_BANNER_MAX_WIDTH * scale) : BANNER_WIDTH * scale;
        var height = BANNER_HEIGHT * scale;
        var top = banner?.Position == BannerPosition.TopCenter ? 0f : screen.Height - height;
        return new Rect((screen.Width - width) / 2f, top, width, height);
    }

    public void ShowMediationDebugger()
    {
        IsDebuggerOpen = true;
        DebuggerChanged?.Invoke();
    }

    public void HideMediationDebugger()
    {
        IsDebuggerOpen = false;
        DebuggerChanged?.Invoke();
    }

    public bool HasUserConsent() => HasUserConsentFlag;

    /// <summary>Queues how the next shows of <paramref name="format"/> go, in order; after them the viewer decides again.</summary>
    public AppLovinSdk ScriptShows(AdUnitFormat format, params ShowScript[] scripts)
    {
        foreach (var script in scripts)
        {
            _showScripts[format].Enqueue(script);
        }

        return this;
    }

    /// <summary>Queues how the next loads of <paramref name="format"/> go, in order; after them the fill rate decides again.</summary>
    public AppLovinSdk ScriptLoads(AdUnitFormat format, params LoadScript[] loads)
    {
        foreach (var load in loads)
        {
            _loadScripts[format].Enqueue(load);
        }

        return this;
    }

    /// <summary>Loads asked for so far for the format, over all its units.</summary>
    public int LoadRequests(AdUnitFormat format) => _units.Where(u => u.Format == format).Sum(u => u.Loads);

    /// <summary>Shows asked for so far for the format.</summary>
    public int ShowRequests(AdUnitFormat format) => _units.Where(u => u.Format == format).Sum(u => u.Shows);

    internal bool CloseShowing(AdPresentation advert)
    {
        if (!ReferenceEquals(Showing, advert) || !advert.IsOpen)
        {
            return false;
        }

        // Asked from outside the frame loop, the callbacks still arrive inside it.
        if (!_runtime.InFrame)
        {
            advert.IsOpen = false;
            Post(() =>
            {
                advert.IsOpen = true;
                CloseShowing(advert);
            });
            return true;
        }

        advert.IsOpen = false;
        Showing = null;
        var unit = Unit(advert.Format, advert.AdUnitId);
        unit.State = AdUnitState.NotLoaded;
        var callbacks = CallbacksOf(advert.Format);
        Deliver(() => AdvertClosed?.Invoke(advert));
        Deliver(() => callbacks.Hidden(advert.AdUnitId, advert.Info));
        if (advert.RewardPending)
        {
            Post(() => callbacks.ReceivedReward(advert.AdUnitId, NewReward(), advert.Info));
        }

        return true;
    }

    internal void ClickShowing(AdPresentation advert)
    {
        if (_runtime.InFrame)
        {
            Deliver(() => CallbacksOf(advert.Format).Clicked(advert.AdUnitId, advert.Info));
        }
        else
        {
            Post(() => CallbacksOf(advert.Format).Clicked(advert.AdUnitId, advert.Info));
        }
    }

    private bool IsReady(AdUnitFormat format, string adUnitId) => Find(format, adUnitId)?.State == AdUnitState.Ready;

    private void Load(AdUnitFormat format, string adUnitId)
    {
        var unit = Unit(format, adUnitId);
        unit.Loads++;
        if (unit.State is AdUnitState.Loading or AdUnitState.Ready or AdUnitState.Showing)
        {
            return;
        }

        unit.State = AdUnitState.Loading;
        After(Settings.LoadLatencySeconds, () =>
        {
            var callbacks = CallbacksOf(format);
            if (DrawLoad(format) is { } error)
            {
                unit.State = AdUnitState.Failed;
                unit.LastError = $"{error.Code}: {error.Message}";
                callbacks.LoadFailed(adUnitId, error);
                return;
            }

            unit.State = AdUnitState.Ready;
            unit.Fills++;
            unit.Ad = NewAd(format, adUnitId);
            callbacks.Loaded(adUnitId, unit.Ad);
        });
    }

    private void Show(AdUnitFormat format, string adUnitId)
    {
        var unit = Unit(format, adUnitId);
        unit.Shows++;
        var callbacks = CallbacksOf(format);
        var blank = new AdInfo(adUnitId, format.ToString(), string.Empty, 0);
        if (unit.State != AdUnitState.Ready || unit.Ad is null)
        {
            Post(() => callbacks.DisplayFailed(adUnitId, new ErrorInfo(ErrorCode.FullscreenAdNotReady, "Ad not ready"), blank));
            return;
        }

        if (Showing is not null)
        {
            Post(() => callbacks.DisplayFailed(adUnitId, new ErrorInfo(ErrorCode.FullscreenAdAlreadyShowing, "Another ad is showing"), blank));
            return;
        }

        var ad = unit.Ad;
        var script = _showScripts[format].TryDequeue(out var next) ? next : Viewer switch
        {
            SimulatedViewer.Fail => ShowScript.DisplayFailure,
            SimulatedViewer.Close => ShowScript.Close,
            _ => ShowScript.Watch,
        };
        unit.State = AdUnitState.Showing;
        Post(() =>
        {
            if (script == ShowScript.DisplayFailure)
            {
                var error = new ErrorInfo(ErrorCode.DisplayFailed, "The ad failed to display");
                unit.State = AdUnitState.NotLoaded;
                unit.LastError = $"{error.Code}: {error.Message}";
                callbacks.DisplayFailed(adUnitId, error, ad);
                return;
            }

            Present(unit, ad, script, callbacks);
        });
    }

    private void Present(UnitRecord unit, AdInfo ad, ShowScript script, FullScreenAdCallbacks callbacks)
    {
        var rewarded = unit.Format == AdUnitFormat.Rewarded;
        var duration = Math.Max(0, rewarded ? Settings.RewardedSeconds : Settings.InterstitialCountdownSeconds);
        var advert = new AdPresentation(this, _runtime.Time, unit.Format, ad, duration, script);
        Showing = advert;
        Deliver(() => AdvertOpened?.Invoke(advert));
        Deliver(() => callbacks.Displayed(unit.Id, ad));
        Deliver(() => callbacks.RevenuePaid(unit.Id, ad));
        if (rewarded)
        {
            After(duration, () =>
            {
                if (!advert.IsOpen)
                {
                    return;
                }

                advert.IsComplete = true;
                switch (script)
                {
                    case ShowScript.HiddenWithoutReward:
                        break;
                    case ShowScript.RewardAfterHidden:
                        advert.RewardPending = true;
                        break;
                    default:
                        callbacks.ReceivedReward(unit.Id, NewReward(), ad);
                        break;
                }
            });
        }

        if (PlayerWatches)
        {
            return;
        }

        // The simulated viewer: closes as early as allowed, or a moment after the end.
        var closeAt = script == ShowScript.Close
            ? rewarded ? Math.Min(EARLY_CLOSE_SECONDS, duration / 2) : duration
            : duration + VIEWER_PAUSE_SECONDS;
        After(closeAt, () => advert.Close());
    }

    private void LoadBanner(UnitRecord banner)
    {
        banner.Loads++;
        banner.State = AdUnitState.Loading;
        After(Settings.LoadLatencySeconds, () =>
        {
            if (DrawLoad(AdUnitFormat.Banner) is { } error)
            {
                banner.State = AdUnitState.Failed;
                banner.LastError = $"{error.Code}: {error.Message}";
                Banner.LoadFailed(banner.Id, error);
                return;
            }

            banner.State = AdUnitState.Ready;
            banner.Fills++;
            banner.Ad = NewAd(AdUnitFormat.Banner, banner.Id);
            Banner.Loaded(banner.Id, banner.Ad);
            BannerChanged?.Invoke();
            if (banner.Visible)
            {
                BannerImpression(banner, banner.Generation);
            }
        });
    }

    // A visible banner reloads on its own: a new advert when it has one, a new try when it failed.
    private void RefreshBanner(UnitRecord banner, int generation)
    {
        if (!banner.Visible || banner.Generation != generation)
        {
            return;
        }

        if (banner.State != AdUnitState.Loading)
        {
            LoadBanner(banner);
        }

        After(BANNER_REFRESH_SECONDS, () => RefreshBanner(banner, generation));
    }

    private void BannerImpression(UnitRecord banner, int generation)
    {
        if (banner.Visible && banner.Generation == generation && banner.State == AdUnitState.Ready && banner.Ad is { } ad)
        {
            Banner.RevenuePaid(banner.Id, ad);
        }
    }

    private ErrorInfo? DrawLoad(AdUnitFormat format)
    {
        var outcome = _loadScripts[format].TryDequeue(out var next)
            ? next
            : Viewer == SimulatedViewer.NoFill || _random.NextDouble() >= Settings.FillRate ? LoadScript.NoFill : LoadScript.Fill;
        return outcome switch
        {
            LoadScript.NoFill => new ErrorInfo(ErrorCode.NoFill, "No fill"),
            LoadScript.NetworkError => new ErrorInfo(ErrorCode.NetworkError, "The network could not be reached"),
            _ => null,
        };
    }

    private AdInfo NewAd(AdUnitFormat format, string adUnitId)
    {
        var (low, high) = format switch
        {
            AdUnitFormat.Rewarded => (0.01, 0.03),
            AdUnitFormat.Interstitial => (0.004, 0.012),
            _ => (0.0002, 0.0008),
        };
        var revenue = Math.Round(low + (_random.NextDouble() * (high - low)), 6);
        return new AdInfo(adUnitId, format.ToString().ToUpperInvariant(), _networks[_random.Next(_networks.Length)], revenue);
    }

    private static Reward NewReward() => new("coins", 1);

    private FullScreenAdCallbacks CallbacksOf(AdUnitFormat format) => format == AdUnitFormat.Rewarded ? Rewarded : Interstitial;

    private UnitRecord? Find(AdUnitFormat format, string adUnitId) => _units.FirstOrDefault(u => u.Format == format && u.Id == adUnitId);

    private UnitRecord Unit(AdUnitFormat format, string adUnitId)
    {
        if (Find(format, adUnitId) is { } unit)
        {
            return unit;
        }

        unit = new UnitRecord(adUnitId, format);
        _units.Add(unit);
        return unit;
    }

    // Callbacks arrive inside a frame on the main thread, as the engine delivers a native SDK's messages.
    private void After(double seconds, Action action) =>
        _runtime.Delay((float)seconds, realTime: true).ContinueWith(
            _ => Deliver(action), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

    private void Post(Action action) =>
        _runtime.NextFrame().ContinueWith(
            _ => Deliver(action), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

    // A listener's failure must not stop the network's own bookkeeping or the other listeners.
    private static void Deliver(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, "AppLovin callback");
        }
    }

    private sealed class UnitRecord(string id, AdUnitFormat format)
    {
        public string Id { get; } = id;

        public AdUnitFormat Format { get; } = format;

        public AdUnitState State { get; set; } = AdUnitState.NotLoaded;

        public int Loads { get; set; }

        public int Fills { get; set; }

        public int Shows { get; set; }

        public string? LastError { get; set; }

        public AdInfo? Ad { get; set; }

        public bool Visible { get; set; }

        public int Generation { get; set; }

        public BannerPosition Position { get; set; } = BannerPosition.BottomCenter;

        public Dictionary<string, string> Extras { get; } = new();

        public Color Background { get; set; } = Color.Clear;
    }
}
