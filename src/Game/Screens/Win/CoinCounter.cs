using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Progression;

namespace Screens.Win;

/// <summary>The coin balance on screen: a picture the reward's coins fly into and the number beside it.</summary>
public sealed class CoinCounter : Component
{
    /// <summary>The balance label; when not set, the first text among the children.</summary>
    public Text? CoinText { get; set; }

    /// <summary>What the flying coins aim at; when not set, the first picture among the children.</summary>
    public Image? CoinImage { get; set; }

    /// <summary>The centre of <see cref="CoinImage"/> in screen pixels (z 0), or the counter's own centre without one.</summary>
    public Vector3 TargetPosition
    {
        get
        {
            var rect = (CoinImage ?? FindImage())?.GetComponent<RectTransform>() ?? GetComponent<RectTransform>();
            var centre = rect?.GetScreenCenter() ?? Vector2.Zero;
            return new Vector3(centre.X, centre.Y, 0f);
        }
    }

    /// <summary>Shows the balance as it stands now.</summary>
    public void ShowCoins()
    {
        if (CoinText is not null)
        {
            CoinText.Content = PlayerData.Instance.Coins.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void Awake()
    {
        CoinText ??= FindInChildren<Text>();
        CoinImage ??= FindImage();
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
