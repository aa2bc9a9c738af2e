using System.Numerics;
using Engine;
using Engine.UI;
using Services.ClientSdk;
using Services.RemoteConfig;
using Services.Settings;

namespace Scenes;

/// <summary>
/// Shows the loading picture while start-up work runs and the main scene is prepared (its art painted, its code
/// compiled), then loads the main scene. The logo ball hops all along, so a wait never looks like a hang.
/// </summary>
public sealed class BootstrapLoader : Component
{
    // Long enough for the loading picture to register, short enough not to feel like waiting.
    public const float MINIMUM_SHOW_SECONDS = 0.6f;

    /// <summary>Where the bar stops until the main scene is prepared.</summary>
    public const float UNPREPARED_PROGRESS = 0.9f;

    public const float HOP_SECONDS = 0.5f;
    public const float HOP_HEIGHT = 28f;

    private IRemoteConfigService? _remoteConfig;
    private ISettingsService? _settings;
    private IClientSdkService? _clientSdk;
    private Task? _bootstrap;
    private Task? _preparation;
    private double _startedAt;
    private bool _loading;

    /// <summary>The bar's fill, grown by its right anchor as loading goes on.</summary>
    public RectTransform? ProgressFill { get; set; }

    /// <summary>The logo ball, hopping on its place.</summary>
    public RectTransform? LogoBall { get; set; }

    /// <summary>The bar's fill, 0 to 1.</summary>
    public float Progress { get; private set; }

    public void Construct(IRemoteConfigService remoteConfig, ISettingsService? settings = null, IClientSdkService? clientSdk = null)
    {
        _remoteConfig = remoteConfig;
        _settings = settings;
        _clientSdk = clientSdk;
    }

    protected override void Start()
    {
        _startedAt = Time.RealtimeSinceStartup;
        // Painting and compiling run on the thread pool beside the loading picture, so the main scene's build is quick.
        _preparation = Runtime.Scenes.Prepare(GameScenes.MAIN);
        BootstrapSettings();
        _bootstrap = BootstrapServices();
    }

    protected override void Update()
    {
        var shown = Time.RealtimeSinceStartup - _startedAt;
        var progress = (float)Math.Clamp(shown / MINIMUM_SHOW_SECONDS, 0, 1);
        Progress = _preparation is { IsCompleted: true } ? progress : Math.Min(progress, UNPREPARED_PROGRESS);
        if (ProgressFill is not null)
        {
            ProgressFill.AnchorMax = new Vector2(Progress, 1f);
        }

        if (LogoBall is not null)
        {
            var phase = (float)(shown / HOP_SECONDS % 1.0);
            LogoBall.AnchoredPosition = new Vector2(0f, HOP_HEIGHT * 4f * phase * (1f - phase));
        }

        // The scene manager holds the load until the preparation is done; in a window the picture animates meanwhile.
        if (progress >= 1f && _bootstrap is { IsCompleted: true } && !_loading)
        {
            _loading = true;
            Runtime.Scenes.LoadScene(GameScenes.MAIN);
        }
    }

    // The client SDK before the remote configuration, whose conditions read the SDK's device and user properties.
    private async Task BootstrapServices()
    {
        if (_clientSdk is not null)
        {
            try
            {
                await _clientSdk.Bootstrap();
            }
            catch (Exception e)
            {
                // Without the SDK the game still plays; events stay uncollected.
                Log.Exception(e, "Client SDK bootstrap failed");
            }
        }

        if (_remoteConfig is not null)
        {
            await _remoteConfig.Bootstrap();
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
