using System.Numerics;
using Art;
using Engine;
using Engine.UI;
using Gameplay;
using Scenes.Main;
using Screens.Offers;
using Screens.Widgets;

namespace Screens.Start;

/// <summary>
/// The start screen: sound and vibration switches at the window's top left, the play button over the tower's foot, the shop
/// at the bottom left, the tile upgrade at the bottom right, the ultra-boost offer between them and, when bonus
/// levels are on, the row of five level markers in place of the level bar.
/// </summary>
public static class StartScreenBuilder
{
    public const string START_SCREEN = "StartScreen";
    public const string START_ANYWHERE = "StartAnywhere";
    public const string PLAY_BUTTON = "PlayButton";
    public const string SHOP_BUTTON = "ShopButton";
    public const string UPGRADE_BUTTON = RescaleAnimator.UPGRADE_BUTTON_NAME;
    public const string SOUND_BUTTON = "SoundButton";
    public const string VIBRATION_BUTTON = "VibrationButton";
    public const string BOOST_BUTTON = "BoostButton";
    public const string BONUS_DIALOG = "BonusDialog";
    public const string BONUS_YES_BUTTON = "BonusYesButton";
    public const string BONUS_NO_BUTTON = "BonusNoButton";
    public const string INFINITE_LEVEL_BUTTON = "InfiniteLevelButton";
    public const string FORCE_CLICK_CANVAS = "ForceClickCanvas";
    public const string FORCE_CLOSE_BUTTON = "ForceCloseButton";
    public const string SAVE_NOTICE = "SaveNotice";

    // The bonus dialog's play button grows to this scale and back, this many seconds each way: a slow breath
    // that draws the eye without looking like a warning.
    public const float BONUS_PLAY_PULSE_SCALE = 1.08f;
    public const float BONUS_PLAY_PULSE_SECONDS = 0.55f;

    private static readonly Vector2 _bottom = new(0.5f, 0f);

    public static GameObject Build(Transform canvas, MainSceneParts parts)
    {
        var screens = parts.ScreenManager;
        var screen = Ui.Element(canvas, START_SCREEN);
        Ui.Stretch(screen);

        // Behind every other control and over the whole window: a click on the empty screen starts the level too.
        var anywhere = Ui.Element(screen.Transform, START_ANYWHERE);
        Ui.Stretch(anywhere);
        anywhere.AddComponent<WindowFill>();
        anywhere.AddComponent<Image>().Color = Color.Clear;
        Ui.OnClick(anywhere.AddComponent<Button>(), () => screens.ShowGameScreen(false));

        var labels = parts.Labels;
        var corners = Ui.WindowFrame(screen.Transform, "Window Corners").Transform;
        var sound = SettingsButton(corners, SOUND_BUTTON, new Vector2(48f, -50f), UiArt.SoundOn);
        labels.SoundButon = sound.Icon;
        labels.SoundEnabledSprite = UiArt.SoundOn;
        labels.SoundDisabledSprite = UiArt.SoundOff;
        Ui.OnClick(sound.Button, () => parts.Statistics.ChangeSoundStatus());

        var vibration = SettingsButton(corners, VIBRATION_BUTTON, new Vector2(122f, -50f), UiArt.VibrationOn);
        labels.VibrationButon = vibration.Icon;
        labels.VibrationEnabledSprite = UiArt.VibrationOn;
        labels.VibrationDisabledSprite = UiArt.VibrationOff;
        Ui.OnClick(vibration.Button, () => parts.Statistics.ChangeVibrationStatus());

        labels.BonusLevelIndicator = BuildBonusLevelRow(screen.Transform);

        // A real button, so the player's first hold on the game screen is never taken for the start.
        var play = Ui.Button(screen.Transform, PLAY_BUTTON, UiPalette.Sun, UiPalette.SunBase, 46f, _bottom, new Vector2(300f, 96f),
            new Vector2(0f, 272f), depth: 8f);
        Ui.Icon(play.Transform, "Play Icon", UiArt.Play, UiPalette.Ink, new Vector2(0.5f, 0.5f), new Vector2(44f), new Vector2(-62f, 0f));
        Ui.Label(play.Transform, "Play Label", "PLAY", 46f, UiPalette.Ink, new Vector2(0.5f, 0.5f), new Vector2(180f, 70f), new Vector2(22f, 0f));
        var playPulse = play.GameObject.AddComponent<PulseOnEnable>();
        playPulse.Scale = 1.05f;
        playPulse.Period = 1.6f;
        Ui.OnClick(play, () => screens.ShowGameScreen(false));

        BuildShopButton(screen.Transform, parts);
        var upgrade = BuildUpgradeButton(screen.Transform, parts);
        var boost = BuildBoostButton(screen.Transform, parts);

        BuildSaveNotice(screen);

        var hints = screen.AddComponent<ShowMainMenu>();
        hints.UpgradeButton = upgrade;
        hints.HoldTutorial = parts.HoldTutorial;
        hints.HyperJumpButton = boost;

        // Last, so the offers lie over everything else on the screen: the push towards the endless level under its
        // button, and the bonus dialog over both.
        BuildInfiniteLevelOffer(screen.Transform, parts);
        parts.BonusLevelOffer.BonusDialogBox = BuildBonusDialog(screen.Transform, parts);
        return screen;
    }

    // A quiet dark pill between the level bar and the score: the player should know, without being kept from playing.
    private static void BuildSaveNotice(GameObject screen)
    {
        var notice = Ui.Icon(screen.Transform, SAVE_NOTICE, null, UiPalette.Ink.WithAlpha(0.82f), new Vector2(0.5f, 1f), new Vector2(340f, 30f),
            new Vector2(0f, -160f));
        Ui.Round(notice.GetComponent<Image>()!, 15f);
        Ui.Label(notice.Transform, "Save Notice Text", SaveStatusNotice.NOTICE_TEXT, 18f, UiPalette.White, new Vector2(0.5f, 0.5f),
            new Vector2(330f, 26f));
        notice.SetActive(false);
        screen.AddComponent<SaveStatusNotice>().Notice = notice;
    }

    private static (Button Button, Image Icon) SettingsButton(Transform screen, string name, Vector2 offset, Sprite sprite)
    {
        var button = Ui.RoundButton(screen, name, UiPalette.Cloud, UiPalette.CloudBase, new Vector2(0f, 1f), 60f, offset, depth: 4f);
        var icon = Ui.Icon(button.Transform, "Icon", sprite, UiPalette.Grape, new Vector2(0.5f, 0.5f), new Vector2(40f));
        return (button, icon.GetComponent<Image>()!);
    }

    private static void BuildShopButton(Transform screen, MainSceneParts parts)
    {
        var shop = Ui.RoundButton(screen, SHOP_BUTTON, UiPalette.Cloud, UiPalette.CloudBase, new Vector2(0f, 0f), 92f, new Vector2(80f, 132f));
        Ui.Icon(shop.Transform, "Icon", UiArt.Shop, UiPalette.Grape, new Vector2(0.5f, 0.5f), new Vector2(56f));
        Ui.Label(screen, "Shop Label", "SKINS", 22f, UiPalette.White, new Vector2(0f, 0f), new Vector2(120f, 30f), new Vector2(80f, 64f),
            outline: UiPalette.TextOutline);

        // The new-skin marker: a red badge on the button's shoulder that wiggles for attention.
        var marker = Ui.Icon(shop.Transform, "New Skin Marker", Sprite.Circle(), UiPalette.Berry, new Vector2(1f, 1f), new Vector2(32f),
            new Vector2(-8f, -8f));
        Ui.Label(marker.Transform, "Mark", "!", 24f, UiPalette.White, new Vector2(0.5f, 0.5f), new Vector2(32f));
        parts.Labels.ShopButtonNewSkinIndicator = marker.AddComponent<ShakeAnimator>();
        marker.SetActive(false);

        Ui.OnClick(shop, () => parts.ScreenManager.ShowShopScreen());
    }

    private static GameObject BuildUpgradeButton(Transform screen, MainSceneParts parts)
    {
        var labels = parts.Labels;
        var upgrade = Ui.Button(screen, UPGRADE_BUTTON, UiPalette.Leaf, UiPalette.LeafBase, 24f, new Vector2(1f, 0f), new Vector2(170f, 104f),
            new Vector2(-102f, 146f));
        labels.UpgradeButton = upgrade.GameObject;
        labels.UpgradeButtonLevelText = Ui.Label(upgrade.Transform, "Level Text", "LVL1", 34f, UiPalette.White, new Vector2(0.5f, 0.5f),
            new Vector2(160f, 44f), new Vector2(0f, 20f), outline: UiPalette.LeafBase, outlineWidth: 3f);

        var cost = Ui.Element(upgrade.Transform, "Cost");
        Ui.Place(cost, new Vector2(0.5f, 0.5f), new Vector2(150f, 40f), new Vector2(0f, -24f));
        Ui.Icon(cost.Transform, "Coin", UiArt.Coin, Color.White, new Vector2(0.5f, 0.5f), new Vector2(30f), new Vector2(-34f, 0f));
        labels.UpgradeButtonCostText = Ui.Label(cost.Transform, "Cost Text", "50", 28f, UiPalette.White, new Vector2(0.5f, 0.5f),
            new Vector2(90f, 36f), new Vector2(14f, 0f), outline: UiPalette.LeafBase);
        labels.NextUpgradeCostText = cost;

        labels.UpgradeAdImage = Ui.Icon(upgrade.Transform, "Ad Icon", UiArt.Advert, UiPalette.White, new Vector2(0.5f, 0.5f), new Vector2(40f),
            new Vector2(0f, -24f));

        // A child, so the caption goes wherever the button goes (the button is hidden on the first level); level
        // with the shop's caption, clear of the banner.
        Ui.Label(upgrade.Transform, "Upgrade Label", "POINTS UP", 20f, UiPalette.White, new Vector2(0.5f, 0f), new Vector2(170f, 28f),
            new Vector2(0f, -30f), outline: UiPalette.TextOutline);

        var tileUpgrade = upgrade.GameObject.AddComponent<TileUpgrade>();
        tileUpgrade.Statistics = parts.Statistics;
        tileUpgrade.BackgroundManager = parts.BackgroundManager;
        Ui.OnClick(upgrade, () =>
        {
            _ = tileUpgrade.UpgradeTile();
            parts.ScreenManager.PlayUpgradeParticles();
        });
        return upgrade.GameObject;
    }

    // The ultra-boost offer; its own component sits on the always-on countdown, which this button starts.
    private static GameObject BuildBoostButton(Transform screen, MainSceneParts parts)
    {
        var boost = Ui.Button(screen, BOOST_BUTTON, UiPalette.Berry, UiPalette.BerryBase, 24f, _bottom, new Vector2(132f, 76f),
            new Vector2(0f, 150f));
        Ui.Icon(boost.Transform, "Ad Icon", UiArt.Advert, UiPalette.White, new Vector2(0.5f, 0.5f), new Vector2(30f), new Vector2(-38f, 0f));
        Ui.Label(boost.Transform, "Boost Label", "BOOST", 26f, UiPalette.White, new Vector2(0.5f, 0.5f), new Vector2(90f, 40f),
            new Vector2(16f, 0f), outline: UiPalette.BerryBase);
        Ui.OnClick(boost, () => parts.UltraBoost.OnClick());
        return boost.GameObject;
    }

    // The endless-level button at the right edge, with its advert and lock badges, and the force overlay: a dim
    // that takes every press but the button's and its own "not now", a hand pointing at it and a call to try it.
    private static void BuildInfiniteLevelOffer(Transform screen, MainSceneParts parts)
    {
        var screens = parts.ScreenManager;
        var offer = parts.InfiniteLevelOffer;
        var anchor = new Vector2(1f, 0f);
        var place = new Vector2(-76f, 436f);

        var overlay = Ui.Element(screen, FORCE_CLICK_CANVAS);
        Ui.Stretch(overlay);
        Ui.Backdrop(overlay.Transform, "Dim", null, UiPalette.Dim);
        Ui.Label(overlay.Transform, "Force Label", "TRY THE ENDLESS LEVEL!", 34f, UiPalette.White, new Vector2(0.5f, 0.62f),
            new Vector2(500f, 50f), outline: UiPalette.TextOutline, outlineWidth: 3f);
        var hand = Ui.Icon(overlay.Transform, "Force Hand", UiArt.HandUp, Color.White, anchor, new Vector2(96f), place + new Vector2(6f, -150f));
        var handPulse = hand.AddComponent<PulseOnEnable>();
        handPulse.Scale = 0.86f;
        handPulse.Period = 0.9f;

        // A way out for a player who wants the next level first: the push comes back at the next start screen.
        var close = Ui.Element(overlay.Transform, FORCE_CLOSE_BUTTON);
        Ui.Place(close, new Vector2(0.5f, 0.5f), new Vector2(220f, 56f), new Vector2(0f, 40f));
        var closeHit = close.AddComponent<Image>();
        closeHit.Color = Color.Clear;
        var closeLabel = Ui.Label(close.Transform, "Force Close Label", "NOT NOW", 26f, UiPalette.White.WithAlpha(0.8f), new Vector2(0.5f, 0.5f),
            new Vector2(220f, 50f), outline: UiPalette.TextOutline);
        var closeButton = close.AddComponent<Button>();
        closeButton.TargetGraphic = closeLabel;
        Ui.OnClick(closeButton, () => overlay.SetActive(false));
        overlay.SetActive(false);
        offer.ForceClickCanvas = overlay;

        var button = Ui.RoundButton(screen, INFINITE_LEVEL_BUTTON, UiPalette.Grape, UiPalette.GrapeBase, anchor, 96f, place);
        Ui.Icon(button.Transform, "Infinity", UiArt.Infinity, UiPalette.White, new Vector2(0.5f, 0.5f), new Vector2(70f));
        Ui.Label(button.Transform, "Endless Label", "ENDLESS", 22f, UiPalette.White, new Vector2(0.5f, 0f), new Vector2(130f, 30f),
            new Vector2(0f, -26f), outline: UiPalette.TextOutline);
        offer.InfiniteAdImage = Badge(button.Transform, "Endless Ad Icon", UiPalette.Berry, UiArt.Advert);
        offer.InfiniteLockImage = Badge(button.Transform, "Endless Lock Icon", UiPalette.Ink, UiArt.Lock);
        button.DisabledColor = new Color(0.55f, 0.55f, 0.62f);
        Ui.OnClick(button, () => _ = screens.InfiniteLevelButton());
        button.GameObject.SetActive(false);
        offer.InfiniteButton = button;
    }

    // A round mark on the button's shoulder.
    private static GameObject Badge(Transform button, string name, Color colour, Sprite icon)
    {
        var badge = Ui.Icon(button, name, Sprite.Circle(), colour, new Vector2(1f, 1f), new Vector2(40f), new Vector2(-8f, -8f));
        Ui.Icon(badge.Transform, "Icon", icon, UiPalette.White, new Vector2(0.5f, 0.5f), new Vector2(28f));
        badge.SetActive(false);
        return badge;
    }

    // The bonus-level dialog over a dim that takes every press: the offer, its pulsing play button (a rewarded
    // advert) and the no-thanks button, which the dialog shows after its delay.
    private static GameObject BuildBonusDialog(Transform screen, MainSceneParts parts)
    {
        var screens = parts.ScreenManager;
        var dialog = Ui.Element(screen, BONUS_DIALOG);
        Ui.Stretch(dialog);
        // Darker than the other screens' dims: the start screen's own controls stay behind a modal offer.
        Ui.Backdrop(dialog.Transform, "Dim", null, UiPalette.Dim.WithAlpha(0.75f));

        var panel = Ui.Slab(dialog.Transform, "Bonus Panel", UiPalette.Panel, UiPalette.PanelBase, 36f, new Vector2(0.5f, 0.52f),
            new Vector2(440f, 400f), depth: 10f);
        Ui.Icon(panel.Transform, "Glow", UiArt.Glow, UiPalette.Sun.WithAlpha(0.8f), new Vector2(0.5f, 1f), new Vector2(240f), new Vector2(0f, 8f));
        Ui.Icon(panel.Transform, "Star", UiArt.Star, UiPalette.Sun, new Vector2(0.5f, 1f), new Vector2(112f), new Vector2(0f, 8f));
        Ui.Label(panel.Transform, "Bonus Title", "BONUS LEVEL!", 40f, UiPalette.Berry, new Vector2(0.5f, 1f), new Vector2(420f, 52f),
            new Vector2(0f, -88f));
        Ui.Label(panel.Transform, "Bonus Text", $"A TOWER OF {BlockSpawner.BONUS_BLOCK_LIMIT} BLOCKS\nFOR A HUGE SCORE", 22f, UiPalette.InkSoft, new Vector2(0.5f, 0.5f),
            new Vector2(400f, 64f), new Vector2(0f, 28f));

        var play = Ui.Button(panel.Transform, BONUS_YES_BUTTON, UiPalette.Sun, UiPalette.SunBase, 40f, new Vector2(0.5f, 0f),
            new Vector2(280f, 84f), new Vector2(0f, 124f), depth: 7f);
        Ui.Icon(play.Transform, "Bonus Ad Icon", UiArt.Advert, UiPalette.Ink, new Vector2(0.5f, 0.5f), new Vector2(40f), new Vector2(-64f, 0f));
        Ui.Label(play.Transform, "Bonus Play Label", "PLAY", 40f, UiPalette.Ink, new Vector2(0.5f, 0.5f), new Vector2(150f, 60f),
            new Vector2(22f, 0f));
        Ui.OnClick(play, () => _ = screens.BonusDialogBoxYes());

        var no = Ui.Element(panel.Transform, BONUS_NO_BUTTON);
        Ui.Place(no, new Vector2(0.5f, 0f), new Vector2(260f, 56f), new Vector2(0f, 42f));
        var hit = no.AddComponent<Image>();
        hit.Color = Color.Clear;
        var label = Ui.Label(no.Transform, "Bonus No Label", "NO THANKS", 26f, UiPalette.InkSoft, new Vector2(0.5f, 0.5f),
            new Vector2(260f, 50f));
        var noButton = no.AddComponent<Button>();
        noButton.TargetGraphic = label;
        Ui.OnClick(noButton, screens.BonusDialogBoxNo);

        var bonus = dialog.AddComponent<BonusLevel>();
        bonus.PlayFreeButton = play.GameObject;
        bonus.NoThanksButton = no;
        bonus.A = BONUS_PLAY_PULSE_SCALE;
        bonus.B = BONUS_PLAY_PULSE_SECONDS;
        dialog.SetActive(false);
        return dialog;
    }

    // Five markers of the current group of five levels; the fifth, the bonus level, wears a star.
    private static GameObject BuildBonusLevelRow(Transform screen)
    {
        var row = Ui.Element(screen, "BonusLevelIndicator");
        Ui.Place(row, new Vector2(0.5f, 1f), new Vector2(400f, 80f), new Vector2(0f, -118f));
        for (var id = 1; id <= 5; id++)
        {
            var x = (id - 3) * 76f;
            var size = id == 5 ? 64f : 54f;
            var marker = Ui.Icon(row.Transform, "Bonus Level Marker " + id, Sprite.Ring(0.28f), UiPalette.Sun, new Vector2(0.5f, 0.5f),
                new Vector2(size), new Vector2(x, 0f));
            Ui.Label(marker.Transform, "Number", id.ToString(System.Globalization.CultureInfo.InvariantCulture), id == 5 ? 28f : 24f,
                UiPalette.White, new Vector2(0.5f, 0.5f), new Vector2(size), outline: UiPalette.TextOutline);
            var indicator = marker.AddComponent<BonusLevelIndicator>();
            indicator.Id = id;
            indicator.ActiveSprite = Sprite.Circle();
            indicator.UnactiveSprite = Sprite.Ring(0.28f);
            if (id == 5)
            {
                Ui.Icon(marker.Transform, "Star", UiArt.Star, UiPalette.Sun, new Vector2(0.5f, 1f), new Vector2(28f), new Vector2(0f, 8f));
            }
        }

        row.SetActive(false);
        return row;
    }
}
