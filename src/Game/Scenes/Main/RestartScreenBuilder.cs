/*
 * Builds the restart screen's objects under a canvas and returns its root, hidden. Build reads
 * parts.Score while it runs, so the score must be set beforehand, but it looks up
 * parts.ScreenManager only when a button is pressed. It also fills in parts.RunReporter, so code
 * that reports through that property has to run after Build.
 */
using System.Numerics;
using Art;
using Engine;
using Engine.UI;
using Screens;

namespace Hopspire.Main;

/// <summary>
/// The restart screen: the run's score and best score, the continue offer (a rewarded advert) and, everywhere else,
/// a full-screen "tap to restart" control.
/// </summary>
public static class RestartScreenBuilder
{
    public const string RESTART_BUTTON = "RestartButton";
    public const string CONTINUE_BUTTON = "ContinueButton";

    public static GameObject Build(Transform canvas, MainSceneParts parts)
    {
        var screen = Ui.Element(canvas, "RestartScreen");
        Ui.Stretch(screen);
        screen.SetActive(false);
        // The screen is switched off first because RunReporter counts a lost level whenever it is
        // enabled; added to an active screen, it could count a loss during building.
        parts.RunReporter = screen.AddComponent<RunReporter>();

        // The whole screen restarts; the continue button above it takes its own presses.
        var restart = Ui.Element(screen.Transform, RESTART_BUTTON);
        Ui.Stretch(restart);
        var dim = restart.AddComponent<Image>();
        dim.Color = UiPalette.Dim;
        var restartButton = restart.AddComponent<Button>();
        restartButton.TargetGraphic = dim;
        restartButton.PressedColor = Color.White;
        Ui.OnClick(restartButton, () => parts.ScreenManager.LoseButtonPressed());
        var tap = Ui.Label(restart.Transform, "Tap Label", "TAP TO RESTART", 34f, UiPalette.White, new Vector2(0.5f, 0.14f),
            new Vector2(460f, 50f), outline: UiPalette.TextOutline, outlineWidth: 3f);
        tap.GameObject.AddComponent<PulseOnEnable>();

        var panel = Ui.Slab(screen.Transform, "Panel", UiPalette.Panel, UiPalette.PanelBase, 36f, new Vector2(0.5f, 0.55f),
            new Vector2(420f, 280f), depth: 10f);
        Ui.Label(panel.Transform, "Title", "OOPS!", 48f, UiPalette.Berry, new Vector2(0.5f, 1f), new Vector2(400f, 60f), new Vector2(0f, -50f));
        var score = Ui.Label(panel.Transform, "Score", "0", 68f, UiPalette.Grape, new Vector2(0.5f, 0.5f), new Vector2(400f, 80f),
            new Vector2(0f, -8f));
        // The "0" is only the starting text: the display gets the score variable itself, not a
        // number read once.
        score.GameObject.AddComponent<IntVariableDisplay>().Variable = parts.Score;
        var best = Ui.Label(panel.Transform, "Best Score", "BEST 0", 24f, UiPalette.InkSoft, new Vector2(0.5f, 0f), new Vector2(300f, 34f),
            new Vector2(0f, 38f));
        best.GameObject.AddComponent<BestScoreLabel>().Score = parts.Score;

        var continueButton = Ui.Button(screen.Transform, CONTINUE_BUTTON, UiPalette.Sun, UiPalette.SunBase, 46f, new Vector2(0.5f, 0.33f),
            new Vector2(320f, 96f), depth: 8f);
        Ui.Icon(continueButton.Transform, "Ad Icon", UiArt.Advert, UiPalette.Ink, new Vector2(0.5f, 0.5f), new Vector2(44f), new Vector2(-106f, 0f));
        Ui.Label(continueButton.Transform, "Label", "CONTINUE", 38f, UiPalette.Ink, new Vector2(0.5f, 0.5f), new Vector2(220f, 70f),
            new Vector2(24f, 0f));
        // The result is discarded, so the click handler returns without waiting for the continue
        // flow to finish.
        Ui.OnClick(continueButton, () => _ = parts.ScreenManager.ContinueGame());
        return screen;
    }
}
