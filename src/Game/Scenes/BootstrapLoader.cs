using Art;
using Engine;
using Engine.UI;
using Services.RemoteConfig;
using Services.Settings;

namespace Hopspire;

/// <summary>Shows the loading picture while start-up work runs, then loads the main scene.</summary>
public sealed class BootstrapLoader : Component
{
    // Long enough for the loading picture to register, short enough not to feel like waiting.
    public const float MINIMUM_SHOW_SECONDS = 0.6f;

    private IRemoteConfigService? _remoteConfig;
    private ISettingsService? _settings;
    private Task? _bootstrap;
    private double _startedAt;
    private bool _loading;

    /// <summary>The bar's fill, grown by its right anchor as loading goes on.</summary>
    public RectTransform? ProgressFill { get; set; }

    public void Construct(IRemoteConfigService remoteConfig, ISettingsService? settings = null)
    {
        _remoteConfig = remoteConfig;
        _settings = settings;
    }

    protected override void Start()
    {
        _startedAt = Time.RealtimeSinceStartup;
        // Painting and synthesis run beside the loading picture; the main scene waits only for what is not done yet.
        _ = GameArt.WarmUp();
        BootstrapSettings();
        _bootstrap = _remoteConfig?.Bootstrap() ?? Task.CompletedTask;
    }

    protected override void Update()
    {
        var progress = (float)Math.Clamp((Time.RealtimeSinceStartup - _startedAt) / MINIMUM_SHOW_SECONDS, 0, 1);
        if (ProgressFill is not null)
        {
            ProgressFill.AnchorMax = new System.Numerics.Vector2(progress, 1f);
        }

        if (progress >= 1f && _bootstrap is { IsCompleted: true } && !_loading)
        {
            _loading = true;
            Runtime.Scenes.LoadScene(GameScenes.MAIN);
        }
    }

    // Settings come first: the sound and vibration levels are in place before anything else can play.
    private void BootstrapSettings()
    {
        try
        {
            _settings?.Bootstrap();
        }
        catch (Exception e)
        {
            // A broken preference store must not keep the player on the loading picture; sound and vibration keep their start levels.
            Log.Exception(e, "Settings bootstrap failed");
        }
    }
}
