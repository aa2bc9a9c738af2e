using System.Collections;
using System.Numerics;
using Configs;
using Engine;
using Engine.UI;
using Scenes.Main;
using Screens;
using Services.Ads;
using Services.Analytics;
using Services.Audio;

namespace Gameplay;

/// <summary>
/// The start screen's ultra-boost offer: after a rewarded advert the level starts with a countdown, and the ball's
/// first landing launches a very high jump. Keep this object active through the game screen, or the countdown stops.
/// </summary>
public sealed class UltraBoost : Component
{
    public const string PLACEMENT = "ad on ultraboost";

    /// <summary>Where the ball waits during the countdown.</summary>
    public static readonly Vector3 BallStartPosition = new(0f, 4f, 0f);

    private static readonly string[] _countdownLabels = ["3", "2", "1", "HOLD!"];

    private IAdsService? _adsService;
    private IAnalyticsService? _analyticsService;

    internal Text? countdownText;
    private bool _countingDown;

    public ScreenManager ScreenManager { get; set; } = null!;

    public BallMovement? BallMovement { get; set; }

    public BlockSpawner? BlockSpawner { get; set; }

    public SoundManager? SoundManager { get; set; }

    public GameObject? Ball { get; set; }

    /// <summary>Take-off speed of the ultra-boost jump.</summary>
    public float JumpSpeed { get; set; } = SceneValues.ULTRA_BOOST_JUMP_SPEED;

    public float SecondsPerNumber { get; set; } = SceneValues.ULTRA_BOOST_SECONDS_PER_NUMBER;

    /// <summary>The countdown's label; found among this object's children at start.</summary>
    public Text? CountdownText => countdownText;

    public bool IsCountingDown => _countingDown;

    public void Construct(IAdsService adsService, IAnalyticsService analyticsService)
    {
        _adsService = adsService;
        _analyticsService = analyticsService;
    }

    /// <summary>The button's click.</summary>
    public void OnClick() => _ = DoThing();

    /// <summary>Shows the rewarded advert and, once it was watched, starts the countdown. The volume is restored in every case.</summary>
    public Task DoThing()
    {
        var offer = new RewardedPlacement(PLACEMENT) { StartedAction = "starded" };
        return MutedAdverts.ShowRewarded(_adsService, _analyticsService, offer, SoundManager, "UltraBoost advert", watched =>
        {
            if (!watched || _countingDown)
            {
                return;
            }

            if (!IsActiveAndEnabled)
            {
                Log.Warning($"UltraBoost on '{Name}' is inactive; the countdown cannot run");
                return;
            }

            StartCoroutine(ICountdown());
        });
    }

    /// <summary>Starts the level with the ball waiting, counts 3, 2, 1, "HOLD!" in game time, then arms the ball.</summary>
    public IEnumerator ICountdown()
    {
        _countingDown = true;
        if (BallMovement is not null)
        {
            BallMovement.SetPositionAndVelocity(BallStartPosition, Vector3.Zero);
        }
        else if (Ball is not null)
        {
            Ball.Transform.Position = BallStartPosition;
        }

        // Nothing is built before the boost; the ball's boosted take-off switches the spawner back on.
        if (BlockSpawner is not null)
        {
            BlockSpawner.Enabled = false;
        }

        ScreenManager.ShowGameScreen(false);
        if (countdownText is not null)
        {
            Tweens.ScalePulse(countdownText.Transform, 0.7f, 1.4f);
        }

        foreach (var label in _countdownLabels)
        {
            SetCountdownText(label);
            yield return new WaitForSeconds(SecondsPerNumber);
        }

        BallMovement?.ActivateUltraboost(JumpSpeed);
        SetCountdownText(string.Empty);
        _countingDown = false;
    }

    protected override void Awake() => this.Require(ScreenManager);

    protected override void Start() => countdownText ??= GetComponentInChildren<Text>(includeInactive: true);

    // Routines stop with the component, so a countdown cut short must not block the next one.
    protected override void OnDisable() => _countingDown = false;

    private void SetCountdownText(string label)
    {
        if (countdownText is not null)
        {
            countdownText.Content = label;
        }
    }
}
