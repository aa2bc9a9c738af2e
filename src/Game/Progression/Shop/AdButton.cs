using Engine;
using Services.Ads;
using Services.Analytics;
using Services.Audio;

namespace Progression.Shop;

/// <summary>
/// An overlay over one skin button that unlocks its skin for a rewarded advert. While the overlay shows, the skin
/// button under it is switched off so taps reach only the overlay; the unlocked skin is then selected with a tap.
/// </summary>
public sealed class AdButton : Component
{
    public const string PLACEMENT_SUFFIX = "_item_chosen";

    private IAdsService? _adsService;
    private IAnalyticsService? _analyticsService;
    private bool _advertShowing;

    /// <summary>The skin button this overlay covers.</summary>
    public SkinButton? SkinButton { get; set; }

    public SoundManager? SoundManager { get; set; }

    public void Construct(IAdsService adsService, IAnalyticsService analyticsService)
    {
        _adsService = adsService;
        _analyticsService = analyticsService;
    }

    /// <summary>Bound to the overlay's button.</summary>
    public async Task OnClicked()
    {
        if (SkinButton is not { } covered || _advertShowing)
        {
            return;
        }

        _advertShowing = true;
        var sound = SoundManager;
        var skinId = covered.SkinId;
        var runtime = Runtime;
        var offer = new RewardedPlacement(covered.SkinDesc + PLACEMENT_SUFFIX);
        try
        {
            await MutedAdverts.ShowRewarded(_adsService, _analyticsService, offer, sound, "Skin overlay advert failed", watched =>
            {
                if (!watched)
                {
                    return;
                }

                // Granted after the shop closed, the skin would otherwise arrive unseen.
                if (!IsActiveAndEnabled)
                {
                    SkinReveal.Show(runtime, skinId);
                }

                PlayerData.Instance.UnlockSkin(skinId);
                if (!IsDestroyed)
                {
                    GameObject.SetActive(false);
                }
            });
        }
        finally
        {
            _advertShowing = false;
        }
    }

    protected override void OnEnable()
    {
        if (SkinButton is not { IsDestroyed: false } covered)
        {
            return;
        }

        if (covered.IsCurrentSkin)
        {
            covered.ActivateSkin();
        }

        if (covered.IsUnlocked)
        {
            GameObject.SetActive(false);
        }
        else
        {
            covered.Enabled = false;
        }
    }

    protected override void OnDisable()
    {
        if (SkinButton is { IsDestroyed: false } covered)
        {
            covered.Enabled = true;
        }
    }
}
