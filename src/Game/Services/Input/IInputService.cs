using Services.Input.Data;

namespace Services.Input;

/// <summary>Pointer down, move and up events for any number of listeners.</summary>
public interface IInputService
{
    void AddPointerDownListener(Action<InputPointer> listener);

    void RemovePointerDownListener(Action<InputPointer> listener);

    void AddPointerMoveListener(Action<InputPointer> listener);

    void RemovePointerMoveListener(Action<InputPointer> listener);

    void AddPointerUpListener(Action<InputPointer> listener);

    void RemovePointerUpListener(Action<InputPointer> listener);
}
