using System.Numerics;
using Configs;
using Engine;
using Engine.Injection;
using Progression;
using Scenes.Main;
using Screens;
using Services.Ads;
using Services.Analytics;
using Services.Audio;
using Services.RemoteConfig;

namespace Gameplay;

/// <summary>
/// The bouncing ball. Every contact decides the run: a block meeting it from the side ends it, a landing on the
/// finished tower wins the level, and every other landing launches the next jump (normal, bonus or ultra boost).
/// From a remote-set level on, each landing makes gravity stronger while the jump heights stay the same.
/// </summary>
public sealed class BallMovement : Component
{
    /// <summary>How far (world units) a contact may lie beside the ball's centre and still count as a landing.</summary>
    public const double SIDE_HIT_TOLERANCE = 0.01;

    /// <summary>Contacts this soon after a bonus jump began launch no normal jump.</summary>
    public const float BONUS_JUMP_GRACE_SECONDS = 0.1f;

    private IAdsService? _adsService;
    private IAnalyticsService? _analyticsService;
    private IRemoteConfigService? _remoteConfigService;

    private Rigidbody? _rb;
    private float _jumpHeight;
    private float _bonusJumpHeight;
    private float _ultraJumpHeight;
    private CustomGravity? _gravityScaler;
    private ParticleSystem? _ultimateParticles;
    internal bool screenManagerAlreadyInvoked;
    internal Timer? timer;
    private bool _isUltraboost;
    private float _ultraboostSpeed = SceneValues.ULTRA_BOOST_JUMP_SPEED;
    private bool _ballJumpAccelerationEnabled = true;
    private int _increaseJumpSpeedFirstLevel = 10;
    private double _maxBallSpeed = 2.0;
    private double _deltaBallSpeed = 0.3;
    private Vector2 _column;
    private double _lostInStep = double.NaN;

    /// <summary>Raised once when the level is won; the scene wires it to the win flow.</summary>
    public event Action? OnLevelEnd;

    public BonusProgressBar? ProgressBarFilled { get; set; }

    public BlockSpawner? BlockSpawner { get; set; }

    public ScreenManager ScreenManager { get; set; } = null!;

    public SplashSpawner? SplashSpawner { get; set; }

    public ConstantsLoader? ConstantsLoader { get; set; }

    public SoundManager? SoundManager { get; set; }

    /// <summary>Take-off speed of a normal jump; grows with the gravity scale so the jump height stays.</summary>
    public float JumpSpeed { get; set; } = SceneValues.JUMP_SPEED;

    /// <summary>The burst, shake and slow motion of a side hit before the restart screen; without it the screen opens at once.</summary>
    public LossImpact? LossImpact { get; set; }

    public float BonusJumpSpeed { get; set; } = SceneValues.BONUS_JUMP_SPEED;

    /// <summary>Camera depth the spawner glides to when a bonus jump starts.</summary>
    public float UltimateCameraZPosition { get; set; } = SceneValues.ULTIMATE_CAMERA_Z_POSITION;

    public float UltraboostSpeed => _ultraboostSpeed;

    public bool IsUltraboostArmed => _isUltraboost;

    public bool LevelEndRaised => screenManagerAlreadyInvoked;

    /// <summary>The current gravity scale (1 without a gravity component).</summary>
    public double GravityScale => _gravityScaler?.gravityScale ?? CustomGravity.DEFAULT_GRAVITY_SCALE;

    public double MaxBallSpeed => _maxBallSpeed;

    public double DeltaBallSpeed => _deltaBallSpeed;

    public int IncreaseJumpSpeedFirstLevel => _increaseJumpSpeedFirstLevel;

    public void Construct(IAdsService adsService, IAnalyticsService analyticsService, IRemoteConfigService remoteConfigService, SignalBus? signalBus = null)
    {
        _adsService = adsService;
        _analyticsService = analyticsService;
        _remoteConfigService = remoteConfigService;
    }

    /// <summary>Clears the level-end latch; the game screen calls it whenever a level starts or continues.</summary>
    public void ResetBall() => screenManagerAlreadyInvoked = false;

    public void SetPositionAndVelocity(Vector3 position, Vector3 velocity)
    {
        Transform.Position = position;
        _column = new Vector2(position.X, position.Z);
        if ((_rb ??= GetComponent<Rigidbody>()) is { } body)
        {
            body.Velocity = velocity;
        }
    }

    /// <summary>Arms the ultra boost: the next contact launches a bonus jump at <paramref name="speed"/>.</summary>
    public void ActivateUltraboost(float speed)
    {
        _ultraboostSpeed = speed;
        _isUltraboost = true;
    }

    /// <summary>A side hit: some contact point lies more than <see cref="SIDE_HIT_TOLERANCE"/> beside the ball's centre.</summary>
    public bool HasPlayerLost(Collision collision)
    {
        var x = Transform.Position.X;
        foreach (var contact in collision.Contacts)
        {
            if ((double)MathF.Abs(contact.Point.X - x) > SIDE_HIT_TOLERANCE)
            {
                return true;
            }
        }

        return false;
    }

    public void ActivateBonusJump(float jumpSpeed)
    {
        if (BlockSpawner is not null)
        {
            BlockSpawner.MoveOut(new Vector3(0f, BlockSpawner.Transform.Position.Y, UltimateCameraZPosition));
        }

        ProgressBarFilled?.UseBonus();
        _ultimateParticles?.Play();
        if (GetComponentInChildren<TrailRenderer>(includeInactive: true) is { } trail)
        {
            trail.Enabled = false;
            trail.Clear();
        }

        Jump(jumpSpeed);
        BlockSpawner?.SetBonusJumpActive(true);
        timer?.StartTimer();
    }

    public void Jump(float speed)
    {
        if ((_rb ??= GetComponent<Rigidbody>()) is { } body && float.IsFinite(speed))
        {
            body.Velocity = new Vector3(0f, speed, 0f);
        }
    }

    /// <summary>One step more gravity, up to the cap; the take-off speeds follow so every jump keeps its height.</summary>
    public void IncreaseJumpSpeed()
    {
        if (BlockSpawner is null || BlockSpawner.BlocksBuilt == 0 || _gravityScaler is null)
        {
            return;
        }

        _gravityScaler.gravityScale = Math.Min(_gravityScaler.gravityScale + _deltaBallSpeed, _maxBallSpeed);
        JumpSpeed = CalculateJumpSpeed(_jumpHeight);
        BonusJumpSpeed = CalculateJumpSpeed(_bonusJumpHeight);
        _ultraboostSpeed = CalculateJumpSpeed(_ultraJumpHeight);
        Log.Info($"Jump speed: {JumpSpeed}");
    }

    /// <summary>Take-off speed reaching <paramref name="jumpHeight"/> (signed like the gravity) at the current gravity scale.</summary>
    public float CalculateJumpSpeed(float jumpHeight) =>
        MathF.Sqrt(2f * Runtime.Physics.Gravity.Y * (float)GravityScale * jumpHeight);

    /// <summary>The height a take-off speed reaches at unscaled gravity; it carries the sign of the gravity.</summary>
    public float CalculateJumpHeight(float jumpSpeed, Vector3 gravity) => jumpSpeed * jumpSpeed / (2f * gravity.Y);

    protected override void Awake()
    {
        this.Require(ScreenManager);
        if (_remoteConfigService is not null)
        {
            _ballJumpAccelerationEnabled = _remoteConfigService.GetValue("ballJumpAccelerationEnabled").BoolValue;
        }

        if (ConstantsLoader is not null)
        {
            ConstantsLoader.LoadParameters();
            var parameters = ConstantsLoader.GetParameters(LevelManager.LevelType);
            SetSpeedLimits(parameters.MaxBallSpeed, parameters.DeltaSpeed);
        }

        if (_remoteConfigService is not null)
        {
            // Stored as a 32-bit number: an out-of-range remote value saturates instead of wrapping round.
            var first = _remoteConfigService.GetValue("increaseJumpSpeedFirstLevel").LongValue;
            _increaseJumpSpeedFirstLevel = (int)Math.Clamp(first, int.MinValue, int.MaxValue);
        }
    }

    protected override void Start()
    {
        var gravity = Runtime.Physics.Gravity;
        _jumpHeight = CalculateJumpHeight(JumpSpeed, gravity);
        _bonusJumpHeight = CalculateJumpHeight(BonusJumpSpeed, gravity);
        _ultraJumpHeight = CalculateJumpHeight(_ultraboostSpeed, gravity);

        _rb = GetComponent<Rigidbody>();
        var position = Transform.Position;
        _column = new Vector2(position.X, position.Z);
        _gravityScaler = GameObject.GetComponentInParent<CustomGravity>();
        _ultimateParticles = GetComponentInChildren<ParticleSystem>(includeInactive: true);
        timer = GameObject.AddComponent<Timer>();
        timer.Duration = BONUS_JUMP_GRACE_SECONDS;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // A side hit ends the run: a landing reported by the same physics step must not launch a jump or win the level.
        if (Time.FixedTime == _lostInStep || LossImpact is { IsPlaying: true })
        {
            return;
        }

        if (GetComponentInChildren<TrailRenderer>(includeInactive: true) is { } trail)
        {
            trail.Enabled = true;
        }

        if (_isUltraboost)
        {
            LaunchUltraboost();
            return;
        }

        if (HasPlayerLost(collision))
        {
            LoseRun();
            return;
        }

        if (BlockSpawner is null || !BlockSpawner.HasLevelEnded())
        {
            LandOnTower();
        }
        else if (!screenManagerAlreadyInvoked)
        {
            WinLevel();
        }

        if (collision.ContactCount > 0)
        {
            SplashSpawner?.CreateSplashAt(collision.GetContact(0).Point, collision.Transform);
        }

        BlockSpawner?.SetBlockTouch();
        JumpAgain();
    }

    private void LaunchUltraboost()
    {
        _isUltraboost = false;
        ActivateBonusJump(_ultraboostSpeed);
        if (BlockSpawner is not null)
        {
            BlockSpawner.Enabled = true;
        }
    }

    // The ball stops where it was hit; the loss impact plays out before the restart screen, or the screen opens at once.
    private void LoseRun()
    {
        _lostInStep = Time.FixedTime;
        if ((_rb ??= GetComponent<Rigidbody>()) is { } body)
        {
            body.Velocity = Vector3.Zero;
        }

        _gravityScaler?.ResetScale();
        if (LossImpact is not null)
        {
            LossImpact.Play(Transform.Position);
        }
        else
        {
            SoundManager?.PlayLoseSound();
            ScreenManager.ShowRestartScreen();
        }
    }

    private void LandOnTower()
    {
        SoundManager?.PlaySplashSound();
        if (BlockSpawner is not null)
        {
            BlockSpawner.MoveOut(new Vector3(0f, BlockSpawner.Transform.Position.Y, 0f));
        }

        if ((long)PlayerData.Instance.CurrentLevel >= _increaseJumpSpeedFirstLevel && _ballJumpAccelerationEnabled)
        {
            IncreaseJumpSpeed();
        }
    }

    private void WinLevel()
    {
        // Latched first, so a listener that fails cannot make the level end twice; the ball bounces on regardless.
        screenManagerAlreadyInvoked = true;
        SoundManager?.PlayWinSound();
        try
        {
            OnLevelEnd?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Level end listener");
        }
    }

    // A full bonus bar launches the bonus jump; otherwise a normal jump, unless a bonus jump began a moment ago.
    private void JumpAgain()
    {
        if (ProgressBarFilled is not null && ProgressBarFilled.IsBonusFilled())
        {
            ActivateBonusJump(BonusJumpSpeed);
        }
        else if (timer is null || timer.IsFinished)
        {
            Jump(JumpSpeed);
            BlockSpawner?.SetBonusJumpActive(false);
        }
    }

    internal void RaiseLevelEnd() => OnLevelEnd?.Invoke();

    protected override void FixedUpdate() => KeepInColumn();

    protected override void LateUpdate() => KeepInColumn();

    // The ball only moves up and down: a block grazing it while sliding in may push it within a physics step, but it
    // goes back to its column before the next step and before the frame is drawn.
    private void KeepInColumn()
    {
        var position = Transform.Position;
        if (position.X != _column.X || position.Z != _column.Y)
        {
            Transform.Position = new Vector3(_column.X, position.Y, _column.Y);
        }

        if ((_rb ??= GetComponent<Rigidbody>()) is { } body && (body.Velocity.X != 0f || body.Velocity.Z != 0f))
        {
            body.Velocity = new Vector3(0f, body.Velocity.Y, 0f);
        }
    }

    // A cap or step the remote side got wrong must not stop gravity or turn it round: such a value means no speed-up.
    private void SetSpeedLimits(double maxBallSpeed, double deltaBallSpeed)
    {
        if (double.IsFinite(maxBallSpeed) && maxBallSpeed > 0.0 && double.IsFinite(deltaBallSpeed) && deltaBallSpeed >= 0.0)
        {
            _maxBallSpeed = maxBallSpeed;
            _deltaBallSpeed = deltaBallSpeed;
            return;
        }

        Log.Warning($"Ball speed-up values are not usable (maxBallSpeed {maxBallSpeed}, deltaBallSpeed {deltaBallSpeed}); the ball keeps its speed");
        _maxBallSpeed = CustomGravity.DEFAULT_GRAVITY_SCALE;
        _deltaBallSpeed = 0.0;
    }
}
