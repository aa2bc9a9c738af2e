namespace Engine.UI;

/// <summary>Told when the pointer it took goes up, wherever it is then.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
