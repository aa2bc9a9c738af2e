/*
 * Builds the shop's object tree in code and returns its root hidden. Build works from the outside
 * in: backdrop and panel, then the pager with its coin page and advert page, then the page
 * controls that read the pager, then the corner buttons. A skin tile takes three steps: TileBase
 * makes the square and its selection ring, a SkinButton component settles how the skin is
 * obtained, and Wire gives that component its id and scene objects. Buying, adverts and selection
 * stay in the components, to which the clicks are only passed on. Prices come from SkinCatalogue,
 * and the page loops rely on the order of its offers.
 */
using System.Globalization;
using System.Numerics;
using Art;
using Engine;
using Engine.UI;
using Gameplay;
using Progression.Statistics;
using Scenes.Main;
using Screens;
using Screens.Widgets;

namespace Progression.Shop;

/// <summary>
/// The shop of ball skins: two pages of skin buttons turned by a swipe or the arrows beside the page marker, a
/// random skin per page (for coins on the coin page, for an advert on the advert page), coins for an advert at the
/// top, and the way back to the start screen.
/// </summary>
public static class ShopScreenBuilder
{
    public const string SHOP_SCREEN = "ShopScreen";
    public const string SHOP_BACK_BUTTON = "ShopBackButton";
    public const string SKIN_PAGES = "SkinPages";
    /// <summary>
    /// Followed by the skin id in invariant digits, so the tile of skin 7 is named "SkinButton7".
    /// Advert and seasonal tiles use this prefix too.
    /// </summary>
    public const string SKIN_BUTTON_PREFIX = "SkinButton";
    /// <summary>
    /// Names only the advert overlay on the seasonal tile; the six plain advert tiles go by
    /// SKIN_BUTTON_PREFIX.
    /// </summary>
    public const string SKIN_AD_BUTTON_PREFIX = "SkinAdButton";
    public const string UNLOCK_RANDOM_SKIN_BUTTON = "UnlockRandomSkinButton";
    public const string UNLOCK_RANDOM_AD_SKIN_BUTTON = "UnlockRandomAdSkinButton";
    public const string GET_COINS_BUTTON = "GetCoinsForRewardButton";
    public const string PAGE_MARKER = "PageMarker";
    public const string PREVIOUS_PAGE_BUTTON = "ShopPreviousPageButton";
    public const string NEXT_PAGE_BUTTON = "ShopNextPageButton";

    /// <summary>
    /// The tile positions in Build step by 140 across and 138 down, which leaves gaps of 16 and 14
    /// between tiles of this size. A change here needs new steps there and a new size for the
    /// seasonal tile.
    /// </summary>
    private const float TILE = 124f;
    private const float TILE_RADIUS = 24f;
    private const float HIGHLIGHT_WIDTH = 8f;
    private static readonly Vector2 _centre = new(0.5f, 0.5f);
    /// <summary>
    /// Holds four rows of three tiles: 3 * 124 + 2 * 16 = 404 of the 452 width, and 4 * 124 + 3 *
    /// 14 = 538 of the 590 height.
    /// </summary>
    private static readonly Vector2 _panelSize = new(452f, 590f);
    private static readonly Color _tileFace = Color.FromHex("#F1EFFC");
    private static readonly Color _seasonalFace = Color.FromHex("#3A2466");
    private static readonly Color _seasonalBase = Color.FromHex("#22133F");
    private static readonly Color _pumpkin = Color.FromHex("#FF9A3D");

    /// <summary>
    /// Besides building the tree, this hands the "NEW" marker of skin 1 to parts.Labels, so parts
    /// must already carry its ball, labels, statistics, sound and screen managers.
    /// </summary>
    public static GameObject Build(Transform canvas, MainSceneParts parts)
    {
        var screen = Ui.Element(canvas, SHOP_SCREEN);
        Ui.Stretch(screen);
        // Hidden before any tile is added: a SkinButton reads its skin id and the player data when
        // it is enabled, and Wire assigns that id only after the component is on the tile.
        screen.SetActive(false);

        // Opaque: the shop is a room of its own, the level bar and score must not show through its title.
        Ui.Backdrop(screen.Transform, "Background", Sprite.VerticalGradient(UiPalette.Grape, UiPalette.GrapeBase), Color.White);

        Ui.Label(screen.Transform, "Title", "SKINS", 60f, UiPalette.White, new Vector2(0.5f, 1f), new Vector2(400f, 80f), new Vector2(0f, -124f),
            outline: UiPalette.TextOutline, outlineWidth: 4f);
        var panel = Ui.Slab(screen.Transform, "Panel", UiPalette.Panel, UiPalette.PanelBase, 36f, new Vector2(0.5f, 1f), _panelSize,
            new Vector2(0f, -470f), depth: 10f);

        var pagesObject = Ui.Element(panel.Transform, SKIN_PAGES);
        Ui.Stretch(pagesObject);
        // Catches swipes that start between the tiles.
        pagesObject.AddComponent<Image>().Color = Color.Clear;
        var pager = pagesObject.AddComponent<PagedScrollView>();

        // May be null when the ball carries no SkinManager. The tiles still work then, but
        // selecting a skin only moves the highlight and leaves the ball as it is.
        var skinManager = parts.Ball.GetComponent<SkinManager>();
        var coinPage = Page(pagesObject.Transform, "SkinPage1");
        // Takes offers by their place in the catalogue, not by kind: 0 to 11 must be the coin
        // skins. An offer inserted among them shifts the later ones onto the wrong page.
        for (var i = 0; i < 12; i++)
        {
            // Column from the remainder, row from the integer division, both measured from the
            // panel's centre. For i = 5 the column is 2 and the row 1, giving x = 140 and y = 207
            // - 138 = 69.
            var offset = new Vector2((i % 3 - 1) * 140f, 207f - i / 3 * 138f);
            SkinTile(coinPage.Transform, SkinCatalogue.Offers[i], offset, parts, skinManager);
        }

        RandomSkinButton(coinPage.Transform, parts);

        var advertPage = Page(pagesObject.Transform, "SkinPage2");
        for (var i = 12; i < 18; i++)
        {
            // Same grid as the coin page, with the row counted from 12. The remainder needs no
            // such shift because 12 is a multiple of 3. The two rows lie at 207 and 69, leaving
            // the lower half to the seasonal tile.
            var offset = new Vector2((i % 3 - 1) * 140f, 207f - (i - 12) / 3 * 138f);
            SkinTile(advertPage.Transform, SkinCatalogue.Offers[i], offset, parts, skinManager);
        }

        SeasonalTile(advertPage.Transform, SkinCatalogue.Offers[18], parts, skinManager);
        RandomAdSkinButton(advertPage.Transform);
        // The coin page is the one shown first, so this page is hidden once it is complete.
        advertPage.SetActive(false);

        // Comes after both pages, because the page count is read inside to draw one marker sprite
        // per page.
        PageControls(panel.Transform, pager);
        // The way back and the coins offer keep to the window's top corners, beside the balance.
        var corners = Ui.WindowFrame(screen.Transform, "Window Corners").Transform;
        GetCoinsButton(corners, parts);

        var back = Ui.RoundButton(corners, SHOP_BACK_BUTTON, UiPalette.Cloud, UiPalette.CloudBase, new Vector2(0f, 1f), 64f,
            new Vector2(52f, -52f), depth: 4f);
        Ui.Icon(back.Transform, "Icon", UiArt.Back, UiPalette.Grape, _centre, new Vector2(40f));
        Ui.OnClick(back, () => parts.ScreenManager.ShowStartScreen(false));
        return screen;
    }

    private static GameObject Page(Transform pages, string name)
    {
        var page = Ui.Element(pages, name);
        Ui.Stretch(page);
        return page;
    }

    // A square tile: the highlight ring behind it, the lit ball, and the price or the advert badge along its foot.
    private static SkinButton SkinTile(Transform page, SkinOffer offer, Vector2 offset, MainSceneParts parts, SkinManager? skinManager)
    {
        var tile = TileBase(page, offer.Id, new Vector2(TILE), offset, _tileFace, UiPalette.PanelBase);
        Ui.Icon(tile.Transform, "Icon", SkinLooks.Icon(offer.Id), Color.White, _centre, new Vector2(86f), new Vector2(0f, 12f));

        SkinButton button;
        // Only the Advert kind gets the advert button; any other kind becomes a coin button with a
        // price label. The seasonal offer has its own method, as it needs an overlay instead of
        // that label.
        if (offer.Kind == SkinKind.Advert)
        {
            var advert = tile.AddComponent<AdSkinButton>();
            advert.AdImage = AdvertBadge(tile.Transform, "Advert Badge", new Vector2(0f, 20f));
            button = advert;
        }
        else
        {
            var coins = tile.AddComponent<CoinSkinButton>();
            coins.SkinCost = offer.Price;
            // The button is given the label object itself, so it can act on the label without
            // searching the tile.
            coins.CostObject = PriceLabel(tile.Transform, offer.Price);
            button = coins;
        }

        Wire(button, tile, offer, parts, skinManager);
        if (offer.Id == 1)
        {
            // Skin 1 comes free with the first won level; the marker tells the player on their next visit.
            var marker = Ui.Image(tile.Transform, "New Marker", UiArt.Capsule(56, 26), UiPalette.Berry);
            Ui.Place(marker, new Vector2(1f, 1f), new Vector2(56f, 26f), new Vector2(-18f, -8f));
            Ui.Label(marker.Transform, "Mark", "NEW", 17f, UiPalette.White, _centre, new Vector2(56f, 26f));
            // The marker has two holders: parts.Labels gets its animator, and the button hides it
            // on a tap. That tap may fall outside the button's circle, but a swipe does not count.
            parts.Labels.SkinButtonNewSkinIndicator = marker.AddComponent<ShakeAnimator>();
            button.NewSkinIndicator = marker;
            marker.SetActive(false);
        }

        return button;
    }

    // The seasonal skin's wide tile, covered by an advert overlay until it is unlocked.
    private static void SeasonalTile(Transform page, SkinOffer offer, MainSceneParts parts, SkinManager? skinManager)
    {
        // Fills the place of the two lower rows: 3 * 124 + 2 * 16 = 404 wide, 2 * 124 + 14 = 262
        // high, and centred at -138, midway between the rows at -69 and -207.
        var tile = TileBase(page, offer.Id, new Vector2(404f, 262f), new Vector2(0f, -138f), _seasonalFace, _seasonalBase);
        Ui.Icon(tile.Transform, "Glow", UiArt.Glow, _pumpkin.WithAlpha(0.5f), _centre, new Vector2(240f), new Vector2(-92f, 0f));
        Ui.Icon(tile.Transform, "Icon", SkinLooks.Icon(offer.Id), Color.White, _centre, new Vector2(196f), new Vector2(-92f, 0f));
        Ui.Label(tile.Transform, "Season", "HALLOWEEN", 32f, _pumpkin, _centre, new Vector2(200f, 44f), new Vector2(96f, 46f));
        Ui.Label(tile.Transform, "Special", "SPECIAL SKIN", 20f, UiPalette.White.WithAlpha(0.85f), _centre, new Vector2(200f, 30f),
            new Vector2(96f, 10f));

        // A coin button although the skin is offered for an advert. CostObject stays unset, so the
        // tile shows no price.
        var button = tile.AddComponent<CoinSkinButton>();
        button.SkinCost = offer.Price;
        Wire(button, tile, offer, parts, skinManager);

        // Added after the tile's own content so that it lies on top. Its clear image spans the
        // whole tile and takes the presses before the coin button beneath can get them.
        var overlay = Ui.Element(tile.Transform, SKIN_AD_BUTTON_PREFIX + offer.Id.ToString(CultureInfo.InvariantCulture));
        Ui.Stretch(overlay);
        overlay.AddComponent<Image>().Color = Color.Clear;
        var pill = AdvertBadge(overlay.Transform, "Advert Badge", new Vector2(0f, 0f), new Vector2(150f, 50f));
        // Replaces the bottom anchor AdvertBadge has just set: the pill belongs under the two
        // lines of text, which share its x of 96.
        Ui.Place(pill, _centre, new Vector2(150f, 50f), new Vector2(96f, -50f));
        var overlayButton = overlay.AddComponent<Button>();
        // The overlay's own image is invisible, so the pill is the graphic that answers to the
        // button's state.
        overlayButton.TargetGraphic = pill.GetComponent<Image>();
        var adButton = overlay.AddComponent<AdButton>();
        // Ties the advert to the coin button underneath, which holds the skin's id and selection.
        adButton.SkinButton = button;
        adButton.SoundManager = parts.SoundManager;
        Ui.OnClick(overlayButton, () => _ = adButton.OnClicked());
    }

    /// <summary>
    /// Makes the parts all tiles share but adds no SkinButton; the caller adds its kind and then
    /// calls Wire.
    /// </summary>
    private static GameObject TileBase(Transform page, uint id, Vector2 size, Vector2 offset, Color face, Color baseColour)
    {
        var tile = Ui.Element(page, SKIN_BUTTON_PREFIX + id.ToString(CultureInfo.InvariantCulture));
        Ui.Place(tile, _centre, size, offset);
        // The whole square takes the press; the button itself only answers inside its circle.
        tile.AddComponent<Image>().Color = Color.Clear;

        // First, so the selection ring lies behind the tile.
        var highlight = Ui.Image(tile.Transform, "Selection", null, UiPalette.Sun);
        // Negative insets push the ring 8 units out past the tile. One side gets 5 more, matching
        // the slab's depth of 5, so the rim stays even around the raised tile.
        highlight.GetComponent<RectTransform>()!.SetStretchToFill(-HIGHLIGHT_WIDTH, -HIGHLIGHT_WIDTH - 5f, -HIGHLIGHT_WIDTH, -HIGHLIGHT_WIDTH);
        // The ring lies 8 further out, so its corner radius grows by the same amount, 24 + 8 = 32,
        // and runs parallel to the tile's corner.
        Ui.Round(highlight.GetComponent<Image>()!, TILE_RADIUS + HIGHLIGHT_WIDTH);
        // Off until SkinButton.Select turns it on for the chosen skin.
        highlight.SetActive(false);

        var slab = Ui.Slab(tile.Transform, "Tile", face, baseColour, TILE_RADIUS, _centre, size, depth: 5f);
        Ui.Stretch(slab);
        return tile;
    }

    /// <summary>
    /// Call it after TileBase and before the screen is first shown. The advert and analytics
    /// services are not set here; a SkinButton receives them through Construct.
    /// </summary>
    private static void Wire(SkinButton button, GameObject tile, SkinOffer offer, MainSceneParts parts, SkinManager? skinManager)
    {
        button.Assign(offer.Id, SkinLooks.DescriptionOf(offer.Id));
        button.SkinManager = skinManager;
        button.StatisticsManager = parts.Statistics;
        button.SoundManager = parts.SoundManager;
        // Found by the name TileBase gives the ring. If the two names differ, nothing fails: the
        // highlight is null and simply never shows.
        button.BackgroundObject = tile.Transform.Find("Selection")?.GameObject;
    }

    private static GameObject PriceLabel(Transform tile, uint price)
    {
        var label = Ui.Image(tile, "Price", UiArt.Capsule(96, 30), UiPalette.Grape);
        Ui.Place(label, new Vector2(0.5f, 0f), new Vector2(96f, 30f), new Vector2(0f, 20f));
        Ui.Icon(label.Transform, "Coin", UiArt.Coin, Color.White, new Vector2(0f, 0.5f), new Vector2(26f), new Vector2(17f, 0f));
        Ui.Label(label.Transform, "Price Text", price.ToString(CultureInfo.InvariantCulture), 20f, UiPalette.White, _centre,
            new Vector2(62f, 28f), new Vector2(12f, 0f));
        return label;
    }

    /// <summary>
    /// Everything inside scales with the height, 30 being scale 1. The seasonal pill of 150 by 50
    /// has scale 1.67, so its text is 18 * 1.67 = 30 high and its label is 150 - 60 = 90 wide.
    /// </summary>
    private static GameObject AdvertBadge(Transform parent, string name, Vector2 offset, Vector2? size = null)
    {
        var area = size ?? new Vector2(96f, 30f);
        var badge = Ui.Image(parent, name, UiArt.Capsule((int)area.X, (int)area.Y), UiPalette.Leaf);
        Ui.Place(badge, new Vector2(0.5f, 0f), area, offset);
        var scale = area.Y / 30f;
        Ui.Icon(badge.Transform, "Advert", UiArt.Advert, UiPalette.White, new Vector2(0f, 0.5f), new Vector2(26f * scale),
            new Vector2(19f * scale, 0f));
        Ui.Label(badge.Transform, "Free", "FREE", 18f * scale, UiPalette.White, _centre, new Vector2(area.X - 36f * scale, area.Y),
            new Vector2(12f * scale, 0f), outline: UiPalette.LeafBase);
        return badge;
    }

    private static void RandomSkinButton(Transform page, MainSceneParts parts)
    {
        var button = RandomButtonBase(page, UNLOCK_RANDOM_SKIN_BUTTON, UiPalette.Sun, UiPalette.SunBase);
        var price = Ui.Element(button.Transform, "Price");
        Ui.Place(price, _centre, new Vector2(140f, 32f), new Vector2(0f, -17f));
        Ui.Icon(price.Transform, "Coin", UiArt.Coin, Color.White, _centre, new Vector2(28f), new Vector2(-30f, 0f));
        Ui.Label(price.Transform, "Price Text", SkinCatalogue.RANDOM_SKIN_PRICE.ToString(CultureInfo.InvariantCulture), 26f, UiPalette.Ink, _centre,
            new Vector2(80f, 32f), new Vector2(18f, 0f));

        var random = button.GameObject.AddComponent<UnlockRandomSkinButton>();
        // The label above and the charge use the same constant, so the price shown is the price
        // taken.
        random.CostCoins = SkinCatalogue.RANDOM_SKIN_PRICE;
        random.StatisticsManager = parts.Statistics;
        Ui.OnClick(button, random.OnClick);
    }

    private static void RandomAdSkinButton(Transform page)
    {
        var button = RandomButtonBase(page, UNLOCK_RANDOM_AD_SKIN_BUTTON, UiPalette.Leaf, UiPalette.LeafBase);
        var free = Ui.Element(button.Transform, "Free");
        Ui.Place(free, _centre, new Vector2(140f, 32f), new Vector2(0f, -17f));
        Ui.Icon(free.Transform, "Advert", UiArt.Advert, UiPalette.Ink, _centre, new Vector2(30f), new Vector2(-34f, 0f));
        Ui.Label(free.Transform, "Free Text", "FREE", 26f, UiPalette.Ink, _centre, new Vector2(80f, 32f), new Vector2(16f, 0f));

        var random = button.GameObject.AddComponent<UnlockRandomAdSkinButton>();
        // The handler returns a task that nobody awaits here, so an exception escaping it would go
        // unseen by this click.
        Ui.OnClick(button, () => _ = random.OnClick());
    }

    // Under the panel, below the page marker: the page's own random skin.
    private static Button RandomButtonBase(Transform page, string name, Color face, Color baseColour)
    {
        var button = Ui.Button(page, name, face, baseColour, 30f, new Vector2(0.5f, 0f), new Vector2(300f, 80f), new Vector2(0f, -102f),
            depth: 6f);
        Ui.Label(button.Transform, "Label", "RANDOM SKIN", 26f, UiPalette.Ink, _centre, new Vector2(280f, 34f), new Vector2(0f, 15f));
        return button;
    }

    // The page marker between the two arrows; an arrow shows only where there is a page to go to.
    private static void PageControls(Transform panel, PagedScrollView pager)
    {
        var pageCount = pager.PageCount;
        var marker = Ui.Image(panel, PAGE_MARKER, PageMarkerSprite(pageCount, 0), Color.White);
        Ui.Place(marker, new Vector2(0.5f, 0f), new Vector2(72f, 18f), new Vector2(0f, -36f));
        var indicator = marker.AddComponent<PageIndicator>();
        indicator.ScrollSnap = pager;
        // Entry n is the marker with page n highlighted, so the array's order must follow the
        // pager's.
        indicator.PageSprites = Enumerable.Range(0, pageCount).Select(page => PageMarkerSprite(pageCount, page)).ToArray();

        var previous = ArrowButton(panel, PREVIOUS_PAGE_BUTTON, -86f, 0f);
        var next = ArrowButton(panel, NEXT_PAGE_BUTTON, 86f, 180f);
        Ui.OnClick(previous, pager.PreviousPage);
        Ui.OnClick(next, pager.NextPage);

        // With two pages, page 0 shows only the next arrow and page 1 only the previous one. With
        // a single page both stay hidden.
        void ShowArrows(int page)
        {
            previous.GameObject.SetActive(page > 0);
            next.GameObject.SetActive(page < pager.PageCount - 1);
        }

        pager.OnPageChanged.AddListener(page =>
        {
            indicator.SetPageIndicator();
            ShowArrows(page);
        });
        // The listener runs only on a change of page, so the arrows for the opening page are set
        // by hand.
        ShowArrows(pager.CurrentPage);
    }

    private static Button ArrowButton(Transform panel, string name, float x, float turn)
    {
        var button = Ui.RoundButton(panel, name, UiPalette.Cloud, UiPalette.CloudBase, new Vector2(0.5f, 0f), 44f, new Vector2(x, -36f),
            depth: 3f);
        var icon = Ui.Icon(button.Transform, "Icon", UiArt.Back, UiPalette.Grape, _centre, new Vector2(28f));
        // Both arrows share the back picture, and a half turn makes it point to the next page.
        // Only the icon turns, so the button's base keeps its lower edge.
        icon.Transform.LocalEulerAngles = new Vector3(0f, 0f, turn);
        return button;
    }

    // Left of the coin counter: coins for a rewarded advert.
    private static void GetCoinsButton(Transform screen, MainSceneParts parts)
    {
        var button = Ui.Button(screen, GET_COINS_BUTTON, UiPalette.Leaf, UiPalette.LeafBase, 26f, new Vector2(1f, 1f), new Vector2(172f, 52f),
            new Vector2(-274f, -50f), depth: 4f);
        Ui.Icon(button.Transform, "Advert", UiArt.Advert, UiPalette.White, _centre, new Vector2(32f), new Vector2(-58f, 0f));
        Ui.Label(button.Transform, "Amount", "+" + SkinCatalogue.COINS_FOR_ADVERT.ToString(CultureInfo.InvariantCulture), 26f, UiPalette.White, _centre,
            new Vector2(76f, 40f), new Vector2(-2f, 0f), outline: UiPalette.LeafBase);
        Ui.Icon(button.Transform, "Coin", UiArt.Coin, Color.White, _centre, new Vector2(30f), new Vector2(58f, 0f));

        var coins = button.GameObject.AddComponent<GetCoinsForRewardButton>();
        // The amount on the label and the amount granted come from the same constant.
        coins.BonusCoins = SkinCatalogue.COINS_FOR_ADVERT;
        coins.StatisticsManager = parts.Statistics;
        Ui.OnClick(button, () => _ = coins.OnClick());
    }

    // Round dots, the current page's drawn as a wider bar.
    private static Sprite PageMarkerSprite(int pages, int current) =>
        Sprite.GetOrCreate($"Shop:PageMarker:{pages}:{current}", 144, 36, (x, y) =>
        {
            // Sampled at the pixel's centre. The result depends on the page count and the current
            // page, which is why both are in the sprite's key; anything else that alters the
            // drawing must go there too.
            var p = new Vector2(x + 0.5f, y + 0.5f);
            // The lower bound of 1 avoids a division by zero; with no pages the loop is skipped
            // and the sprite is fully transparent.
            var spacing = 144f / Math.Max(pages, 1);
            var coverage = 0f;
            var alpha = 0f;
            for (var i = 0; i < pages; i++)
            {
                var centre = new Vector2(spacing * (i + 0.5f), 18f);
                // Half the length of the bar's straight middle; 0 makes a round dot. With two
                // pages and the first current, the bar spans 36 - 34 = 2 to 70 and the dot 96 to
                // 120 of the 144 pixels.
                var half = i == current ? 22f : 0f;
                var along = MathF.Max(MathF.Abs(p.X - centre.X) - half, 0f);
                // Signed distance to the outline, negative inside: the distance to the middle
                // segment less the radius of 12.
                var distance = MathF.Sqrt(along * along + (p.Y - centre.Y) * (p.Y - centre.Y)) - 12f;
                // Softens the edge over one pixel: half a pixel inside gives 1, on the outline
                // 0.5, half a pixel outside 0.
                var cover = Math.Clamp(0.5f - distance, 0f, 1f);
                // The shape covering the pixel most also sets its alpha, so the shapes never add
                // up and a full dot pixel ends at 0.45.
                if (cover > coverage)
                {
                    coverage = cover;
                    alpha = i == current ? 1f : 0.45f;
                }
            }

            return Color.White.WithAlpha(coverage * alpha);
        });
}
