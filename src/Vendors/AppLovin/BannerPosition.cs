/*
 * Names the two places, top centre and bottom centre, for a banner.
 */
namespace Vendors.AppLovin;

public enum BannerPosition
{
    TopCenter,
    BottomCenter,
}
