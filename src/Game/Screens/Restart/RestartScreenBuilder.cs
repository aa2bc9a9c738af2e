using System.Numerics;
using Art;
using Engine;
using Engine.UI;
using Scenes.Main;
using Screens.Hud;
using Screens.Widgets;

namespace Screens.Restart;

/// <summary>
/// The restart screen. Over a dimmed, frozen game: a panel with the run's score and the best score; the first stage
/// below it (the continue offer's countdown ring, the continue button and, after its delay, the lose-it button);
/// the second stage a full-screen tap-to-restart control.
/// </summary>
public static class RestartScreenBuilder
{
    public const string RESTART_SCREEN = "RestartScreen";
    public const string RESTART_BUTTON = "RestartButton";
    public const string CONTINUE_BUTTON = "ContinueButton";
    public const string LOSE_IT_BUTTON = "LoseItButton";
    public const string CONTINUE_OFFER = "Continue Offer";

    // Longer than the lose-it delay's default (5 s), so the give-up button is on screen for a while before the
    // offer runs out by itself; short enough that nobody waits long for the restart control.
    public const float CONTINUE_COUNTDOWN_SECONDS = 8f;

    private static readonly Vector2 _centre = new(0.5f, 0.5f);

    public static GameObject Build(Transform canvas, MainSceneParts parts)
    {
        var screens = parts.ScreenManager;
        var screen = Ui.Element(canvas, RESTART_SCREEN);
        Ui.Stretch(screen);
        screen.SetActive(false);
        parts.RunReporter = screen.AddComponent<RunReporter>();
        var restartScreen = screen.AddComponent<RestartScreen>();
        restartScreen.ScreenManager = screens;
        restartScreen.SoundManager = parts.SoundManager;
        parts.ContinueOffer.RestartScreen = restartScreen;

        Ui.Backdrop(screen.Transform, "Dim", null, UiPalette.Dim);

        restartScreen.TapToRestartButton = BuildTapToRestart(screen.Transform, screens);
        restartScreen.BestScoreText = BuildPanel(screen.Transform, parts);

        var offer = Ui.Element(screen.Transform, CONTINUE_OFFER);
        Ui.Stretch(offer);
        restartScreen.CountdownAndButtons = offer;
        var countdown = BuildCountdown(offer.Transform, restartScreen);
        restartScreen.CountdownText = countdown.Number;

        var continueButton = Ui.Button(offer.Transform, CONTINUE_BUTTON, UiPalette.Sun, UiPalette.SunBase, 46f, new Vector2(0.5f, 0.25f),
            new Vector2(320f, 96f), depth: 8f);
        Ui.Icon(continueButton.Transform, "Ad Icon", UiArt.Advert, UiPalette.Ink, _centre, new Vector2(44f), new Vector2(-106f, 0f));
        Ui.Label(continueButton.Transform, "Label", "CONTINUE", 38f, UiPalette.Ink, _centre, new Vector2(220f, 70f), new Vector2(24f, 0f));
        var continuePulse = continueButton.GameObject.AddComponent<PulseOnEnable>();
        continuePulse.Scale = 1.05f;
        continuePulse.Period = 1.2f;
        // The countdown stands still while the advert is up, whatever its outcome.
        Ui.OnClick(continueButton, () => _ = countdown.HoldWhile(screens.ContinueGame));

        var loseIt = Ui.Element(offer.Transform, LOSE_IT_BUTTON);
        Ui.Place(loseIt, new Vector2(0.5f, 0.12f), new Vector2(260f, 64f));
        var loseItHit = loseIt.AddComponent<Image>();
        loseItHit.Color = Color.Clear;
        var loseItLabel = Ui.Label(loseIt.Transform, "Label", "NO THANKS", 30f, UiPalette.White.WithAlpha(0.9f), _centre, new Vector2(260f, 50f),
            outline: UiPalette.TextOutline, outlineWidth: 3f);
        var loseItButton = loseIt.AddComponent<Button>();
        loseItButton.TargetGraphic = loseItLabel;
        Ui.OnClick(loseItButton, restartScreen.ShowSecondaryRestartScreen);
        loseIt.SetActive(false);
        restartScreen.LoseButton = loseIt;
        return screen;
    }

    // The whole screen restarts, the panel over it included (its pictures let the press through).
    private static GameObject BuildTapToRestart(Transform screen, ScreenManager screens)
    {
        var restart = Ui.Element(screen, RESTART_BUTTON);
        Ui.Stretch(restart);
        var hit = restart.AddComponent<Image>();
        hit.Color = Color.Clear;
        var button = restart.AddComponent<Button>();
        button.TargetGraphic = hit;
        button.PressedColor = Color.White;
        Ui.OnClick(button, screens.LoseButtonPressed);

        var hand = Ui.Icon(restart.Transform, "Hand", UiArt.HandUp, Color.White, new Vector2(0.5f, 0.34f), new Vector2(120f));
        var handPulse = hand.AddComponent<PulseOnEnable>();
        handPulse.Scale = 0.88f;
        handPulse.Period = 1f;
        var tap = Ui.Label(restart.Transform, "Tap Label", "TAP TO RESTART", 38f, UiPalette.White, new Vector2(0.5f, 0.22f),
            new Vector2(480f, 56f), outline: UiPalette.TextOutline, outlineWidth: 3f);
        tap.GameObject.AddComponent<PulseOnEnable>();
        restart.SetActive(false);
        return restart;
    }

    // The panel: the title, the run's score and the best score. Returns the best score's number.
    private static Text BuildPanel(Transform screen, MainSceneParts parts)
    {
        var panel = Ui.Slab(screen, "Panel", UiPalette.Panel, UiPalette.PanelBase, 36f, new Vector2(0.5f, 0.6f), new Vector2(420f, 230f),
            depth: 10f);
        Ui.Label(panel.Transform, "Title", "OOPS!", 46f, UiPalette.Berry, new Vector2(0.5f, 1f), new Vector2(400f, 56f), new Vector2(0f, -44f));
        var score = Ui.Label(panel.Transform, "Score", "0", 64f, UiPalette.Grape, _centre, new Vector2(400f, 76f), new Vector2(0f, -4f));
        score.GameObject.AddComponent<IntVariableDisplay>().Variable = parts.Score;

        var best = Ui.Element(panel.Transform, "Best");
        Ui.Place(best, new Vector2(0.5f, 0f), new Vector2(300f, 36f), new Vector2(0f, 36f));
        // Caption and number meet in the middle, so the row stays centred whatever the number's width.
        Ui.Icon(best.Transform, "Star", UiArt.Star, UiPalette.Gold, _centre, new Vector2(28f), new Vector2(-64f, 1f));
        var caption = Ui.Label(best.Transform, "Caption", "BEST", 24f, UiPalette.InkSoft, _centre, new Vector2(100f, 34f), new Vector2(-36f, 0f));
        caption.Alignment = TextAnchor.MiddleRight;
        var number = Ui.Label(best.Transform, "Best Score", "0", 26f, UiPalette.Ink, _centre, new Vector2(130f, 34f), new Vector2(83f, 0f));
        number.Alignment = TextAnchor.MiddleLeft;
        return number;
    }

    // A ring that empties clockwise from the top around the seconds left.
    private static RestartCountdown BuildCountdown(Transform offer, IRestartScreen restartScreen)
    {
        var holder = Ui.Element(offer, "Countdown");
        Ui.Place(holder, new Vector2(0.5f, 0.4f), new Vector2(124f));
        var shadow = Ui.Image(holder.Transform, "Shadow", Sprite.Circle(), UiPalette.DropShadow);
        Ui.Place(shadow, _centre, new Vector2(128f), new Vector2(0f, -6f));
        var disc = Ui.Image(holder.Transform, "Disc", Sprite.Circle(), UiPalette.Panel);
        Ui.Stretch(disc);
        var track = Ui.Image(holder.Transform, "Track", Sprite.Ring(0.16f), UiPalette.PanelBase);
        Ui.Stretch(track);
        var fill = Ui.Image(holder.Transform, "Ring", Sprite.Ring(0.16f), UiPalette.Sun);
        Ui.Stretch(fill);
        var ring = fill.GetComponent<Image>()!;
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ring.FillClockwise = false;
        ring.FillAmount = 1f;

        var number = Ui.Label(holder.Transform, "Countdown Number", "8", 56f, UiPalette.Grape, _centre, new Vector2(110f, 80f));
        var countdown = holder.AddComponent<RestartCountdown>();
        countdown.Number = number;
        countdown.Ring = ring;
        countdown.RestartScreen = restartScreen;
        return countdown;
    }
}
