using System.Globalization;
using System.Numerics;
using System.Text;
using Art;
using Engine;
using Engine.UI;
using Screens.Widgets;
using Vendors.AppLovin;

namespace Screens.Adverts;

/// <summary>
/// Draws what the simulated ad network shows, over the whole game and across scene loads: a full-screen advert as
/// a made-up product's creative with a countdown and a close control (a progress bar for a rewarded one), the banner
/// where the network places it and the mediation debugger. While an advert shows the game is paused and silent; a
/// rewarded advert closed before its reward leaves a word that none was given. Closing here and the simulated
/// viewer's closing are the same call into the network. Unit ids and network names show only in the debugger.
/// </summary>
public sealed class AdvertOverlay : Component
{
    public const string OBJECT_NAME = "Advert Overlay";
    public const string BANNER_NAME = "Banner";
    public const string NO_REWARD_MESSAGE = "Advert closed early: no reward";

    /// <summary>Above every screen of the game.</summary>
    public const int SORTING_ORDER = 1000;

    private AppLovinSdk? _sdk;
    private AdPresentation? _shown;
    private float _timeScaleBefore = 1f;
    private float _volumeBefore = 1f;
    private GameObject _advertScreen = null!;
    private AdvertCreative _creative = null!;
    private Random _looks = new(1);
    private AdInfo? _bannerAd;
    private Text _countdownLabel = null!;
    private Text _closeLabel = null!;
    private Button _closeButton = null!;
    private GameObject _progressTrack = null!;
    private Image _progress = null!;
    private GameObject _banner = null!;
    private Text _bannerLabel = null!;
    private GameObject _debugger = null!;
    private Text _debuggerList = null!;
    private InputOverlay _advertInput = null!;
    private InputOverlay _debuggerInput = null!;

    /// <summary>The advert on screen, if any.</summary>
    public AdPresentation? Shown => _shown;

    /// <summary>Builds the overlay for <paramref name="sdk"/> once per runtime and returns the network, for use in a binding.</summary>
    public static AppLovinSdk Attach(AppLovinSdk sdk)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        var runtime = sdk.Runtime;
        // Reusing the overlay matters for the pause: a second one on the same network would save
        // the already frozen time scale 0, and on closing would write that 0 over the 1 the first
        // had just restored.
        foreach (var root in runtime.Scenes.Persistent.RootObjects)
        {
            if (root.Name == OBJECT_NAME && !root.IsDestroyed && root.GetComponent<AdvertOverlay>() is { } existing)
            {
                existing.Bind(sdk);
                return sdk;
            }
        }

        var go = runtime.Scenes.ActiveScene.CreateObject(OBJECT_NAME);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.FitColumn = true;
        canvas.SortingOrder = SORTING_ORDER;
        var overlay = go.AddComponent<AdvertOverlay>();
        // Has to come before Bind, which ends in a Refresh that reads the widgets.
        overlay.Build();
        runtime.Scenes.DontDestroyOnLoad(go);
        overlay.Bind(sdk);
        return sdk;
    }

    protected override void Update()
    {
        Refresh();
        CloseOnEscape();
        HoldGameStill();
    }

    /// <summary>
    /// The advert and the debugger own the input while they show (nothing behind hears a key, a click or a touch);
    /// Escape is their one key: it closes the advert once it may be closed (a rewarded one closed early pays nothing),
    /// through the close button as a click would.
    /// </summary>
    private void TakeInput()
    {
        _advertInput = _advertScreen.AddComponent<InputOverlay>();
        _debuggerInput = _debugger.AddComponent<InputOverlay>();
    }

    private void CloseOnEscape()
    {
        if (_debuggerInput.GetKeyDown(Key.Escape))
        {
            _sdk?.HideMediationDebugger();
        }
        else if (_advertInput.GetKeyDown(Key.Escape) && _shown is { CanClose: true })
        {
            _closeButton.Click();
        }
    }

    // The game stands still under the advert: a time scale the game sets meanwhile (a scene started under it) is
    // the one it gets back on closing, not the one from before the advert.
    private void HoldGameStill()
    {
        if (_shown is not null && Time.TimeScale != 0f)
        {
            _timeScaleBefore = Time.TimeScale;
            Time.TimeScale = 0f;
        }
    }

    /// <summary>
    /// The network can outlive this component, so its events must let go of the handlers. Destroyed
    /// in the middle of an advert, the overlay still gives back time and sound, or the game would
    /// stay frozen.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_sdk is { } sdk)
        {
            sdk.AdvertOpened -= Opened;
            sdk.AdvertClosed -= Closed;
        }

        if (_shown is not null)
        {
            Resume();
        }
    }

    private void Bind(AppLovinSdk sdk)
    {
        if (ReferenceEquals(_sdk, sdk))
        {
            return;
        }

        if (_sdk is { } old)
        {
            old.AdvertOpened -= Opened;
            old.AdvertClosed -= Closed;
        }

        _sdk = sdk;
        // The same run of looks for the same simulation seed.
        _looks = new Random(sdk.Settings.Seed);
        sdk.AdvertOpened += Opened;
        sdk.AdvertClosed += Closed;
        Refresh();
    }

    private void Opened(AdPresentation advert)
    {
        if (_shown is null)
        {
            // The game stands still and silent under the advert; both come back as they were.
            _timeScaleBefore = Time.TimeScale;
            var audio = AudioSystem.Get(Runtime);
            _volumeBefore = audio.MasterVolume;
            Time.TimeScale = 0f;
            audio.MasterVolume = 0f;
        }

        _shown = advert;
        var rewarded = advert.Format == AdUnitFormat.Rewarded;
        _creative.Show(AdvertLook.At(_looks.Next(AdvertLook.All.Count)), rewarded);
        Log.Info($"AppLovin simulation: showing {advert.Format} {advert.AdUnitId} from {advert.Info.NetworkName}");
        _advertScreen.SetActive(true);
        Refresh();
    }

    private void Closed(AdPresentation advert)
    {
        if (!ReferenceEquals(_shown, advert))
        {
            return;
        }

        _shown = null;
        _advertScreen.SetActive(false);
        Resume();
        if (advert.Format == AdUnitFormat.Rewarded && !advert.IsComplete)
        {
            Toast.Get(Runtime).ShowMessage(NO_REWARD_MESSAGE);
        }
    }

    /// <summary>
    /// Overwrites whatever other code set for either value while the advert was up.
    /// </summary>
    private void Resume()
    {
        Time.TimeScale = _timeScaleBefore;
        AudioSystem.Get(Runtime).MasterVolume = _volumeBefore;
    }

    private void Refresh()
    {
        if (_sdk is not { } sdk)
        {
            return;
        }

        if (_shown is { } advert)
        {
            var left = (int)Math.Ceiling(advert.SecondsLeft - 1e-6);
            if (advert.Format == AdUnitFormat.Rewarded)
            {
                _progress.FillAmount = advert.Progress;
                _countdownLabel.Content = advert.IsComplete || left == 0
                    ? "Reward earned"
                    : $"Reward in {left.ToString(CultureInfo.InvariantCulture)} s";
                _closeLabel.Content = advert.IsComplete || left == 0 ? "CLOSE" : "SKIP";
            }
            else
            {
                _countdownLabel.Content = advert.CanClose ? "You can close the advert" : $"Close in {left.ToString(CultureInfo.InvariantCulture)} s";
                _closeLabel.Content = advert.CanClose ? "CLOSE" : left.ToString(CultureInfo.InvariantCulture);
            }

            _closeButton.Interactable = advert.CanClose;
        }

        var bannerShowing = sdk.IsBannerShowing;
        if (_banner.ActiveSelf != bannerShowing)
        {
            _banner.SetActive(bannerShowing);
        }

        if (bannerShowing && sdk.BannerAd is { } bannerAd)
        {
            // A new fill of the banner brings a new look; which network filled it is the debugger's business.
            if (!ReferenceEquals(bannerAd, _bannerAd))
            {
                _bannerAd = bannerAd;
                _bannerLabel.Content = AdvertCreative.AD_MARK + "   " + AdvertLook.At(_looks.Next(AdvertLook.All.Count)).BannerLine;
            }
        }

        if (bannerShowing && sdk.BannerLayout is { } layout)
        {
            PlaceBanner(layout);
        }

        if (_debugger.ActiveSelf != sdk.IsDebuggerOpen)
        {
            _debugger.SetActive(sdk.IsDebuggerOpen);
        }

        if (sdk.IsDebuggerOpen)
        {
            _debuggerList.Content = DebuggerText(sdk);
        }
    }

    // The network decides where its banner goes, in window pixels; the column canvas gets it back in its own units.
    private void PlaceBanner(Rect layout)
    {
        if (GetComponent<Canvas>() is not { } canvas || !(canvas.ScaleFactor > 0f))
        {
            return;
        }

        var area = canvas.ScreenArea;
        var scale = canvas.ScaleFactor;
        var rect = _banner.GetComponent<RectTransform>()!;
        rect.SetPlacement(Vector2.Zero, new Vector2((layout.X - area.X) / scale, (area.Y + area.Height - layout.Y - layout.Height) / scale),
            new Vector2(layout.Width, layout.Height) / scale);
    }

    /// <summary>
    /// One header line, then a block per ad unit; a unit with 3 loads of which 2 were filled reads
    /// "filled 2/3".
    /// </summary>
    private static string DebuggerText(AppLovinSdk sdk)
    {
        var text = new StringBuilder();
        text.Append("SDK ").Append(sdk.IsInitialized ? "initialised" : "not initialised")
            .Append(" · viewer ").Append(sdk.PlayerWatches ? "player" : sdk.Viewer.ToString().ToLowerInvariant())
            .Append(" · fill ").Append(sdk.Settings.FillRate.ToString("0.##", CultureInfo.InvariantCulture)).Append('\n');
        foreach (var unit in sdk.Units)
        {
            text.Append('\n').Append(unit.Format).Append("  ").Append(unit.AdUnitId).Append('\n')
                .Append("  ").Append(unit.State).Append(" · filled ").Append(unit.Fills).Append('/').Append(unit.Loads)
                .Append(" · ").Append(unit.LastError ?? "no error").Append('\n');
        }

        return text.ToString();
    }

    private void Build()
    {
        var root = Transform;

        // The banner: a strip where the network places it (bottom centre); it leaves the pointer to what is under it.
        _banner = Ui.Image(root, BANNER_NAME, null, Color.White);
        var bannerRect = _banner.GetComponent<RectTransform>()!;
        bannerRect.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f));
        bannerRect.Pivot = new Vector2(0.5f, 0f);
        bannerRect.AnchoredPosition = Vector2.Zero;
        bannerRect.SizeDelta = new Vector2(0f, AppLovinSdk.BANNER_HEIGHT);
        _bannerLabel = Ui.Text(_banner.Transform, "Banner Label", "AD", 18, UiPalette.InkSoft).GetComponent<Text>()!;
        Ui.Stretch(_bannerLabel.GameObject);
        _banner.SetActive(false);

        // The full-screen advert: a backdrop that catches every press, so nothing of the game can be touched under it.
        _advertScreen = Ui.Backdrop(root, "Advert Screen", null, new Color(0.04f, 0.03f, 0.1f, 0.92f));
        _creative = AdvertCreative.Build(_advertScreen.Transform, () => _shown?.Click(), () => _shown?.Close());
        _countdownLabel = _creative.CountdownLabel;
        _progress = _creative.Progress;
        _progressTrack = _creative.ProgressTrack;
        _closeButton = _creative.CloseButton;
        _closeLabel = _creative.CloseLabel;
        _advertScreen.SetActive(false);

        // The mediation debugger, over everything, closed with its own button.
        _debugger = Ui.Backdrop(root, "Mediation Debugger", null, new Color(0.02f, 0.02f, 0.05f, 0.94f));
        Ui.Label(_debugger.Transform, "Mediation Debugger Title", "MEDIATION DEBUGGER", 30, UiPalette.Sun, new Vector2(0.5f, 0.93f), new Vector2(500, 50));
        _debuggerList = Ui.Text(_debugger.Transform, "Mediation Debugger Units", string.Empty, 18, Color.White).GetComponent<Text>()!;
        _debuggerList.Alignment = TextAnchor.UpperLeft;
        Ui.Place(_debuggerList.GameObject, new Vector2(0.5f, 0.52f), new Vector2(500, 700));
        var closeDebugger = Ui.Button(_debugger.Transform, "Mediation Debugger Close Button", UiPalette.Grape, UiPalette.GrapeBase, 22f,
            new Vector2(0.5f, 0.07f), new Vector2(220, 64));
        Ui.OnClick(closeDebugger, () => _sdk?.HideMediationDebugger());
        Ui.Label(closeDebugger.Transform, "Mediation Debugger Close Label", "CLOSE", 26, Color.White, new Vector2(0.5f, 0.5f), new Vector2(200, 56));
        _debugger.SetActive(false);
        TakeInput();
    }
}
