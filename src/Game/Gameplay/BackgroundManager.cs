using System.Numerics;
using Engine;
using Progression;
using Services.RemoteConfig;

namespace Gameplay;

/// <summary>
/// Optional three-dimensional backgrounds that grow with each points-multiplier upgrade; once one is fully grown,
/// <see cref="TryChangeBackground"/> moves on to the next at its start scale.
/// </summary>
public sealed class BackgroundManager : Component
{
    public const string BACKGROUND_SETTING_KEY = "backgroundSetting";
    public const string UPGRADES_PER_SCENE_KEY = "upgradesPerScene";

    /// <summary>"backgroundSetting" value: the backgrounds are shown and grow.</summary>
    public const int SETTING_UPGRADEABLE = 1;

    /// <summary>"backgroundSetting" value: the backgrounds are created but never shown.</summary>
    public const int SETTING_HIDDEN = 0;

    private BackgroundTemplate[] background_templates_ = [];
    private Vector3[] start_scale_ = [];
    private Vector3[] final_scale_ = [];
    private readonly List<GameObject> background_instances_ = new();
    private PlayerData? playerData;
    private int upgrades_per_scene_;
    private int backgroundSetting_ = -1;
    private IRemoteConfigService? _remoteConfig;

    public BackgroundTemplate[] BackgroundTemplates { get => background_templates_; set => background_templates_ = value ?? []; }

    /// <summary>One start scale per template.</summary>
    public Vector3[] StartScale { get => start_scale_; set => start_scale_ = value ?? []; }

    /// <summary>One final scale per template.</summary>
    public Vector3[] FinalScale { get => final_scale_; set => final_scale_ = value ?? []; }

    /// <summary>Where the copies are placed (for example under the camera, so they stay in view as it climbs); null puts them at the scene's root.</summary>
    public Transform? BackgroundParent { get; set; }

    /// <summary>The created backgrounds; index = template index.</summary>
    public IReadOnlyList<GameObject> BackgroundInstances => background_instances_;

    public int UpgradesPerScene => upgrades_per_scene_;

    /// <summary>The "backgroundSetting" read at start; −1 before.</summary>
    public int BackgroundSetting => backgroundSetting_;

    public void Construct(IRemoteConfigService remoteConfig) => _remoteConfig = remoteConfig;

    public void UpgradeBackground()
    {
        var data = playerData ?? PlayerData.Instance;
        var upgrades = data.CurrentBackgroundUpgrades;
        Log.Info(upgrades_per_scene_.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Log.Info(upgrades.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (upgrades < upgrades_per_scene_)
        {
            data.CurrentBackgroundUpgrades = upgrades + 1;
            Rescale(false);
        }
    }

    public void TryChangeBackground()
    {
        if (backgroundSetting_ != SETTING_UPGRADEABLE)
        {
            return;
        }

        var data = playerData ?? PlayerData.Instance;
        var index = data.CurrentBackgroundId;
        if (data.CurrentBackgroundUpgrades < upgrades_per_scene_ || index + 1L >= background_instances_.Count)
        {
            return;
        }

        background_instances_[(int)index].SetActive(false);
        data.CurrentBackgroundId = index + 1;
        background_instances_[(int)index + 1].SetActive(true);
        data.CurrentBackgroundUpgrades = 0;
        Rescale(true);
    }

    public void Rescale(bool instant)
    {
        var data = playerData ?? PlayerData.Instance;
        var index = data.CurrentBackgroundId;
        var upgrades = data.CurrentBackgroundUpgrades;
        if (index >= background_instances_.Count || index >= start_scale_.Length || index >= final_scale_.Length)
        {
            return;
        }

        var i = (int)index;
        var target = start_scale_[i] + (final_scale_[i] - start_scale_[i]) * GrowthFraction(upgrades);
        var instance = background_instances_[i];
        if (instant)
        {
            instance.Transform.LocalScale = target;
            return;
        }

        Log.Info("index " + upgrades);
        Log.Info("size " + background_instances_.Count);
        if (instance.GetComponent<RescaleAnimator>() is { } animator)
        {
            var current = instance.Transform.LocalScale.X;
            if (MathF.Abs(current) < 1e-6f)
            {
                // A ratio from a zero scale is undefined; jump straight to the target instead.
                instance.Transform.LocalScale = target;
                return;
            }

            animator.ScaleMultiplier = target.X / current;
            animator.Animate();
        }
    }

    protected override void Start()
    {
        playerData = PlayerData.Instance;
        if (_remoteConfig is null)
        {
            Log.Warning("BackgroundManager has no remote config; no backgrounds are shown");
            return;
        }

        backgroundSetting_ = (int)_remoteConfig.GetValue(BACKGROUND_SETTING_KEY).LongValue;
        if (backgroundSetting_ == SETTING_UPGRADEABLE)
        {
            upgrades_per_scene_ = (int)_remoteConfig.GetValue(UPGRADES_PER_SCENE_KEY).LongValue;
            CreateInstances();
            if (playerData.CurrentBackgroundId < background_instances_.Count)
            {
                background_instances_[(int)playerData.CurrentBackgroundId].SetActive(true);
            }

            Rescale(true);
        }
        else if (backgroundSetting_ == SETTING_HIDDEN)
        {
            CreateInstances();
        }
    }

    // Beyond its last upgrade (fewer upgrades configured than already bought) a background stays at its final scale;
    // with no upgrades configured it is simply fully grown.
    private float GrowthFraction(uint upgrades) =>
        upgrades_per_scene_ <= 0 ? 1f : Math.Clamp((float)upgrades / upgrades_per_scene_, 0f, 1f);

    private void CreateInstances()
    {
        foreach (var template in background_templates_)
        {
            var instance = template.Build(GameObject.Scene, BackgroundParent);
            instance.SetActive(false);
            background_instances_.Add(instance);
        }
    }
}
