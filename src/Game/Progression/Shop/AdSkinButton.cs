using System.Globalization;
using Engine;
using Services.Ads;

namespace Progression.Shop;

/// <summary>A skin given for a rewarded advert: the advert badge shows while it is locked, one watched advert unlocks and selects it.</summary>
public sealed class AdSkinButton : SkinButton
{
    public const string ADVERT_PLACEMENT_FORMAT = "ad skin acquired id = {0}";

    private bool _advertShowing;

    /// <summary>The advert badge.</summary>
    public GameObject? AdImage { get; set; }

    public override void ActivateSkin()
    {
        PlayerData.Instance.UnlockSkin(SkinId);
        Select();
        AdImage?.SetActive(false);
    }

    public override async Task TryGetSkin()
    {
        if (IsUnlocked)
        {
            ActivateSkin();
            return;
        }

        // A second tap while the advert is up would start a second advert for the same skin.
        if (_advertShowing || !CanBeUnlocked())
        {
            return;
        }

        _advertShowing = true;
        var sound = SoundManager;
        var runtime = Runtime;
        var offer = new RewardedPlacement(string.Format(CultureInfo.InvariantCulture, ADVERT_PLACEMENT_FORMAT, SkinId));
        try
        {
            var watched = await MutedAdverts.ShowRewarded(AdsService, AnalyticsService, offer, sound, "Skin advert failed");
            if (watched)
            {
                PlayerData.Instance.AddSkinPart(SkinId);
                // The advert may have outlived the shop; the skin stays unlocked all the same, and the player is told.
                var shopShowing = IsActiveAndEnabled;
                if (IsUnlocked && !IsDestroyed)
                {
                    ActivateSkin();
                }

                if (IsUnlocked && !shopShowing)
                {
                    SkinReveal.Show(runtime, SkinId);
                }
            }
        }
        finally
        {
            _advertShowing = false;
        }
    }

    protected override void OnBecameVisible()
    {
        if (IsCurrentSkin)
        {
            ActivateSkin();
        }

        if (IsUnlocked)
        {
            AdImage?.SetActive(false);
            Clickable = true;
        }
    }
}
