using Engine;
using Services.Ads;
using Services.Analytics;

namespace Progression.Shop;

/// <summary>
/// Gives a random locked advert skin of its shop page for a rewarded advert; the game stands still while the advert
/// runs. It goes for good once every advert skin of its page is unlocked.
/// </summary>
public sealed class UnlockRandomAdSkinButton : Component
{
    public const string PLACEMENT = "unlock skin for reward";

    private IAdsService? _adsService;
    private IAnalyticsService? _analyticsService;
    private bool _advertShowing;

    /// <summary>Where the pick comes from; tests set a seeded one.</summary>
    public GameRandom Random { get; set; } = GameRandom.Shared;

    public void Construct(IAdsService adsService, IAnalyticsService analyticsService)
    {
        _adsService = adsService;
        _analyticsService = analyticsService;
    }

    /// <summary>Bound to the button's click.</summary>
    public async Task OnClick()
    {
        if (_advertShowing)
        {
            return;
        }

        // Nothing to win: no advert is shown for it.
        var candidates = LockedSkins();
        if (candidates.Count == 0)
        {
            GameObject.SetActive(false);
            return;
        }

        _advertShowing = true;
        var time = Time;
        var runtime = Runtime;
        time.TimeScale = 0f;
        try
        {
            var offer = new RewardedPlacement(PLACEMENT) { ReportToAppMetrica = false };
            if (!await RewardedAdverts.TryShowRewarded(_adsService, _analyticsService, offer))
            {
                return;
            }

            // Drawn from the page as it was when the advert started: the shop may have closed, or gone with its scene,
            // while the advert ran, and the player still gets the skin they watched for.
            var left = candidates.Where(button => !button.IsUnlocked).ToList();
            if (left.Count == 0)
            {
                return;
            }

            var chosen = left[Random.Range(0, left.Count)];
            if (chosen.IsDestroyed)
            {
                PlayerData.Instance.UnlockSkin(chosen.SkinId);
            }
            else
            {
                chosen.ActivateSkin();
            }

            SkinReveal.Show(runtime, chosen.SkinId);
            // A closed shop cannot tell what is left on its page; the button looks again when the shop opens.
            if (IsActiveAndEnabled)
            {
                HideWhenNoneLeft();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "Random skin advert failed");
        }
        finally
        {
            _advertShowing = false;
            time.TimeScale = 1f;
        }
    }

    protected override void OnEnable() => HideWhenNoneLeft();

    private List<AdSkinButton> LockedSkins()
    {
        var page = Transform.Parent?.GameObject;
        if (page is null)
        {
            return [];
        }

        return page.GetComponentsInChildren<AdSkinButton>().Where(button => !button.IsUnlocked).ToList();
    }

    private void HideWhenNoneLeft()
    {
        if (LockedSkins().Count == 0)
        {
            GameObject.SetActive(false);
        }
    }
}
