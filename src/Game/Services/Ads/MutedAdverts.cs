using Engine;
using Services.Analytics;
using Services.Audio;

namespace Services.Ads;

/// <summary>
/// How every full-screen advert is shown: the game's sound muted while it plays, a failure logged under the caller's
/// text and taken as "not watched", the volume restored whatever happened.
/// </summary>
public static class MutedAdverts
{
    /// <summary>
    /// Shows the rewarded advert of <paramref name="offer"/> with its reporting; true once it was watched to the reward.
    /// <paramref name="then"/> gets the outcome while the sound is still muted; what it throws is logged like a failed
    /// advert.
    /// </summary>
    public static Task<bool> ShowRewarded(IAdsService? ads, IAnalyticsService? analytics, RewardedPlacement offer,
        SoundManager? sound, string failureText, Action<bool>? then = null) =>
        Show(sound, failureText, () => RewardedAdverts.TryShowRewarded(ads, analytics, offer), then);

    /// <summary>Runs <paramref name="advert"/> with the sound muted; its outcome, or false when it failed.</summary>
    public static async Task<bool> Show(SoundManager? sound, string failureText, Func<Task<bool>> advert, Action<bool>? then = null)
    {
        sound?.SetVolume(0f);
        try
        {
            bool watched = await advert();
            then?.Invoke(watched);
            return watched;
        }
        catch (Exception e)
        {
            Log.Exception(e, failureText);
            return false;
        }
        finally
        {
            // An advert may outlive its scene, and the sound manager with it.
            if (sound is { IsDestroyed: false })
            {
                sound.SetVolume(1f);
            }
        }
    }
}
