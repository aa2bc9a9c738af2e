using Engine;
using Engine.UI;
using Services.Ads;

namespace DevMenu;

/// <summary>A hidden developer control: every eleventh tap opens the ad network's mediation debugger.</summary>
public sealed class DebugMenuShower : Component, IPointerClickHandler
{
    public const int TAPS_TO_OPEN = 11;

    private IAdsService? adsService;
    private int counter;

    public void Construct(IAdsService ads) => adsService = ads;

    public void OnPointerClick(PointerEventData eventData)
    {
        counter++;
        if (counter < TAPS_TO_OPEN)
        {
            return;
        }

        counter = 0;
        adsService?.ShowDebugMenu();
    }
}
