using System.Numerics;
using Art;
using Engine;
using Engine.UI;

namespace Screens.Adverts;

/// <summary>
/// What a full-screen advert looks like to the player: a card with the product's picture, its headline and line,
/// a rating and the call-to-action button, the "Ad" mark in the corner, and along the top the countdown (an
/// interstitial) or the progress to the reward (a rewarded advert) beside the close control. Which network serves
/// it and its unit stay out of sight: they belong to the mediation debugger and the log.
/// </summary>
public sealed class AdvertCreative
{
    public const string CARD_NAME = "Advert Body";
    public const string AD_MARK = "Ad";

    private static readonly Vector2 _centre = new(0.5f, 0.5f);
    private static readonly Vector2 _cardSize = new(460f, 720f);

    private AdvertCreative()
    {
    }

    /// <summary>The whole card: a press on it is a press on the advert.</summary>
    public Button Body { get; private init; } = null!;

    public Button CloseButton { get; private init; } = null!;

    public Text CloseLabel { get; private init; } = null!;

    public Text CountdownLabel { get; private init; } = null!;

    /// <summary>The rewarded advert's progress; its track is the object to show or hide.</summary>
    public Image Progress { get; private init; } = null!;

    public GameObject ProgressTrack => Progress.Transform.Parent!.GameObject;

    /// <summary>The look on the card now.</summary>
    public AdvertLook? Look { get; private set; }

    private Image Card { get; init; } = null!;

    private Image Picture { get; init; } = null!;

    private Text Headline { get; init; } = null!;

    private Text Tagline { get; init; } = null!;

    private Image ActionFace { get; init; } = null!;

    private Image ActionBase { get; init; } = null!;

    private Text ActionLabel { get; init; } = null!;

    /// <summary>Builds the card, hidden behind nothing, under <paramref name="screen"/>.</summary>
    public static AdvertCreative Build(Transform screen, Action clicked, Action closed)
    {
        var body = Ui.Button(screen, CARD_NAME, UiPalette.Ink, UiPalette.Ink, 28f, _centre, _cardSize, depth: 8f);
        // The painted card covers the slab's face; the face stays as the pressed tint's target.
        var card = Ui.Image(body.Transform, "Advert Card", null, Color.White);
        Ui.Stretch(card);
        var cardImage = card.GetComponent<Image>()!;
        Ui.OnClick(body, clicked);
        var content = body.Transform;

        // The mark every advert carries, top left.
        var mark = Ui.Image(content, "Advert Mark", Sprite.RoundedRect(0.3f), UiPalette.Cloud);
        Ui.Place(mark, new Vector2(0f, 1f), new Vector2(52f, 30f), new Vector2(46f, -32f));
        Ui.Label(mark.Transform, "Advert Mark Label", AD_MARK, 20f, UiPalette.Ink, _centre, new Vector2(52f, 30f));

        var countdown = Ui.Label(content, "Advert Countdown Label", string.Empty, 20f, UiPalette.White, new Vector2(0.5f, 1f), new Vector2(230f, 32f),
            new Vector2(-8f, -32f), outline: UiPalette.TextOutline);
        var progress = Ui.FillBar(content, "Advert Progress", UiPalette.DarkGlass, UiPalette.Sun, new Vector2(0.5f, 1f), new Vector2(400f, 12f),
            new Vector2(0f, -66f));

        var picture = Ui.Icon(content, "Advert Picture", null, Color.White, new Vector2(0.5f, 0.62f), new Vector2(300f));
        var headline = Ui.Label(content, "Advert Headline", string.Empty, 46f, UiPalette.White, new Vector2(0.5f, 0.33f), new Vector2(440f, 60f),
            outline: UiPalette.TextOutline, outlineWidth: 3f);
        var tagline = Ui.Label(content, "Advert Tagline", string.Empty, 22f, UiPalette.White, new Vector2(0.5f, 0.265f), new Vector2(440f, 34f));
        tagline.Bold = false;
        for (var i = 0; i < 5; i++)
        {
            Ui.Icon(content, "Advert Star", UiArt.Star, UiPalette.Sun, new Vector2(0.5f, 0.215f), new Vector2(26f), new Vector2((i - 2) * 28f - 24f, 0f));
        }

        Ui.Label(content, "Advert Rating", "4.8", 20f, UiPalette.White, new Vector2(0.5f, 0.215f), new Vector2(60f, 28f), new Vector2(74f, 0f));

        // Only a look: the whole card is what takes the press.
        var action = Ui.Slab(content, "Advert Call To Action", UiPalette.Sun, UiPalette.SunBase, 30f, new Vector2(0.5f, 0.1f), new Vector2(320f, 78f),
            depth: 6f);
        var actionLabel = Ui.Label(action.Transform, "Advert Call To Action Label", string.Empty, 32f, UiPalette.Ink, _centre, new Vector2(300f, 60f));

        // Last, so it is drawn over the card and takes the press before it.
        var close = Ui.Button(content, "Advert Close Button", UiPalette.Ink.WithAlpha(0.7f), UiPalette.Ink.WithAlpha(0.3f), 21f, new Vector2(1f, 1f),
            new Vector2(112f, 42f), new Vector2(-66f, -32f), depth: 2f);
        Ui.OnClick(close, closed);
        var closeLabel = Ui.Label(close.Transform, "Advert Close Label", "CLOSE", 20f, UiPalette.White, _centre, new Vector2(108f, 40f));

        return new AdvertCreative
        {
            Body = body,
            Card = cardImage,
            CloseButton = close,
            CloseLabel = closeLabel,
            CountdownLabel = countdown,
            Progress = progress,
            Picture = picture.GetComponent<Image>()!,
            Headline = headline,
            Tagline = tagline,
            ActionFace = action.Transform.Find("Face")!.GameObject.GetComponent<Image>()!,
            ActionBase = action.Transform.Find("Base")!.GameObject.GetComponent<Image>()!,
            ActionLabel = actionLabel,
        };
    }

    /// <summary>Puts <paramref name="look"/> on the card; a rewarded advert shows its progress bar.</summary>
    public void Show(AdvertLook look, bool rewarded)
    {
        Look = look;
        Card.Sprite = look.CardPicture;
        Picture.Sprite = look.ProductPicture;
        Headline.Content = look.Headline;
        Tagline.Content = look.Tagline;
        ActionFace.Color = look.Action;
        ActionBase.Color = Color.Lerp(look.Action, UiPalette.Ink, 0.3f);
        ActionLabel.Content = look.CallToAction;
        Progress.FillAmount = 0f;
        ProgressTrack.SetActive(rewarded);
    }
}
