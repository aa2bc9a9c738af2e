using System.Numerics;
using Engine;
using Services.Ads;
using Services.Analytics;
using Services.RemoteConfig;
using static Gameplay.Constants;

namespace Gameplay;

/// <summary>
/// Holds the per-kind level tuning. The map is rebuilt from the remote values on every enable and whenever the spawner
/// or the ball asks, as a fresh map of fresh records, so holders of an older record keep what they read.
/// </summary>
public sealed class ConstantsLoader : Component
{
    /// <summary>The spawner's starting height; the first block sits one block height above it.</summary>
    public const float BLOCK_START_HEIGHT = 0.8577906f;

    /// <summary>Ordinary and endless towers slide in from this side offset.</summary>
    public const float BLOCK_START_OFFSET = 2f;

    private IRemoteConfigService? _remoteConfigService;
    private Dictionary<LevelType, LevelParameters>? _levelTypeToParameters;

    /// <summary>The map of the last load; null until the first one.</summary>
    public IReadOnlyDictionary<LevelType, LevelParameters>? LevelTypeToParameters => _levelTypeToParameters;

    public void Construct(IAdsService adsService, IAnalyticsService analyticsService, IRemoteConfigService remoteConfigService) =>
        _remoteConfigService = remoteConfigService;

    /// <summary>Builds a new map from the remote values of this moment.</summary>
    public void LoadParameters()
    {
        var remote = _remoteConfigService
            ?? throw new InvalidOperationException($"ConstantsLoader on '{Name}' has no remote-config service: Construct was not called");
        _levelTypeToParameters = new Dictionary<LevelType, LevelParameters>
        {
            [LevelType.DEFAULT] = Create(remote, BLOCK_START_OFFSET),
            // Bonus towers grow straight under the ball.
            [LevelType.BONUS] = Create(remote, 0f),
            [LevelType.INFINITY] = Create(remote, BLOCK_START_OFFSET),
        };
    }

    /// <summary>The record of a kind from the last load (loading first if nothing was loaded yet).</summary>
    public LevelParameters GetParameters(LevelType levelType)
    {
        if (_levelTypeToParameters is null)
        {
            LoadParameters();
        }

        return _levelTypeToParameters!.TryGetValue(levelType, out var parameters)
            ? parameters
            : throw new ArgumentOutOfRangeException(nameof(levelType), levelType, "Unknown level kind");
    }

    protected override void OnEnable() => LoadParameters();

    // Each entry reads the remote values itself, so the three kinds share the same two values of this moment.
    private static LevelParameters Create(IRemoteConfigService remote, float startX) => new()
    {
        BlockStartPosition = new Vector3(startX, BLOCK_START_HEIGHT, 0f),
        MaxBallSpeed = remote.GetValue("maxBallSpeed").DoubleValue,
        DeltaSpeed = remote.GetValue("deltaBallSpeed").DoubleValue,
    };
}
