using System.Numerics;
using Art;
using Engine;
using Engine.UI;

namespace Hopspire.Main;

/// <summary>The shop of ball skins: its title, its panel and the way back to the start screen.</summary>
public static class ShopScreenBuilder
{
    public const string SHOP_BACK_BUTTON = "ShopBackButton";

    public static GameObject Build(Transform canvas, MainSceneParts parts)
    {
        var screen = Ui.Element(canvas, "ShopScreen");
        Ui.Stretch(screen);
        screen.SetActive(false);

        // Opaque: the shop is a room of its own, the level bar and score must not show through its title.
        var dim = Ui.Image(screen.Transform, "Background", Sprite.VerticalGradient(UiPalette.Grape, UiPalette.GrapeBase), Color.White);
        Ui.Stretch(dim);
        dim.GetComponent<Image>()!.RaycastTarget = true;

        Ui.Label(screen.Transform, "Title", "SKINS", 60f, UiPalette.White, new Vector2(0.5f, 1f), new Vector2(400f, 80f), new Vector2(0f, -130f),
            outline: UiPalette.TextOutline, outlineWidth: 4f);
        var panel = Ui.Slab(screen.Transform, "Panel", UiPalette.Panel, UiPalette.PanelBase, 36f, new Vector2(0.5f, 0.47f),
            new Vector2(460f, 560f), depth: 10f);
        var content = Ui.Element(panel.Transform, "Skins");
        Ui.Stretch(content);
        // Slots for the skins to come, each behind a lock until the shop fills them.
        for (var i = 0; i < 9; i++)
        {
            var offset = new Vector2((i % 3 - 1) * 132f, (1 - i / 3) * 150f - 10f);
            var slot = Ui.Slab(content.Transform, "Skin Slot " + (i + 1), Color.FromHex("#F1EFFC"), UiPalette.PanelBase, 24f,
                new Vector2(0.5f, 0.5f), new Vector2(112f, 124f), offset, depth: 5f);
            Ui.Icon(slot.Transform, "Lock", UiArt.Lock, UiPalette.PanelBase, new Vector2(0.5f, 0.5f), new Vector2(52f));
        }

        var back = Ui.RoundButton(screen.Transform, SHOP_BACK_BUTTON, UiPalette.Cloud, UiPalette.CloudBase, new Vector2(0f, 1f), 64f,
            new Vector2(52f, -52f), depth: 4f);
        Ui.Icon(back.Transform, "Icon", UiArt.Back, UiPalette.Grape, new Vector2(0.5f, 0.5f), new Vector2(40f));
        Ui.OnClick(back, () => parts.ScreenManager.ShowStartScreen(false));
        return screen;
    }
}
