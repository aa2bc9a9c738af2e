using Services.Input.Data;

namespace Services.Input.EventsProviders;

/// <summary>A source of pointer reports; each setter replaces the handler of its kind.</summary>
public interface IInputEventsProvider
{
    void SetPointerDownEventHandler(Action<InputPointer>? handler);

    void SetPointerMoveEventHandler(Action<InputPointer>? handler);

    void SetPointerUpEventHandler(Action<InputPointer>? handler);
}
