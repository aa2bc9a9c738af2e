using System.Numerics;
using Engine;
using Engine.UI;
using Progression.Statistics;
using Screens.Widgets;
using Services.Ads;
using Services.Analytics;
using Services.Audio;

namespace Progression.Shop;

/// <summary>
/// One skin's button in the shop. A tap inside the circle inscribed in its width tries to get the skin (bought, or
/// for an advert, by kind); a tap on an unlocked skin selects it. The selected button shows its highlight.
/// </summary>
public abstract class SkinButton : Component, IPointerClickHandler
{
    private static SkinButton? _activeSkinButton;

    private uint _skinId;
    private string _skinDesc = string.Empty;
    private IAdsService? _adsService;
    private IAnalyticsService? _analyticsService;

    /// <summary>The button whose highlight is on; it outlives the shop screen but not the scene it was built in.</summary>
    public static SkinButton? ActiveSkinButton => _activeSkinButton is { IsDestroyed: false } active ? active : null;

    public uint SkinId => _skinId;

    /// <summary>A short word for the skin, part of the analytics placements that name it.</summary>
    public string SkinDesc => _skinDesc;

    public SkinManager? SkinManager { get; set; }

    /// <summary>The coin keeper.</summary>
    public StatisticsManager? StatisticsManager { get; set; }

    public SoundManager? SoundManager { get; set; }

    /// <summary>The "new" marker on the button, hidden by the first tap; optional.</summary>
    public GameObject? NewSkinIndicator { get; set; }

    /// <summary>The selection highlight; optional.</summary>
    public GameObject? BackgroundObject { get; set; }

    /// <summary>Taps are handled only while true.</summary>
    public bool Clickable { get; set; } = true;

    public bool IsUnlocked => IsSkinUnlocked(_skinId);

    public bool IsCurrentSkin => PlayerData.Instance.CurrentSkin == _skinId;

    protected IAdsService? AdsService => _adsService;

    protected IAnalyticsService? AnalyticsService => _analyticsService;

    public void Construct(IAdsService adsService, IAnalyticsService analyticsService)
    {
        _adsService = adsService;
        _analyticsService = analyticsService;
    }

    /// <summary>Sets which skin the button offers; the scene calls it once while building the shop.</summary>
    public void Assign(uint skinId, string skinDesc)
    {
        _skinId = skinId;
        _skinDesc = skinDesc ?? string.Empty;
    }

    public static bool IsSkinUnlocked(uint skinId)
    {
        var unlocked = PlayerData.Instance.UnlockedSkins;
        return skinId < (uint)unlocked.Length && unlocked[skinId];
    }

    /// <summary>Selects this button's skin: the highlight moves here and the ball wears the skin.</summary>
    public abstract void ActivateSkin();

    /// <summary>A tap inside the button's circle.</summary>
    public abstract Task TryGetSkin();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!Clickable || IsSwipe(eventData))
        {
            return;
        }

        if (IsInsideCircle(eventData.Position))
        {
            _ = RunTap();
        }

        NewSkinIndicator?.SetActive(false);
    }

    /// <summary>Run each time the button becomes visible.</summary>
    protected abstract void OnBecameVisible();

    protected override void OnEnable() => OnBecameVisible();

    /// <summary>The selection steps both kinds of button share.</summary>
    protected void Select()
    {
        Clickable = true;
        if (ActiveSkinButton is { } previous && previous.BackgroundObject is { IsDestroyed: false } highlight)
        {
            highlight.SetActive(false);
        }

        BackgroundObject?.SetActive(true);
        _activeSkinButton = this;
        if (SkinManager is { IsDestroyed: false } skins)
        {
            skins.SetSkin(_skinId);
        }
    }

    /// <summary>
    /// Whether the player data has room for this skin's flag and parts. A save from elsewhere can hold shorter arrays;
    /// such a skin is not sold, so nobody pays for a skin that cannot be written down.
    /// </summary>
    protected bool CanBeUnlocked()
    {
        var player = PlayerData.Instance;
        if (_skinId < (uint)player.UnlockedSkins.Length && _skinId < (uint)player.SkinsParts.Length)
        {
            return true;
        }

        Log.Warning($"Skin {_skinId} has no place in the player data; it is not offered");
        return false;
    }

    private async Task RunTap()
    {
        try
        {
            await TryGetSkin();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Skin button " + _skinId);
        }
    }

    // A drag long enough to turn the shop's page is a swipe, not a tap on the skin it started on.
    private bool IsSwipe(PointerEventData eventData) =>
        GameObject.GetComponentInParent<PagedScrollView>() is { } pager
        && MathF.Abs(eventData.Position.X - eventData.PressPosition.X) >= pager.SwipeThreshold;

    private bool IsInsideCircle(Vector2 screenPoint)
    {
        var rect = GetComponent<RectTransform>();
        if (rect is null || !rect.TryScreenPointToNormalized(screenPoint, out var normalized))
        {
            return false;
        }

        var size = rect.Size;
        var local = (normalized - rect.Pivot) * size;
        var radius = size.X / 2f;
        return local.LengthSquared() < radius * radius;
    }

    /// <summary>Forgets the highlighted button. For tests only.</summary>
    internal static void ResetActive() => _activeSkinButton = null;
}
