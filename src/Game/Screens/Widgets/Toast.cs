using System.Numerics;
using Art;
using Engine;
using Engine.UI;

namespace Screens.Widgets;

/// <summary>
/// A short word to the player in front of whatever screen is up, gone again after a few seconds: a plain message
/// pill, or a card with a picture and a title (a new skin). One per runtime, it survives scene loads. It never catches
/// the pointer, and it counts real time, so it also leaves while the game is frozen.
/// </summary>
public sealed class Toast : Component
{
    public const string OBJECT_NAME = "Toasts";
    public const string TOAST_NAME = "Toast";
    public const float MESSAGE_SECONDS = 2f;
    public const float CARD_SECONDS = 3f;

    /// <summary>In front of every screen of the game, behind a full-screen advert.</summary>
    public const int SORTING_ORDER = 990;

    private const float FADE_SECONDS = 0.25f;
    private static readonly Vector2 _messageSize = new(440f, 76f);
    private static readonly Vector2 _cardSize = new(440f, 170f);

    private GameObject _toast = null!;
    private RectTransform _rect = null!;
    private GameObject _picture = null!;
    private Image _pictureImage = null!;
    private Text _title = null!;
    private Text _message = null!;
    private Graphic[] _faded = [];
    private float _left;
    private float _shownFor;

    /// <summary>The message on screen, or null.</summary>
    public string? Message => _toast.ActiveSelf ? _message.Content : null;

    /// <summary>The card's title on screen, or null (also while a plain message shows).</summary>
    public string? Title => _toast.ActiveSelf && _picture.ActiveSelf ? _title.Content : null;

    /// <summary>The runtime's toast, built on first use.</summary>
    public static Toast Get(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        foreach (var root in runtime.Scenes.Persistent.RootObjects)
        {
            if (root.Name == OBJECT_NAME && !root.IsDestroyed && root.GetComponent<Toast>() is { } existing)
            {
                return existing;
            }
        }

        var go = runtime.Scenes.ActiveScene.CreateObject(OBJECT_NAME);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.FitColumn = true;
        canvas.SortingOrder = SORTING_ORDER;
        var toast = go.AddComponent<Toast>();
        toast.Build();
        runtime.Scenes.DontDestroyOnLoad(go);
        return toast;
    }

    /// <summary>Shows a plain message for <paramref name="seconds"/>, replacing what showed.</summary>
    public void ShowMessage(string message, float seconds = MESSAGE_SECONDS) => Show(message, null, null, seconds);

    /// <summary>Shows a card: <paramref name="picture"/> on the left, <paramref name="title"/> over <paramref name="message"/>.</summary>
    public void ShowCard(string title, string message, Sprite picture, float seconds = CARD_SECONDS) => Show(message, title, picture, seconds);

    protected override void Update()
    {
        if (!_toast.ActiveSelf)
        {
            return;
        }

        var step = Time.UnscaledDeltaTime;
        _left -= step;
        _shownFor += step;
        if (_left <= 0f)
        {
            _toast.SetActive(false);
            return;
        }

        // Fades in and out, and rises a little as it comes.
        var alpha = MathF.Min(1f, MathF.Min(_shownFor, _left) / FADE_SECONDS);
        foreach (var graphic in _faded)
        {
            graphic.Color = graphic.Color.WithAlpha(alpha * BaseAlpha(graphic));
        }

        _rect.AnchoredPosition = new Vector2(0f, -16f * (1f - MathF.Min(1f, _shownFor / FADE_SECONDS)));
    }

    private static float BaseAlpha(Graphic graphic) => graphic.GameObject.Name == "Shadow" ? UiPalette.DropShadow.A : 1f;

    private void Show(string message, string? title, Sprite? picture, float seconds)
    {
        var card = picture is not null;
        _message.Content = message;
        _title.Content = title ?? string.Empty;
        _title.GameObject.SetActive(card);
        _picture.SetActive(card);
        if (card)
        {
            _pictureImage.Sprite = picture;
        }

        // A card keeps its text beside the picture; a message fills the pill.
        _rect.SizeDelta = card ? _cardSize : _messageSize;
        Ui.Place(_message.GameObject, new Vector2(card ? 0.66f : 0.5f, card ? 0.36f : 0.5f), card ? new Vector2(270f, 56f) : _messageSize - new Vector2(24f, 8f));
        _message.FontSize = card ? 34f : 24f;
        _left = MathF.Max(seconds, FADE_SECONDS * 2f);
        _shownFor = 0f;
        _toast.SetActive(true);
        Update();
    }

    private void Build()
    {
        // Low in the column for a message, clear of the title bars and of the bottom banner.
        _toast = Ui.Element(Transform, TOAST_NAME);
        _rect = _toast.GetComponent<RectTransform>()!;
        _rect.SetPlacement(new Vector2(0.5f, 0.24f), Vector2.Zero, _messageSize, new Vector2(0.5f, 0.5f));
        var slab = Ui.Slab(_toast.Transform, "Slab", UiPalette.Ink, UiPalette.Ink, 26f, new Vector2(0.5f, 0.5f), _messageSize, depth: 4f);
        Ui.Stretch(slab);
        _picture = Ui.Icon(_toast.Transform, "Toast Picture", null, Color.White, new Vector2(0f, 0.5f), new Vector2(136f), new Vector2(84f, 0f));
        _pictureImage = _picture.GetComponent<Image>()!;
        _title = Ui.Label(_toast.Transform, "Toast Title", string.Empty, 24f, UiPalette.Sun, new Vector2(0.66f, 0.7f), new Vector2(270f, 36f));
        _message = Ui.Label(_toast.Transform, "Toast Text", string.Empty, 24f, UiPalette.White, new Vector2(0.5f, 0.5f), _messageSize);
        _faded = _toast.GetComponentsInChildren<Graphic>(includeInactive: true).ToArray();
        _toast.SetActive(false);
    }
}
