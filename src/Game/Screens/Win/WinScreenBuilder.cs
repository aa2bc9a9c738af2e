using System.Globalization;
using System.Numerics;
using Art;
using Configs;
using Engine;
using Engine.UI;
using Scenes.Main;
using Screens.Hud;
using Screens.Start;
using Screens.Widgets;

namespace Screens.Win;

/// <summary>
/// The win screen: a star over the passed-level label, the run's score and best, and the reward in coins. Under it
/// the offer (the swinging multiplier with its claim button, or the x5 button), the no-thanks button once its delay
/// has passed, and after the choice the coins' flight to the counter and the next-level button.
/// </summary>
public static class WinScreenBuilder
{
    public const string WIN_SCREEN = "WinScreen";
    public const string NEXT_LEVEL_BUTTON = "NextLevelButton";
    public const string NO_THANKS_BUTTON = "NoThanksButton";
    public const string X5_BUTTON = "X5Button";
    public const string COLLECT_BUTTON = "CollectButton";
    public const string MULTIPLIER_PART = "MultiplierPart";
    public const string REWARD_TEXT = "RewardText";
    public const string ANIMATED_COIN = "Animated Coin";

    private const float BAR_WIDTH = 440f;
    private const float BAR_HEIGHT = 54f;
    private const float SEGMENT_GAP = 4f;
    private const float POINTER_HEIGHT = 22f;

    // The bands from end to end, as the swing's multiplier rule lays them out.
    private static readonly int[] _bandMultipliers = [2, 3, 4, 5, 4, 3, 2];

    public static GameObject Build(Transform canvas, MainSceneParts parts)
    {
        var screen = Ui.Element(canvas, WIN_SCREEN);
        Ui.Stretch(screen);
        screen.SetActive(false);
        var win = screen.AddComponent<WinScreen>();
        var flight = screen.AddComponent<CoinFlight>();
        win.CoinFlight = flight;
        parts.WinScreen = win;

        Ui.Backdrop(screen.Transform, "Dim", null, UiPalette.Dim.WithAlpha(0.35f));

        var reward = BuildPanel(screen.Transform, parts);

        var multiplier = BuildMultiplierPart(screen.Transform, win, reward);
        var x5 = BuildX5Button(screen.Transform, win);
        var noThanks = BuildNoThanksButton(screen.Transform, win);

        var next = Ui.Button(screen.Transform, NEXT_LEVEL_BUTTON, UiPalette.Leaf, UiPalette.LeafBase, 46f, new Vector2(0.5f, 0.2f),
            new Vector2(320f, 96f), depth: 8f);
        Ui.Label(next.Transform, "Label", "NEXT LEVEL", 40f, UiPalette.White, new Vector2(0.5f, 0.5f), new Vector2(300f, 70f),
            outline: UiPalette.LeafBase, outlineWidth: 3f);
        next.GameObject.AddComponent<PulseOnEnable>().Scale = 1.05f;
        next.GameObject.SetActive(false);
        Ui.OnClick(next, () => parts.ScreenManager.NextLevelButtonPressed());

        flight.AnimatedCoinsAmount = SceneValues.ANIMATED_COINS_AMOUNT;
        flight.AnimatedCoinTemplate = CreateCoin;
        win.CurrentScore = parts.Score;
        win.RewardText = reward;
        win.MultiplierUIPart = multiplier;
        win.X5Button = x5;
        win.NoThanksButton = noThanks;
        win.NextLevelButton = next.GameObject;
        win.SoundManager = parts.SoundManager;
        return screen;
    }

    /// <summary>Makes the coin balance the flight's target: the coin picture of the counter, its label the balance.</summary>
    public static CoinCounter ConnectCoinCounter(CoinFlight flight, GameObject coinsUi)
    {
        var counter = coinsUi.GetComponent<CoinCounter>() ?? coinsUi.AddComponent<CoinCounter>();
        counter.CoinImage ??= coinsUi.Transform.Find("Coin")?.GameObject.GetComponent<Image>();
        counter.CoinText ??= coinsUi.GetComponentInChildren<Text>(includeInactive: true);
        flight.CoinCounter = counter;
        return counter;
    }

    /// <summary>One flying coin: the counter's coin picture, a little larger so the shower reads at a glance.</summary>
    public static AnimatedCoin CreateCoin(Transform parent)
    {
        var go = Ui.Icon(parent, ANIMATED_COIN, UiArt.Coin, Color.White, new Vector2(0.5f, 0.5f), new Vector2(52f));
        var coin = go.AddComponent<AnimatedCoin>();
        coin.SpawnAnimationSpeed = SceneValues.COIN_SPAWN_ANIMATION_SPEED;
        coin.MoveSpeed = SceneValues.COIN_MOVE_SPEED;
        return coin;
    }

    // The card: star, passed-level label, score and best, and the reward with its coin. Returns the reward text.
    private static Text BuildPanel(Transform screen, MainSceneParts parts)
    {
        var panel = Ui.Slab(screen, "Panel", UiPalette.Panel, UiPalette.PanelBase, 36f, new Vector2(0.5f, 0.5f),
            new Vector2(440f, 310f), new Vector2(0f, 8f), depth: 10f);
        var top = new Vector2(0.5f, 1f);
        Ui.Icon(panel.Transform, "Glow", UiArt.Glow, UiPalette.Sun.WithAlpha(0.8f), top, new Vector2(240f), new Vector2(0f, 4f));
        Ui.Icon(panel.Transform, "Star", UiArt.Star, UiPalette.Sun, top, new Vector2(110f), new Vector2(0f, 4f));

        parts.ScreenManager.PassedLevelLabel = Ui.Label(panel.Transform, "Passed Level Label", "LEVEL 1 COMPLETED!", 32f, UiPalette.Ink,
            top, new Vector2(420f, 44f), new Vector2(0f, -80f));

        Ui.Label(panel.Transform, "Score Caption", "SCORE", 20f, UiPalette.InkSoft, top, new Vector2(180f, 26f), new Vector2(-96f, -122f));
        var score = Ui.Label(panel.Transform, "Score", "0", 40f, UiPalette.Grape, top, new Vector2(180f, 48f), new Vector2(-96f, -156f));
        score.GameObject.AddComponent<IntVariableDisplay>().Variable = parts.Score;
        Ui.Label(panel.Transform, "Best Caption", "BEST", 20f, UiPalette.InkSoft, top, new Vector2(180f, 26f), new Vector2(96f, -122f));
        var best = Ui.Label(panel.Transform, "Best Score", "0", 40f, UiPalette.Grape, top, new Vector2(180f, 48f), new Vector2(96f, -156f));
        var bestLabel = best.GameObject.AddComponent<BestScoreLabel>();
        bestLabel.Score = parts.Score;
        bestLabel.Prefix = string.Empty;

        var divider = Ui.Icon(panel.Transform, "Divider", null, UiPalette.PanelBase, top, new Vector2(360f, 3f), new Vector2(0f, -194f));
        Ui.Round(divider.GetComponent<Image>()!, 1.5f);

        // The reward: a pale gold well with the coin and the amount, which swings with the multiplier.
        var well = Ui.Image(panel.Transform, "Reward Well", null, UiPalette.Sun.WithAlpha(0.22f));
        Ui.Place(well, new Vector2(0.5f, 0f), new Vector2(300f, 80f), new Vector2(0f, 62f));
        Ui.Round(well.GetComponent<Image>()!, 42f);
        Ui.Icon(well.Transform, "Reward Coin", UiArt.Coin, Color.White, new Vector2(0.5f, 0.5f), new Vector2(64f), new Vector2(-92f, 0f));
        return Ui.Label(well.Transform, REWARD_TEXT, "0", 56f, UiPalette.Ink, new Vector2(0.5f, 0.5f), new Vector2(200f, 70f),
            new Vector2(30f, 0f));
    }

    // The swinging multiplier: a bar of bands x2 to x5 and back, a pointer over and under it (the two sliders),
    // and the claim button that takes what the pointers show.
    private static GameObject BuildMultiplierPart(Transform screen, WinScreen win, Text reward)
    {
        var part = Ui.Element(screen, MULTIPLIER_PART);
        Ui.Place(part, new Vector2(0.5f, 0.2f), new Vector2(BAR_WIDTH + 20f, 220f), new Vector2(0f, 10f));

        var bar = Ui.Element(part.Transform, "Multiplier Bar");
        Ui.Place(bar, new Vector2(0.5f, 1f), new Vector2(BAR_WIDTH, BAR_HEIGHT), new Vector2(0f, -POINTER_HEIGHT - BAR_HEIGHT / 2f - 4f));
        var track = Ui.Image(bar.Transform, "Track", null, UiPalette.DarkGlass.WithAlpha(0.55f));
        Ui.Stretch(track);
        track.GetComponent<RectTransform>()!.SetStretchToFill(-5f, -5f, -5f, -5f);
        Ui.Round(track.GetComponent<Image>()!, BAR_HEIGHT / 2f + 5f);

        var width = (BAR_WIDTH - SEGMENT_GAP * (_bandMultipliers.Length - 1)) / _bandMultipliers.Length;
        for (var i = 0; i < _bandMultipliers.Length; i++)
        {
            var m = _bandMultipliers[i];
            var x = -BAR_WIDTH / 2f + width / 2f + i * (width + SEGMENT_GAP);
            var band = Ui.Icon(bar.Transform, "Band x" + m.ToString(CultureInfo.InvariantCulture), null, BandColour(m),
                new Vector2(0.5f, 0.5f), new Vector2(width, BAR_HEIGHT), new Vector2(x, 0f));
            // The end bands round off with the track; the inner ones only soften their corners.
            Ui.Round(band.GetComponent<Image>()!, i == 0 || i == _bandMultipliers.Length - 1 ? 20f : 8f);
            Ui.Label(band.Transform, "Label", "x" + m.ToString(CultureInfo.InvariantCulture), m == 5 ? 26f : 22f,
                m == 5 ? UiPalette.Ink : UiPalette.White, new Vector2(0.5f, 0.5f), new Vector2(width, BAR_HEIGHT),
                outline: m == 5 ? null : UiPalette.TextOutline, outlineWidth: 2f);
        }

        var above = BuildPointer(part.Transform, "Multiplier Slider 1", -POINTER_HEIGHT / 2f, pointDown: true);
        var below = BuildPointer(part.Transform, "Multiplier Slider 2", -POINTER_HEIGHT * 1.5f - BAR_HEIGHT - 8f, pointDown: false);

        var collect = Ui.Button(part.Transform, COLLECT_BUTTON, UiPalette.Berry, UiPalette.BerryBase, 42f, new Vector2(0.5f, 0f),
            new Vector2(300f, 88f), new Vector2(0f, 52f), depth: 8f);
        Ui.Icon(collect.Transform, "Ad Icon", UiArt.Advert, UiPalette.White, new Vector2(0.5f, 0.5f), new Vector2(48f), new Vector2(-92f, 0f));
        Ui.Label(collect.Transform, "Label", "CLAIM", 40f, UiPalette.White, new Vector2(0.5f, 0.5f), new Vector2(190f, 64f),
            new Vector2(28f, 0f), outline: UiPalette.BerryBase, outlineWidth: 3f);
        collect.GameObject.AddComponent<PulseOnEnable>().Scale = 1.05f;
        Ui.OnClick(collect, () => _ = win.GetCoinMultiplierPressed());

        var swing = part.AddComponent<DoubleSliderAnimation>();
        swing.Slider1 = above;
        swing.Slider2 = below;
        swing.Speed = SceneValues.SLIDER_SPEED;
        swing.RewardText = reward;
        return part;
    }

    // A slider the width of the bar whose handle is a pointer; it only follows the swing, the player cannot drag it.
    private static Slider BuildPointer(Transform part, string name, float offsetFromTop, bool pointDown)
    {
        var sliderObject = Ui.Element(part, name);
        Ui.Place(sliderObject, new Vector2(0.5f, 1f), new Vector2(BAR_WIDTH, POINTER_HEIGHT), new Vector2(0f, offsetFromTop));
        var area = Ui.Element(sliderObject.Transform, "Handle Slide Area");
        Ui.Stretch(area);
        var handle = Ui.Image(area.Transform, "Handle", Sprite.Triangle(), UiPalette.White);
        var rect = handle.GetComponent<RectTransform>()!;
        rect.SizeDelta = new Vector2(30f, 0f);
        if (pointDown)
        {
            handle.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        }

        var slider = sliderObject.AddComponent<Slider>();
        slider.Interactable = false;
        slider.HandleRect = rect;
        slider.Value = 0.5f;
        return slider;
    }

    private static GameObject BuildX5Button(Transform screen, WinScreen win)
    {
        var x5 = Ui.Button(screen, X5_BUTTON, UiPalette.Berry, UiPalette.BerryBase, 46f, new Vector2(0.5f, 0.2f),
            new Vector2(320f, 96f), depth: 8f);
        Ui.Icon(x5.Transform, "Ad Icon", UiArt.Advert, UiPalette.White, new Vector2(0.5f, 0.5f), new Vector2(48f), new Vector2(-100f, 0f));
        Ui.Label(x5.Transform, "Label", "CLAIM x5", 38f, UiPalette.White, new Vector2(0.5f, 0.5f), new Vector2(220f, 64f),
            new Vector2(26f, 0f), outline: UiPalette.BerryBase, outlineWidth: 3f);
        x5.GameObject.AddComponent<PulseOnEnable>().Scale = 1.05f;
        Ui.OnClick(x5, () => _ = win.X5ButtonPressed());
        return x5.GameObject;
    }

    // A quiet text button: declining is always possible, but it should not draw the eye from the offer.
    private static GameObject BuildNoThanksButton(Transform screen, WinScreen win)
    {
        var button = Ui.Element(screen, NO_THANKS_BUTTON);
        // Between the collect button and the advert banner at the bottom.
        Ui.Place(button, new Vector2(0.5f, 0.078f), new Vector2(280f, 46f));
        var hit = button.AddComponent<Image>();
        hit.Color = Color.Clear;
        var label = Ui.Label(button.Transform, "Label", "NO, THANKS", 28f, UiPalette.White, new Vector2(0.5f, 0.5f), new Vector2(280f, 44f),
            outline: UiPalette.TextOutline, outlineWidth: 3f);
        var control = button.AddComponent<Button>();
        control.TargetGraphic = label;
        control.PressedColor = new Color(0.8f, 0.8f, 0.8f);
        Ui.OnClick(control, win.CancelButtonPressed);
        button.SetActive(false);
        return button;
    }

    private static Color BandColour(int multiplier) => multiplier switch
    {
        5 => UiPalette.Sun,
        4 => UiPalette.Leaf,
        3 => Color.FromHex("#4D9DE0"),
        _ => UiPalette.Grape,
    };
}
