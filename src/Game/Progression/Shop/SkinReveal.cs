using Art;
using Engine;
using Screens.Widgets;

namespace Progression.Shop;

/// <summary>
/// Tells the player which skin they just got when they did not pick it themselves: a random skin, or one that
/// arrived after the shop had closed. The card shows the lit ball and its name in front of whatever screen is up.
/// </summary>
public static class SkinReveal
{
    public const string TITLE = "NEW SKIN!";

    public static void Show(Runtime runtime, uint skinId) =>
        Toast.Get(runtime).ShowCard(TITLE, SkinLooks.NameOf(skinId).ToUpperInvariant(), SkinLooks.Icon(skinId));
}
