using System.Collections;
using System.Numerics;
using Configs;
using Engine;
using Engine.UI;
using Progression;
using Scenes.Main;
using Screens;
using Screens.Widgets;
using Services.Ads;
using Services.Analytics;
using Services.Audio;
using Services.RemoteConfig;
using Services.Vibration;
using Vendors.AppMetrica;
using Vendors.Haptics;
using static Gameplay.Constants;

namespace Gameplay;

/// <summary>
/// Builds the tower while the pointer is held: one block per interval, sliding in from alternating sides under the
/// ball, counted against the level's limit, coloured hue by hue, the last one in the finishing material. The camera
/// follows this object: its height tracks the tower top and its depth backs off during a bonus jump.
/// </summary>
public sealed class BlockSpawner : Component
{
    public const int INFINITE_BLOCK_LIMIT = int.MaxValue;
    public const int BONUS_BLOCK_LIMIT = 400;

    /// <summary>Levels above this all get the level-16 limit and overview.</summary>
    public const uint LAST_LEVEL_WITH_OWN_LIMIT = 15;

    public const int MIN_RANDOM_BLOCK_LIMIT = 180;
    public const int MAX_RANDOM_BLOCK_LIMIT_EXCLUSIVE = 250;

    /// <summary>Haptics on every block would buzz continuously; one soft tap per this many seconds is enough.</summary>
    public const double VIBRATION_INTERVAL_SECONDS = 0.3;

    private IAdsService? _adsService;
    private IAnalyticsService? _analyticsService;
    private IRemoteConfigService? _remoteConfigService;
    private IVibrationService? _vibrationService;

    internal Dictionary<LevelType, Action> levelTypeToBLockSpawnFunc = new();
    internal readonly List<GameObject> blocks = new();

    private bool _tilesVariationEnabled = true;
    private LevelType _levelType;
    private double? _lastVibrationTime;
    private float _initialPositionZ;
    private float _blockSpawnTime;
    private float _blockRotationAngle;
    private int _blocksBuilt;
    private float _blockHeight;
    private Material? _blockMaterial;
    private Vector3 _nextBlockPosition;
    private float _nextBlockRotationAngle;
    private bool _blocksSpawning;
    private bool _bonusJumpActive;
    private int _lastTouchedBlockIndex = -1;
    private int _loggedEndlessLimit = -1;
    private Coroutine? _spawnRoutine;

    public event Action? OnBlockSpawned;

    /// <summary>When set, the next enabling keeps the block count and the completion bar (the continue).</summary>
    public bool PreserveScoreAfterEnabling { get; set; }

    public BallMovement? Ball { get; set; }

    public BlockTemplate? BlockTemplate { get; set; }

    /// <summary>Glides this object for the camera; it must live on another object, since this one is switched off at level end.</summary>
    public AnimatedMover? AnimatedMover { get; set; }

    public Material? FinishBlockMaterial { get; set; }

    /// <summary>A filled image showing built blocks over the limit.</summary>
    public Image? LevelCompletionBar { get; set; }

    public SoundManager? SoundManager { get; set; }

    public ScreenManager ScreenManager { get; set; } = null!;

    public ConstantsLoader? ConstantsLoader { get; set; }

    public UIGeneration? UIGeneration { get; set; }

    /// <summary>Hue of the last coloured block; only grows, wrapped into 0..1 where it is used.</summary>
    public float BlockColorHue { get; set; } = 0.45f;

    public float BlockColorHueIncrement { get; set; } = SceneValues.BLOCK_HUE_STEP;

    public float DefaultBlockSpawnTime { get; set; } = 0.05f;

    public float DefaultBlockRotationAngle { get; set; } = 2f;

    public float BonusBlockSpawnTime { get; set; } = 0.01f;

    public float BonusBlockRotationAngle { get; set; } = SceneValues.BONUS_BLOCK_ROTATION_ANGLE;

    public int RebornDestroyBlocksAmount { get; set; } = 20;

    public float InitialBlockRotation { get; set; } = 45f;

    /// <summary>Blocks needed to finish the level; computed by <see cref="SetBlockLimit"/>.</summary>
    public int BlockLimit { get; set; }

    public float CameraDistanceCoefficient { get; set; } = SceneValues.CAMERA_DISTANCE_COEFFICIENT;

    /// <summary>Blocks placed in this level and still standing.</summary>
    public int BlocksBuilt => _blocksBuilt;

    /// <summary>The placed blocks in building order, bottom first.</summary>
    public IReadOnlyList<GameObject> Blocks => blocks;

    /// <summary>The kind in effect for this level (a bonus level counts as ordinary while bonus levels are switched off).</summary>
    public LevelType CurrentLevelType => _levelType;

    public Vector3 NextBlockPosition => _nextBlockPosition;

    public float NextBlockRotationAngle => _nextBlockRotationAngle;

    public float BlockSpawnTime => _blockSpawnTime;

    public float BlockRotationAngle => _blockRotationAngle;

    /// <summary>Index of the top block the ball last touched once it had come to rest; -1 before.</summary>
    public int LastTouchedBlockIndex => _lastTouchedBlockIndex;

    /// <summary>Where the random block limit is drawn from; tests set a seeded one.</summary>
    public GameRandom Random { get; set; } = GameRandom.Shared;

    public void Construct(IAdsService adsService, IAnalyticsService analyticsService, IRemoteConfigService remoteConfigService, IVibrationService vibrationService)
    {
        _adsService = adsService;
        _analyticsService = analyticsService;
        _remoteConfigService = remoteConfigService;
        _vibrationService = vibrationService;
    }

    public void SetBlockLimit()
    {
        var level = PlayerData.Instance.CurrentLevel;
        var levelType = LevelManager.LevelType;
        if (levelType == LevelType.INFINITY)
        {
            BlockLimit = INFINITE_BLOCK_LIMIT;
            return;
        }

        if (levelType == LevelType.BONUS && ReadBool("bonusLevelEnabled", false))
        {
            BlockLimit = BONUS_BLOCK_LIMIT;
            return;
        }

        if (!_tilesVariationEnabled)
        {
            BlockLimit = Random.Range(MIN_RANDOM_BLOCK_LIMIT, MAX_RANDOM_BLOCK_LIMIT_EXCLUSIVE);
            return;
        }

        // Twenty more blocks per level, and the overview backs off with the taller tower.
        var n = (int)Math.Min(level, LAST_LEVEL_WITH_OWN_LIMIT + 1);
        BlockLimit = 20 * n + 130;
        ScreenManager.SetFinalCameraPosition(new Vector3(0f, 2 * n + 16, -n - 19));

        AppMetrica.ReportEvent("Num of tiles", new Dictionary<string, object> { ["quantity"] = BlockLimit });
        _analyticsService?.TrackEvent("Num of tiles", "all levels", new Dictionary<string, object> { ["quantity"] = BlockLimit });
    }

    public void SetBonusJumpActive(bool active)
    {
        _bonusJumpActive = active;
        _blockSpawnTime = active ? BonusBlockSpawnTime : DefaultBlockSpawnTime;
        _blockRotationAngle = active ? BonusBlockRotationAngle : DefaultBlockRotationAngle;
    }

    /// <summary>Glides this object to <paramref name="finalPosition"/> in one second.</summary>
    public void MoveOut(Vector3 finalPosition)
    {
        if (AnimatedMover is null)
        {
            Transform.Position = finalPosition;
            return;
        }

        AnimatedMover.StartPosition = Transform.Position;
        AnimatedMover.FinalPosition = finalPosition;
        AnimatedMover.Duration = 1f;
        AnimatedMover.Move(Transform);
    }

    public void SetShiftZ(float shift)
    {
        var position = Transform.Position;
        Transform.Position = new Vector3(position.X, position.Y, _initialPositionZ + shift);
    }

    /// <summary>
    /// Takes the top blocks off for a continue and puts the ball back above the remaining top; returns how many went.
    /// </summary>
    public int DestroyLastUntouchedBlocks()
    {
        var count = blocks.Count;
        if (count < 1)
        {
            return 0;
        }

        var removed = Math.Clamp(RebornDestroyBlocksAmount, 0, count);
        var keep = Math.Max(count - removed - 1, 0);
        var kept = blocks[keep].Transform;
        _nextBlockPosition.Y = kept.Position.Y;
        _nextBlockRotationAngle = kept.EulerAngles.Y;
        if (removed >= count)
        {
            // Everything goes: step back below the bottom block so the next one lands where it stood.
            _nextBlockPosition.Y -= _blockHeight;
            _nextBlockRotationAngle -= _blockRotationAngle;
        }

        if (blocks[keep].GetComponent<MeshRenderer>()?.Material is { } keptMaterial)
        {
            keptMaterial.GetHsv(out var hue, out _, out _);
            BlockColorHue = hue;
        }

        var position = Transform.Position;
        Transform.Position = new Vector3(position.X, _nextBlockPosition.Y, _nextBlockPosition.Z);
        if (Ball is not null)
        {
            Ball.SetPositionAndVelocity(new Vector3(position.X, _nextBlockPosition.Y + 2f, _nextBlockPosition.Z), Vector3.Zero);
            Ball.GetComponentInChildren<TrailRenderer>(includeInactive: true)?.Clear();
        }

        for (var i = count - 1; i >= count - removed; i--)
        {
            // Off at once so neither physics nor drawing sees it for the rest of the frame.
            blocks[i].SetActive(false);
            blocks[i].Destroy();
            blocks.RemoveAt(i);
        }

        _lastTouchedBlockIndex = Math.Min(_lastTouchedBlockIndex, blocks.Count - 1);
        _blocksBuilt = Math.Max(0, _blocksBuilt - removed);
        UpdateCompletionBar();
        return removed;
    }

    public bool HasLevelEnded() => BlockLimit == _blocksBuilt;

    public float GetBlockHeight() => _blockHeight;

    public void SetBlockColorHue(float hue) => BlockColorHue = hue;

    public void SetBlockTemplate(BlockTemplate template) => BlockTemplate = template;

    public bool AreBlocksSpawning() => _blocksSpawning;

    public bool IsBonusJumpActive() => _bonusJumpActive;

    public void SetDefaultBlockRotationAngle(int angle) => DefaultBlockRotationAngle = angle;

    /// <summary>The ball touched the tower: remember the top block once it has come to rest.</summary>
    public void SetBlockTouch()
    {
        if (blocks.Count == 0)
        {
            return;
        }

        if (blocks[^1].GetComponent<BlockMovement>() is not { IsMoving: true })
        {
            _lastTouchedBlockIndex = blocks.Count - 1;
        }
    }

    internal void RaiseBlockSpawned() => OnBlockSpawned?.Invoke();

    protected override void Awake()
    {
        this.Require(ScreenManager);
        _tilesVariationEnabled = ReadBool("tilesVariationEnabled", _tilesVariationEnabled);
        levelTypeToBLockSpawnFunc = new Dictionary<LevelType, Action>
        {
            [LevelType.DEFAULT] = SpawnBlock,
            [LevelType.BONUS] = BonusSpawnBlock,
            [LevelType.INFINITY] = InfiniteSpawnBlock,
        };
        _blockSpawnTime = DefaultBlockSpawnTime;
        _blockRotationAngle = DefaultBlockRotationAngle;
    }

    protected override void OnEnable()
    {
        _levelType = LevelManager.LevelType;
        if (_levelType == LevelType.BONUS && !ReadBool("bonusLevelEnabled", false))
        {
            _levelType = LevelType.DEFAULT;
        }

        SoundManager?.CustomReset();
        if (PreserveScoreAfterEnabling)
        {
            PreserveScoreAfterEnabling = false;
        }
        else
        {
            _blocksBuilt = 0;
            if (LevelCompletionBar is not null)
            {
                LevelCompletionBar.FillAmount = 0f;
            }
        }

        var loader = RequireConstantsLoader();
        loader.LoadParameters();
        var parameters = loader.GetParameters(_levelType);
        _nextBlockPosition = parameters.BlockStartPosition;
        _nextBlockRotationAngle = InitialBlockRotation;

        // The dressing hands the template over at its start, after this first enabling; later enablings find it.
        if (BlockTemplate is not null)
        {
            _blockHeight = BlockTemplate.Scale.Y;
            _blockMaterial = BlockTemplate.Material;
        }

        if (Input.GetMouseButton(0) && !PressBelongsToUi())
        {
            StartSpawning();
        }
    }

    protected override void Start()
    {
        // The desktop haptics stand-in needs no set-up; the vibration service is ready once injected.
        SetBlockLimit();
        PreserveScoreAfterEnabling = false;
        GameObject.SetActive(false);
        _initialPositionZ = Transform.Position.Z;
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) && !PressBelongsToUi())
        {
            StartSpawning();
        }

        if (Input.GetMouseButtonUp(0))
        {
            if (_bonusJumpActive)
            {
                SoundManager?.Stop();
            }

            _blocksSpawning = false;
        }

        var shift = 0f;
        if (_bonusJumpActive && Ball is not null)
        {
            shift = -MathF.Max(0f, CameraDistanceCoefficient * (Ball.Transform.Position.Y - Transform.Position.Y));
        }

        SetShiftZ(shift);
    }

    protected override void OnDisable() => _blocksSpawning = false;

    // A quick release and press would otherwise leave the old routine running beside the new one and build at
    // twice the rate; the new press takes over instead.
    private void StartSpawning()
    {
        StopCoroutine(_spawnRoutine);
        _spawnRoutine = StartCoroutine(SpawnRoutine());
    }

    private IEnumerator SpawnRoutine()
    {
        _blocksSpawning = true;
        while (true)
        {
            if (!_blocksSpawning)
            {
                yield break;
            }

            if (Time.TimeScale != 1f)
            {
                // Paused: stop building until the next press, so nothing counts as building meanwhile.
                _blocksSpawning = false;
                yield break;
            }

            levelTypeToBLockSpawnFunc[_levelType]();
            yield return new WaitForSeconds(_blockSpawnTime);
        }
    }

    private void SpawnBlock()
    {
        if (!CanSpawn())
        {
            return;
        }

        CoreNextBlockTransformUpdate();
        _nextBlockPosition.X = -_nextBlockPosition.X;
        var block = CreateBlock();
        SetBlockMaterial(block);
        FinishPlacing(block, updateBar: true);
    }

    private void BonusSpawnBlock()
    {
        if (!CanSpawn())
        {
            return;
        }

        // Bonus towers build faster and turn more; these take effect at the next switch between normal and bonus jumps.
        DefaultBlockSpawnTime = 0.025f;
        BonusBlockRotationAngle = 45f;
        CoreNextBlockTransformUpdate();
        var block = CreateBlock();
        Material? material;
        if (BlockLimit == _blocksBuilt + 1)
        {
            material = FinishBlockMaterial;
        }
        else if (_bonusJumpActive)
        {
            material = UIGeneration?.GetBonusLevelHyperJumpBlockMaterial();
        }
        else
        {
            material = UIGeneration?.GetBonusLevelDefaultBlockMaterial();
        }

        block.GetComponent<MeshRenderer>()!.Material = material ?? _blockMaterial;
        FinishPlacing(block, updateBar: true);
    }

    private void InfiniteSpawnBlock()
    {
        if (!CanSpawn())
        {
            return;
        }

        // Once per level is enough: every block would flood the log during a long endless run.
        if (_loggedEndlessLimit != BlockLimit)
        {
            _loggedEndlessLimit = BlockLimit;
            Log.Info($"Block limit: {BlockLimit}");
        }

        CoreNextBlockTransformUpdate();
        _nextBlockPosition.X = -_nextBlockPosition.X;
        var block = CreateBlock();
        SetBlockMaterial(block);
        FinishPlacing(block, updateBar: false);
    }

    private bool CanSpawn()
    {
        if (_blocksBuilt < BlockLimit)
        {
            return true;
        }

        _blocksSpawning = false;
        return false;
    }

    private void CoreNextBlockTransformUpdate()
    {
        var position = Transform.Position;
        Transform.Position = new Vector3(position.X, _nextBlockPosition.Y, position.Z);
        _nextBlockPosition.Y += _blockHeight;
        // Kept within one turn so a long endless tower does not lose the angle's precision.
        _nextBlockRotationAngle = (_nextBlockRotationAngle + _blockRotationAngle) % 360f;
    }

    private GameObject CreateBlock()
    {
        var template = BlockTemplate
            ?? throw new InvalidOperationException($"BlockSpawner on '{Name}' has no block template to build from");
        var block = GameObject.Scene.CreateObject(template.Name);
        var transform = block.Transform;
        transform.Position = _nextBlockPosition;
        transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _nextBlockRotationAngle * (MathF.PI / 180f));
        transform.LocalScale = template.Scale;
        var renderer = block.AddComponent<MeshRenderer>();
        renderer.Mesh = template.Mesh;
        renderer.Material = template.Material;
        block.AddComponent<BoxCollider>();
        block.AddComponent<BlockMovement>().Speed = template.Speed;
        return block;
    }

    private void SetBlockMaterial(GameObject block)
    {
        var renderer = block.GetComponent<MeshRenderer>()!;
        if (BlockLimit == _blocksBuilt + 1)
        {
            renderer.Material = FinishBlockMaterial ?? renderer.Material;
            return;
        }

        var material = (_blockMaterial ?? renderer.Material ?? new Material("Block")).Clone();
        BlockColorHue += BlockColorHueIncrement;
        material.SetColor(Material.COLOR_PROPERTY, Color.HsvToRgb(BlockColorHue - MathF.Floor(BlockColorHue), 1f, 1f));
        renderer.Material = material;
    }

    private void FinishPlacing(GameObject block, bool updateBar)
    {
        _blocksBuilt++;
        SoundManager?.PlayJumpSound();
        Vibrate();
        blocks.Add(block);
        OnBlockSpawned?.Invoke();
        if (updateBar)
        {
            UpdateCompletionBar();
        }
    }

    private void UpdateCompletionBar()
    {
        if (LevelCompletionBar is not null && BlockLimit > 0)
        {
            LevelCompletionBar.FillAmount = (float)_blocksBuilt / BlockLimit;
        }
    }

    private void Vibrate()
    {
        if (!PlayerData.Instance.VibrationIsEnabled)
        {
            return;
        }

        // The host's unscaled clock: real time on the desktop, the manual clock in headless runs.
        var now = Time.RealtimeSinceStartup;
        if (_lastVibrationTime is { } last && now - last <= VIBRATION_INTERVAL_SECONDS)
        {
            return;
        }

        _vibrationService?.Vibrate(HapticTypes.SoftImpact);
        _lastVibrationTime = now;
    }

    // A press that went to a button (play, upgrade, settings) is the button's, not a request to build.
    private bool PressBelongsToUi() => UiSystem.Get(Runtime).PressedObject is not null;

    private bool ReadBool(string key, bool fallback) => _remoteConfigService?.GetValue(key).BoolValue ?? fallback;

    private ConstantsLoader RequireConstantsLoader() => ConstantsLoader
        ?? throw new InvalidOperationException($"BlockSpawner on '{Name}' has no ConstantsLoader set");
}
