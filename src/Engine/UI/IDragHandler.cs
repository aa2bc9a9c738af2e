namespace Engine.UI;

/// <summary>Told on each frame the pointer it took moves while held.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
