using System.Globalization;
using System.Numerics;
using Art;
using Configs;
using DevMenu;
using Engine;
using Engine.UI;
using Gameplay;
using Progression;
using Scenes.Main;
using Screens.Start;
using Screens.Widgets;

namespace Screens.Hud;

/// <summary>
/// The parts of the UI shown over the game: the level bar with the level numbers at its ends and the score (both
/// shared by the start and game screens), the in-game overlay (bonus bar, height indicator, hold tutorial), the coin
/// counter and the ultra-boost countdown.
/// </summary>
public static class HudBuilder
{
    public const string BALANCE_COIN = "Balance Coin";
    public const string BALANCE_BACK = "Balance Back";

    private static readonly Vector2 _top = new(0.5f, 1f);

    /// <summary>The level bar; its fill is the spawner's completion bar.</summary>
    public static GameObject BuildLevelProgressBar(Transform canvas, StartScreenLabels labels, out Image completionBar)
    {
        var bar = Ui.Element(canvas, "LevelProgressBar");
        Ui.Place(bar, _top, new Vector2(440f, 80f), new Vector2(0f, -118f));

        completionBar = Ui.FillBar(bar.Transform, "Level Completion Bar", UiPalette.DarkGlass, UiPalette.White,
            new Vector2(0.5f, 0.5f), new Vector2(280f, 24f));

        var current = Ui.Slab(bar.Transform, "Current Level", UiPalette.Sun, UiPalette.SunBase, 34f,
            new Vector2(0.5f, 0.5f), new Vector2(68f), new Vector2(-172f, 2f), depth: 5f);
        labels.CurrrentLevelLabel = Ui.Label(current.Transform, "Current Level Label", "1", 32f, UiPalette.Ink,
            new Vector2(0.5f, 0.5f), new Vector2(68f));

        var next = Ui.Slab(bar.Transform, "Next Level", UiPalette.Cloud, UiPalette.CloudBase, 34f,
            new Vector2(0.5f, 0.5f), new Vector2(68f), new Vector2(172f, 2f), depth: 5f);
        labels.NextLevelLabel = Ui.Label(next.Transform, "Next Level Label", "2", 32f, UiPalette.Ink,
            new Vector2(0.5f, 0.5f), new Vector2(68f));
        return bar;
    }

    /// <summary>The run's score, big at the top centre.</summary>
    public static GameObject BuildScoreLabel(Transform canvas, IntVariable score)
    {
        var label = Ui.Label(canvas, "ScoreLabel", "0", 86f, UiPalette.White, _top, new Vector2(420f, 100f), new Vector2(0f, -202f),
            outline: UiPalette.TextOutline, outlineWidth: 4f);
        label.GameObject.AddComponent<IntVariableDisplay>().Variable = score;
        return label.GameObject;
    }

    /// <summary>The in-game overlay: the bonus bar, the height indicator and the hold tutorial.</summary>
    public static GameObject BuildGameScreen(Transform canvas, MainSceneParts parts)
    {
        var screen = Ui.Element(canvas, "GameScreen");
        Ui.Stretch(screen);
        screen.SetActive(false);

        // The bonus charge: a tall bar at the right edge, beside the tower in a wide window, shown only while it
        // holds a charge.
        var bonusFill = Ui.FillBar(screen.Transform, "Ultimate Progress Bar", UiPalette.DarkGlass, UiPalette.Berry,
            new Vector2(1f, 0.5f), new Vector2(26f, 320f), new Vector2(-36f, 20f), vertical: true);
        var beside = bonusFill.Transform.Parent!.GameObject.AddComponent<BesideTower>();
        beside.Camera = parts.Camera;
        beside.Tower = parts.Spawner.Transform;
        beside.TowerRadius = SceneValues.PLATFORM_RADIUS;
        var bonusBar = bonusFill.GameObject.AddComponent<BonusProgressBar>();
        bonusBar.BlockSpawner = parts.Spawner;
        bonusBar.UltimateProgressBarFilled = bonusFill;
        bonusBar.UltimateProgressBarEmpty = bonusFill.Transform.Parent!.GameObject.GetComponent<Image>();
        parts.Ball.ProgressBarFilled = bonusBar;

        // During a bonus jump: an arrow turned towards the flying ball and how many blocks it is above the tower.
        var arrow = Ui.Icon(screen.Transform, "Height Indicator", UiArt.Arrow, UiPalette.Sun, _top, new Vector2(64f), new Vector2(0f, -330f));
        var value = Ui.Label(screen.Transform, "Height Indicator Value", "0", 40f, UiPalette.White, _top, new Vector2(200f, 50f),
            new Vector2(0f, -392f), outline: UiPalette.TextOutline, outlineWidth: 3f);
        var indicator = arrow.AddComponent<HeightIndicator>();
        indicator.TargetBall = parts.Ball.Transform;
        indicator.Camera = parts.Camera;
        indicator.BlockSpawner = parts.Spawner;
        indicator.IndicatorValue = value;

        parts.HoldTutorial = BuildHoldTutorial(screen.Transform);
        return screen;
    }

    /// <summary>The coin counter: a dark pill at the window's top right with the coin and the balance.</summary>
    public static GameObject BuildCoinsUi(Transform canvas, out Text coinsText)
    {
        var corner = Ui.WindowFrame(canvas, "Balance Corner");
        var coins = Ui.Element(corner.Transform, "CoinsUI");
        Ui.Place(coins, new Vector2(1f, 1f), new Vector2(150f, 52f), new Vector2(-92f, -50f));
        var pill = Ui.Image(coins.Transform, BALANCE_BACK, UiArt.Capsule(150, 52), UiPalette.DarkGlass);
        Ui.Stretch(pill);
        var coin = Ui.Icon(coins.Transform, BALANCE_COIN, UiArt.Coin, Color.White, new Vector2(0f, 0.5f), new Vector2(46f), new Vector2(26f, 0f));
        coinsText = Ui.Label(coins.Transform, "Coins Text", PlayerData.Instance.Coins.ToString(CultureInfo.InvariantCulture), 30f,
            UiPalette.White, new Vector2(0.5f, 0.5f), new Vector2(96f, 44f), new Vector2(18f, 0f));

        // Hidden developer controls, on top of every screen: repeated taps on the coin open the mediation debugger,
        // on the pill beside it they test the crash reporter.
        coin.GetComponent<Image>()!.RaycastTarget = true;
        coin.AddComponent<DebugMenuShower>();
        pill.GetComponent<Image>()!.RaycastTarget = true;
        pill.AddComponent<CrashlyticsCrash>();
        return coins;
    }

    /// <summary>The ultra boost's countdown: always on, since the countdown runs while the game screen shows.</summary>
    public static UltraBoost BuildUltraBoost(Transform canvas)
    {
        var boost = Ui.Element(canvas, "UltraBoost");
        Ui.Stretch(boost);
        Ui.Label(boost.Transform, "Countdown", string.Empty, 150f, UiPalette.White, new Vector2(0.5f, 0.6f), new Vector2(500f, 180f),
            outline: UiPalette.TextOutline, outlineWidth: 6f);
        var ultraBoost = boost.AddComponent<UltraBoost>();
        ultraBoost.JumpSpeed = SceneValues.ULTRA_BOOST_JUMP_SPEED;
        ultraBoost.SecondsPerNumber = SceneValues.ULTRA_BOOST_SECONDS_PER_NUMBER;
        return ultraBoost;
    }

    // A hand pressing and holding, floating gently over the words that say what to do.
    private static GameObject BuildHoldTutorial(Transform screen)
    {
        var tutorial = Ui.Element(screen, "HoldTutorial");
        var rest = new Vector2(0f, 250f);
        Ui.Place(tutorial, new Vector2(0.5f, 0f), new Vector2(320f, 200f), rest);

        var hand = Ui.Icon(tutorial.Transform, "Hand", UiArt.HandUp, Color.White, new Vector2(0.5f, 0.62f), new Vector2(120f));
        var gif = hand.AddComponent<GifAnimator>();
        gif.GifAnimation = hand.GetComponent<Image>();
        gif.AnimatedImages = [UiArt.HandUp, UiArt.HandDown];
        gif.SampleSpeed = SceneValues.TUTORIAL_SAMPLE_SECONDS;
        gif.DelayBetweenGIFs = SceneValues.TUTORIAL_PAUSE_SECONDS;

        Ui.Label(tutorial.Transform, "Hold Label", "HOLD TO BUILD", 34f, UiPalette.White, new Vector2(0.5f, 0.12f), new Vector2(320f, 48f),
            outline: UiPalette.TextOutline, outlineWidth: 3f);

        var floating = tutorial.AddComponent<OscillationAnimation>();
        floating.EndPostion1 = new Vector3(rest.X, rest.Y + SceneValues.TUTORIAL_FLOAT_RANGE, 0f);
        floating.EndPostion2 = new Vector3(rest.X, rest.Y, 0f);
        floating.Speed = SceneValues.TUTORIAL_FLOAT_SPEED;
        return tutorial;
    }
}
