/*
 * Builds the start screen and connects its pieces to the objects that drive them. Build reads
 * parts.ScreenManager and parts.HoldTutorial at once, so both must be set before the call, while
 * parts.Statistics and parts.UltraBoost are looked up only on a click. The private helpers each
 * make one button or the marker row. Icons, labels and sprites are assigned to the screen
 * manager's properties, and the upgrade and boost buttons go to ShowMainMenu. Unlike the restart,
 * shop and win screens, the root is not switched off here.
 */
using System.Numerics;
using Art;
using Engine;
using Engine.UI;
using Gameplay;
using Screens;

namespace Hopspire.Main;

/// <summary>
/// The start screen: sound and vibration switches at the top left, the play button over the tower's foot, the shop
/// at the bottom left, the tile upgrade at the bottom right, the ultra-boost offer between them and, when bonus
/// levels are on, the row of five level markers in place of the level bar.
/// </summary>
public static class StartScreenBuilder
{
    public const string PLAY_BUTTON = "PlayButton";
    public const string SHOP_BUTTON = "ShopButton";
    /// <summary>
    /// The value lives in RescaleAnimator, so the button and that class share one name; rename it
    /// there, not here.
    /// </summary>
    public const string UPGRADE_BUTTON = RescaleAnimator.UPGRADE_BUTTON_NAME;
    public const string SOUND_BUTTON = "SoundButton";
    public const string VIBRATION_BUTTON = "VibrationButton";
    public const string BOOST_BUTTON = "BoostButton";

    /// <summary>
    /// Bottom centre of the parent, shared by the play and boost buttons, whose offsets of 272 and
    /// 150 stack them one above the other.
    /// </summary>
    private static readonly Vector2 _bottom = new(0.5f, 0f);

    public static GameObject Build(Transform canvas, MainSceneParts parts)
    {
        var screens = parts.ScreenManager;
        var screen = Ui.Element(canvas, "StartScreen");
        Ui.Stretch(screen);

        var sound = SettingsButton(screen.Transform, SOUND_BUTTON, new Vector2(48f, -50f), UiArt.SoundOn);
        // Despite the property's name, this takes the icon's image and not the button. With the
        // two sprites below, the screen manager has what it needs to show either state; the click
        // handler itself only changes the setting.
        screens.SoundButon = sound.Icon;
        screens.SoundEnabledSprite = UiArt.SoundOn;
        screens.SoundDisabledSprite = UiArt.SoundOff;
        Ui.OnClick(sound.Button, () => parts.Statistics.ChangeSoundStatus());

        var vibration = SettingsButton(screen.Transform, VIBRATION_BUTTON, new Vector2(122f, -50f), UiArt.VibrationOn);
        screens.VibrationButon = vibration.Icon;
        screens.VibrationEnabledSprite = UiArt.VibrationOn;
        screens.VibrationDisabledSprite = UiArt.VibrationOff;
        Ui.OnClick(vibration.Button, () => parts.Statistics.ChangeVibrationStatus());

        // The row comes back switched off and stays hidden until something activates it through
        // this property.
        screens.BonusLevelIndicator = BuildBonusLevelRow(screen.Transform);

        // A real button, so the player's first hold on the game screen is never taken for the start.
        var play = Ui.Button(screen.Transform, PLAY_BUTTON, UiPalette.Sun, UiPalette.SunBase, 46f, _bottom, new Vector2(300f, 96f),
            new Vector2(0f, 272f), depth: 8f);
        Ui.Icon(play.Transform, "Play Icon", UiArt.Play, UiPalette.Ink, new Vector2(0.5f, 0.5f), new Vector2(44f), new Vector2(-62f, 0f));
        Ui.Label(play.Transform, "Play Label", "PLAY", 46f, UiPalette.Ink, new Vector2(0.5f, 0.5f), new Vector2(180f, 70f), new Vector2(22f, 0f));
        // PulseOnEnable reads Scale and Period only when it is enabled and starts its tween, so a
        // later change to them shows from the next time the button is enabled.
        var playPulse = play.GameObject.AddComponent<PulseOnEnable>();
        playPulse.Scale = 1.05f;
        playPulse.Period = 1.6f;
        Ui.OnClick(play, () => screens.ShowGameScreen(false));

        BuildShopButton(screen.Transform, parts);
        var upgrade = BuildUpgradeButton(screen.Transform, parts);
        var boost = BuildBoostButton(screen.Transform, parts);

        // This component gets the same upgrade button object that the screen manager already
        // holds, so both can act on it. The boost button reaches it only through the return value
        // of its helper.
        var hints = screen.AddComponent<ShowMainMenu>();
        hints.UpgradeButton = upgrade;
        hints.HoldTutorial = parts.HoldTutorial;
        hints.HyperJumpButton = boost;
        return screen;
    }

    /// <summary>
    /// Makes one round switch at the top left and returns the button for its click handler and the
    /// icon's image for swapping sprites. The offset counts from the top left corner with y up, so
    /// y is negative; the two switches sit 74 units apart (48 and 122).
    /// </summary>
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
        // The caption's parent is the screen, not the button, so it does not follow the button if
        // that is moved or hidden. It sits 68 units below the button's centre (132 - 64).
        Ui.Label(screen, "Shop Label", "SKINS", 22f, UiPalette.White, new Vector2(0f, 0f), new Vector2(120f, 30f), new Vector2(80f, 64f),
            outline: UiPalette.TextOutline);

        // The new-skin marker: a red badge on the button's shoulder that wiggles for attention.
        var marker = Ui.Icon(shop.Transform, "New Skin Marker", Sprite.Circle(), UiPalette.Berry, new Vector2(1f, 1f), new Vector2(32f),
            new Vector2(-8f, -8f));
        Ui.Label(marker.Transform, "Mark", "!", 24f, UiPalette.White, new Vector2(0.5f, 0.5f), new Vector2(32f));
        // The screen manager receives the animator rather than the marker object; the marker
        // itself starts hidden.
        parts.ScreenManager.ShopButtonNewSkinIndicator = marker.AddComponent<ShakeAnimator>();
        marker.SetActive(false);

        Ui.OnClick(shop, () => parts.ScreenManager.ShowShopScreen());
    }

    private static GameObject BuildUpgradeButton(Transform screen, MainSceneParts parts)
    {
        var screens = parts.ScreenManager;
        var upgrade = Ui.Button(screen, UPGRADE_BUTTON, UiPalette.Leaf, UiPalette.LeafBase, 24f, new Vector2(1f, 0f), new Vector2(170f, 104f),
            new Vector2(-102f, 134f));
        screens.UpgradeButton = upgrade.GameObject;
        screens.UpgradeButtonLevelText = Ui.Label(upgrade.Transform, "Level Text", "LVL1", 34f, UiPalette.White, new Vector2(0.5f, 0.5f),
            new Vector2(160f, 44f), new Vector2(0f, 20f), outline: UiPalette.LeafBase, outlineWidth: 3f);

        var cost = Ui.Element(upgrade.Transform, "Cost");
        Ui.Place(cost, new Vector2(0.5f, 0.5f), new Vector2(150f, 40f), new Vector2(0f, -24f));
        Ui.Icon(cost.Transform, "Coin", UiArt.Coin, Color.White, new Vector2(0.5f, 0.5f), new Vector2(30f), new Vector2(-34f, 0f));
        screens.UpgradeButtonCostText = Ui.Label(cost.Transform, "Cost Text", "50", 28f, UiPalette.White, new Vector2(0.5f, 0.5f),
            new Vector2(90f, 36f), new Vector2(14f, 0f), outline: UiPalette.LeafBase);
        // This is the whole cost element, coin and number together, so hiding it hides both. The
        // property above holds just the number's label.
        screens.NextUpgradeCostText = cost;

        // The advert icon has the same offset as the cost element, (0, -24), so the two share one
        // place on the button. Which of them shows is not decided here; both are handed to the
        // screen manager.
        screens.UpgradeAdImage = Ui.Icon(upgrade.Transform, "Ad Icon", UiArt.Advert, UiPalette.White, new Vector2(0.5f, 0.5f), new Vector2(40f),
            new Vector2(0f, -24f));

        // A child, so the caption goes wherever the button goes (the button is hidden on the first level).
        Ui.Label(upgrade.Transform, "Upgrade Label", "POINTS UP", 20f, UiPalette.White, new Vector2(0.5f, 0f), new Vector2(170f, 28f),
            new Vector2(0f, -30f), outline: UiPalette.TextOutline);

        Ui.OnClick(upgrade, () =>
        {
            // The result is discarded, so the particles start without waiting for the upgrade to
            // finish and without looking at its outcome.
            _ = MainSceneBuilder.UpgradeTile(parts);
            screens.PlayUpgradeParticles();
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
        // UltraBoost is read from parts on each click, so it may be assigned after this screen is
        // built.
        Ui.OnClick(boost, () => parts.UltraBoost.OnClick());
        return boost.GameObject;
    }

    // Five markers of the current group of five levels; the fifth, the bonus level, wears a star.
    private static GameObject BuildBonusLevelRow(Transform screen)
    {
        var row = Ui.Element(screen, "BonusLevelIndicator");
        Ui.Place(row, new Vector2(0.5f, 1f), new Vector2(400f, 80f), new Vector2(0f, -118f));
        for (var id = 1; id <= 5; id++)
        {
            // Centres the row on marker 3 with 76 units between neighbours: id 1 lands at -152, id
            // 3 at 0 and id 5 at 152. The larger fifth marker then ends at 152 + 32 = 184, inside
            // the row's half width of 200.
            var x = (id - 3) * 76f;
            var size = id == 5 ? 64f : 54f;
            var marker = Ui.Icon(row.Transform, "Bonus Level Marker " + id, Sprite.Ring(0.28f), UiPalette.Sun, new Vector2(0.5f, 0.5f),
                new Vector2(size), new Vector2(x, 0f));
            Ui.Label(marker.Transform, "Number", id.ToString(System.Globalization.CultureInfo.InvariantCulture), id == 5 ? 28f : 24f,
                UiPalette.White, new Vector2(0.5f, 0.5f), new Vector2(size), outline: UiPalette.TextOutline);
            // Ids count from 1 to 5, matching the number drawn on the marker. The marker is
            // created with the same ring as UnactiveSprite, so it starts in the inactive look;
            // keep the two 0.28 values equal if the ring changes.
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
