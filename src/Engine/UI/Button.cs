namespace Engine.UI;

/// <summary>Runs <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            OnClick.Invoke($"Button '{Name}' OnClick");
        }
    }

    /// <summary>
    /// Presses the button from code (a key standing in for the pointer): the listeners run and the UI reports the
    /// click like a pointer's, so click sounds follow. False, and nothing happens, while it is not interactable.
    /// </summary>
    public bool Click()
    {
        if (!IsInteractable())
        {
            return false;
        }

        OnClick.Invoke($"Button '{Name}' OnClick");
        UiSystem.Get(Runtime).ReportClick(GameObject);
        return true;
    }
}
