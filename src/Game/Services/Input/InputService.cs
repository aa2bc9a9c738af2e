/*
 * Keeps a separate listener list for down, move and up reports. The constructor hooks one handler
 * per kind into the provider, and each handler passes its report to Notify with the matching list.
 * Listeners run synchronously inside the provider's call, so a slow one holds up the provider's
 * Tick.
 */
using Services.Input.Data;
using Services.Input.EventsProviders;

namespace Services.Input;

/// <summary>Fans each report of its events provider out to that kind's listeners, in the order they were added.</summary>
public sealed class InputService : IInputService
{
    private readonly List<Action<InputPointer>> _onPointerDown = new();
    private readonly List<Action<InputPointer>> _onPointerMove = new();
    private readonly List<Action<InputPointer>> _onPointerUp = new();

    public InputService(IInputEventsProvider eventsProvider)
    {
        // The provider holds a single handler per kind, so these calls displace whatever was set
        // before, and a second InputService on the same provider would silence this one.
        eventsProvider.SetPointerDownEventHandler(HandlePointerDownEvent);
        eventsProvider.SetPointerMoveEventHandler(HandlePointerMoveEvent);
        eventsProvider.SetPointerUpEventHandler(HandlePointerUpEvent);
    }

    public void AddPointerDownListener(Action<InputPointer> listener) => _onPointerDown.Add(listener);

    public void RemovePointerDownListener(Action<InputPointer> listener) => RemoveLast(_onPointerDown, listener);

    public void AddPointerMoveListener(Action<InputPointer> listener) => _onPointerMove.Add(listener);

    public void RemovePointerMoveListener(Action<InputPointer> listener) => RemoveLast(_onPointerMove, listener);

    public void AddPointerUpListener(Action<InputPointer> listener) => _onPointerUp.Add(listener);

    public void RemovePointerUpListener(Action<InputPointer> listener) => RemoveLast(_onPointerUp, listener);

    public void HandlePointerDownEvent(InputPointer pointer) => Notify(_onPointerDown, pointer);

    public void HandlePointerMoveEvent(InputPointer pointer) => Notify(_onPointerMove, pointer);

    public void HandlePointerUpEvent(InputPointer pointer) => Notify(_onPointerUp, pointer);

    // A copy of the list: a listener may add or remove listeners while it is called.
    private static void Notify(List<Action<InputPointer>> listeners, InputPointer pointer)
    {
        // A listener removed during the pass still gets this report, and one added waits for the
        // next. An exception from a listener ends the pass and reaches the provider.
        foreach (var listener in listeners.ToArray())
        {
            listener(pointer);
        }
    }

    /// <summary>
    /// A listener added twice is called twice, and each removal takes off only its latest entry:
    /// removing A from A, B, A leaves A, B. A listener that is not in the list is ignored.
    /// </summary>
    private static void RemoveLast(List<Action<InputPointer>> listeners, Action<InputPointer> listener)
    {
        var index = listeners.LastIndexOf(listener);
        if (index >= 0)
        {
            listeners.RemoveAt(index);
        }
    }
}
