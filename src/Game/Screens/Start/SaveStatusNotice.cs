using Engine;
using Progression;

namespace Screens.Start;

/// <summary>
/// Shows the start screen's one-line notice while the progress cannot be saved, so a player never loses a session
/// without a word; it goes away by itself once a save succeeds again.
/// </summary>
public sealed class SaveStatusNotice : Component
{
    public const string NOTICE_TEXT = "Progress cannot be saved right now";

    public GameObject? Notice { get; set; }

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (Notice is null)
        {
            return;
        }
        bool failing = PlayerData.Instance.SavesFailing;
        if (Notice.ActiveSelf != failing)
        {
            Notice.SetActive(failing);
        }
    }
}
