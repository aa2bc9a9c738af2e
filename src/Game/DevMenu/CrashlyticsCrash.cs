using Engine;
using Engine.UI;
using Vendors.Crashlytics;

namespace DevMenu;

/// <summary>
/// A hidden developer control that exercises the crash reporter: the twentieth tap hands it a test error, whose
/// report then lies in the data folder. The game goes on.
/// </summary>
public sealed class CrashlyticsCrash : Component, IPointerClickHandler
{
    private int _tapsCount = 20;
    private int _taps;

    public int TapsCount
    {
        get => _tapsCount;
        set => _tapsCount = Math.Max(1, value);
    }

    /// <summary>The report of the last test crash, or null.</summary>
    public string? LastReport { get; private set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        _taps++;
        if (_taps < _tapsCount)
        {
            return;
        }

        _taps = 0;
        LastReport = Crashlytics.RecordCrash(new InvalidOperationException("Test crash from the developer control"), "test");
    }
}
