/*
 * Forms a unit's identity with its id, and selects its callbacks and revenue range.
 */
namespace Vendors.AppLovin;

public enum AdUnitFormat
{
    Interstitial,
    Rewarded,
    Banner,
}
