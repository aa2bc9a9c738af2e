using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Progression;

namespace Screens;

/// <summary>The coin balance on screen: a picture the reward's coins fly into and the number beside it.</summary>
public sealed class CoinCounter : Component
{
    private Text? _coinText;
    private Image? _coinImage;

    /// <summary>The balance label; when not set, the first text among the children.</summary>
    public Text? CoinText { get => _coinText; set => _coinText = value; }

    /// <summary>What the flying coins aim at; when not set, the first picture among the children.</summary>
    public Image? CoinImage { get => _coinImage; set => _coinImage = value; }

    /// <summary>The centre of <see cref="CoinImage"/> in screen pixels (z 0), or the counter's own centre without one.</summary>
    public Vector3 TargetPosition
    {
        get
        {
            var rect = (_coinImage ?? FindImage())?.GetComponent<RectTransform>() ?? GetComponent<RectTransform>();
            var centre = rect?.GetScreenCenter() ?? Vector2.Zero;
            return new Vector3(centre.X, centre.Y, 0f);
        }
    }

    /// <summary>Shows the balance as it stands now.</summary>
    public void ShowCoins()
    {
        if (_coinText is not null)
        {
            _coinText.Content = PlayerData.Instance.Coins.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void Awake()
    {
        _coinText ??= FindInChildren<Text>();
        _coinImage ??= FindImage();
    }

    protected override void OnEnable() => ShowCoins();

    private Image? FindImage() => FindInChildren<Image>();

    // Children only: the counter's own background, if it has one, is not the coin.
    private T? FindInChildren<T>() where T : class
    {
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.GetComponentInChildren<T>(includeInactive: true) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
