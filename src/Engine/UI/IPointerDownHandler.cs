namespace Engine.UI;

/// <summary>Told when the pointer goes down over it or a child.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
