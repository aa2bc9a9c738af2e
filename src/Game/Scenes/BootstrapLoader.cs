using System.Numerics;
using Engine;
using Engine.UI;
using Services.Bootstrap;

namespace Scenes;

/// <summary>
/// The loading picture while the start-up sequence runs and the main scene is prepared (its art painted, its code
/// compiled); then it loads the main scene. The logo ball hops all along, so a wait never looks like a hang. When a
/// start-up step fails, the picture says so and offers to try again.
/// </summary>
public sealed class BootstrapLoader : Component
{
    // Long enough for the loading picture to register, short enough not to feel like waiting: it comes on top of the
    // time the window takes to open, and a player counts both.
    public const float MINIMUM_SHOW_SECONDS = 0.35f;

    /// <summary>Where the bar stops until the main scene is prepared.</summary>
    public const float UNPREPARED_PROGRESS = 0.9f;

    public const float HOP_SECONDS = 0.5f;
    public const float HOP_HEIGHT = 28f;

    public const string ERROR_TEXT = "Start Error";
    public const string RETRY_BUTTON = "RetryButton";

    private IBootstrapService? _bootstrap;
    private Task? _preparation;
    private double _startedAt;
    private bool _loading;
    private string? _shownFailure;

    /// <summary>The bar's fill, grown by its right anchor as loading goes on.</summary>
    public RectTransform? ProgressFill { get; set; }

    /// <summary>The logo ball, hopping on its place.</summary>
    public RectTransform? LogoBall { get; set; }

    /// <summary>Says what went wrong when a step fails; hidden otherwise.</summary>
    public Text? ErrorText { get; set; }

    /// <summary>Runs the start-up again from the failed step; hidden until one fails.</summary>
    public Button? RetryButton { get; set; }

    /// <summary>The bar's fill, 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>True when a start-up step failed and the picture offers to try again.</summary>
    public bool HasFailed => _bootstrap?.FailedStep is not null;

    public void Construct(IBootstrapService bootstrap) => _bootstrap = bootstrap;

    /// <summary>Runs the start-up again from the step that failed.</summary>
    public void Retry()
    {
        ErrorText?.GameObject.SetActive(false);
        RetryButton?.GameObject.SetActive(false);
        _shownFailure = null;
        _bootstrap?.Retry();
    }

    protected override void Start()
    {
        _startedAt = Time.RealtimeSinceStartup;
        // Painting and compiling run on the thread pool beside the loading picture, so the main scene's build is quick.
        _preparation = Runtime.Scenes.Prepare(GameScenes.MAIN);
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

        if (_bootstrap?.FailedStep is { } failed && _shownFailure != failed)
        {
            _shownFailure = failed;
            if (ErrorText is not null)
            {
                ErrorText.Content = $"The game could not start ({failed}).";
                ErrorText.GameObject.SetActive(true);
            }

            RetryButton?.GameObject.SetActive(true);
        }

        // The scene manager holds the load until the preparation is done; in a window the picture animates meanwhile.
        if (progress >= 1f && (_bootstrap?.IsDone ?? true) && !_loading)
        {
            _loading = true;
            Runtime.Scenes.LoadScene(GameScenes.MAIN);
        }
    }
}
