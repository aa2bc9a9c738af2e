using System.Numerics;
using Engine;
using Scenes.Main;
using Screens;
using Services.Audio;

namespace Gameplay;

/// <summary>
/// The moment a side hit ends the run: the ball bursts into pieces of its colour with the loss sound, the view shakes
/// and the game runs on in slow motion for a moment before the restart screen freezes it. The restart screen (and a
/// continue from it) finds the ball and the spawner as they were.
/// </summary>
public sealed class LossImpact : Component
{
    /// <summary>Real seconds between the hit and the restart screen.</summary>
    public const float IMPACT_SECONDS = 0.45f;

    /// <summary>The game's speed during the impact.</summary>
    public const float SLOW_MOTION_SCALE = 0.25f;

    private Coroutine? _routine;
    private GameObject? _hidden;

    public ScreenManager ScreenManager { get; set; } = null!;

    /// <summary>The ball's look (its current skin), hidden while its pieces fly.</summary>
    public Func<GameObject?>? BallVisual { get; set; }

    /// <summary>The pieces: a burst placed at the ball when it plays.</summary>
    public ParticleSystem? Burst { get; set; }

    /// <summary>Held still while hidden, so the restart screen and a continue find it where it burst.</summary>
    public Rigidbody? BallBody { get; set; }

    public SoundManager? SoundManager { get; set; }

    /// <summary>Raised at the hit, for the scene to shake the view (in real time, at full speed in slow motion).</summary>
    public event Action? Struck;

    /// <summary>True from the hit until the restart screen shows: the ball takes no further contacts meanwhile.</summary>
    public bool IsPlaying => _routine is not null;

    public void Play(Vector3 ballPosition)
    {
        if (IsPlaying)
        {
            return;
        }

        SoundManager?.PlayLoseSound();
        _hidden = BallVisual?.Invoke();
        _hidden?.SetActive(false);

        if (BallBody is not null)
        {
            BallBody.Velocity = Vector3.Zero;
            BallBody.IsKinematic = true;
        }

        if (Burst is not null)
        {
            Burst.Transform.Position = ballPosition;
            Burst.Play();
        }

        Struck?.Invoke();
        // Below full speed the spawner builds nothing, so no block comes in under a ball that is gone.
        Time.TimeScale = SLOW_MOTION_SCALE;
        _routine = StartCoroutine(ShowRestartScreenAfterImpact());
    }

    protected override void Awake() => this.Require(ScreenManager);

    protected override void OnDisable() => _routine = null;

    private System.Collections.IEnumerator ShowRestartScreenAfterImpact()
    {
        yield return new WaitForSecondsRealtime(IMPACT_SECONDS);
        _routine = null;
        if (_hidden is { IsDestroyed: false })
        {
            _hidden.SetActive(true);
        }

        _hidden = null;

        if (BallBody is not null)
        {
            BallBody.IsKinematic = false;
        }

        ScreenManager.ShowRestartScreen();
    }
}
