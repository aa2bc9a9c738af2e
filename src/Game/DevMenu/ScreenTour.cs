using System.Text.Json;
using Configs;
using Engine;
using Engine.UI;
using Gameplay;
using Screens;
using Screens.Restart;
using Screens.Start;

namespace DevMenu;

/// <summary>
/// A walk through every screen the game can show, for looking at the layout at a window size: each screen is opened
/// in turn, left to settle, and written to the folder as a picture (in the window) and a layout report (the visible
/// controls' rectangles); then the game quits. Offers that only appear at certain levels are shown by switching their
/// dialog on, as the offer would.
/// </summary>
public sealed class ScreenTour
{
    /// <summary>The screens, in the order the tour shows them.</summary>
    public static readonly IReadOnlyList<string> Screens = ["start", "shop", "bonus", "endless", "game", "restart", "restart-tap", "win"];

    // Long enough for the opening animations; the win screen waits for its no-thanks button.
    private const float SETTLE_SECONDS = 1.2f;
    private const float WIN_SETTLE_SECONDS = 6.5f;
    private const float SHORT_SETTLE_SECONDS = 0.3f;

    private static readonly JsonSerializerOptions _json = new() { WriteIndented = true };

    private readonly Runtime _runtime;
    private readonly string _folder;
    private bool _started;

    public ScreenTour(Runtime runtime, string folder)
    {
        _runtime = runtime;
        _folder = folder;
    }

    public void Attach()
    {
        Directory.CreateDirectory(_folder);
        _runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (!_started && _runtime.FindObjectOfType<ScreenManager>(includeInactive: true) is not null)
        {
            _started = true;
            _ = Run();
        }
    }

    private async Task Run()
    {
        try
        {
            var screens = _runtime.FindObjectOfType<ScreenManager>(includeInactive: true)!;
            await Settle(SETTLE_SECONDS);
            // Shown from the second level on, once the start screen has hidden it: the tour's fresh player would
            // never see it or its caption.
            _runtime.Find(StartScreenBuilder.UPGRADE_BUTTON, includeInactive: true)?.SetActive(true);
            await Settle(SHORT_SETTLE_SECONDS);
            await Capture("start");

            screens.ShowShopScreen();
            await Settle(SETTLE_SECONDS);
            await Capture("shop");

            screens.ShowStartScreen(false);
            await ShowWhile(StartScreenBuilder.BONUS_DIALOG, "bonus");
            var endless = _runtime.Find(StartScreenBuilder.INFINITE_LEVEL_BUTTON, includeInactive: true);
            endless?.SetActive(true);
            await ShowWhile(StartScreenBuilder.FORCE_CLICK_CANVAS, "endless");

            screens.ShowGameScreen(false);
            // Part-charged, so the picture shows the bonus bar beside the tower; short of full, which would launch
            // a bonus jump at the next landing.
            if (_runtime.FindObjectOfType<BonusProgressBar>(includeInactive: true) is { } bonusBar)
            {
                bonusBar.BonusFillAmount = 0.9f;
            }

            // On game time: a slow machine clamps its frames, and the ball's bounce must be as far along as on a fast one.
            await _runtime.Delay(SETTLE_SECONDS);
            await Capture("game");

            screens.ShowRestartScreen();
            await Settle(SETTLE_SECONDS);
            await Capture("restart");
            _runtime.FindObjectOfType<RestartScreen>(includeInactive: true)?.ShowSecondaryRestartScreen();
            await Settle(SETTLE_SECONDS);
            await Capture("restart-tap");

            // A level is won from the game screen, never from the restart screen.
            screens.ShowGameScreen(false);
            screens.ShowWinScreen();
            await Settle(WIN_SETTLE_SECONDS);
            await Capture("win");
        }
        catch (Exception e)
        {
            Log.Exception(e, "Screen tour");
        }

        _runtime.Quit();
    }

    private async Task ShowWhile(string dialog, string name)
    {
        var shown = _runtime.Find(dialog, includeInactive: true);
        shown?.SetActive(true);
        await Settle(SETTLE_SECONDS);
        await Capture(name);
        shown?.SetActive(false);
    }

    private Task Settle(float seconds) => _runtime.Delay(seconds, realTime: true);

    // The host writes the picture after this frame's step, so nothing may change on screen before the next frame.
    private async Task Capture(string name)
    {
        var ball = _runtime.FindObjectOfType<BallMovement>();
        var collider = ball?.GetComponent<SphereCollider>();
        var ballRect = ball is not null && collider is not null
            ? LayoutReport.BallRect(_runtime.FindObjectOfType<Camera>(), ball.Transform.Position, collider.Radius * ball.Transform.LossyScale.X)
            : null;
        var camera = _runtime.FindObjectOfType<Camera>();
        var spawner = _runtime.FindObjectOfType<BlockSpawner>(includeInactive: true);
        var towerRect = spawner is not null
            ? LayoutReport.TowerRect(camera, spawner.Transform.Position, SceneValues.PLATFORM_RADIUS, _runtime.Screen.Height)
            : null;
        var track = _runtime.FindObjectOfType<BonusProgressBar>()?.UltimateProgressBarEmpty;
        var barRect = track is { Enabled: true, GameObject.ActiveInHierarchy: true } ? track.GetComponent<RectTransform>()?.GetScreenRect() : null;
        var report = LayoutReport.ToJson(_runtime, name, LayoutReport.Collect(_runtime), ballRect, towerRect, barRect);
        File.WriteAllText(Path.Combine(_folder, name + ".json"), report.ToJsonString(_json));
        _runtime.Screen.RequestCapture(Path.Combine(_folder, name + ".png"));
        await _runtime.NextFrame();
    }
}
