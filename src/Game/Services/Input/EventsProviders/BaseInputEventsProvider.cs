/*
 * Wraps the positions a derived provider reads into InputPointer values and passes each to the
 * handler stored for its kind. Derived classes call the protected methods from their Tick, and
 * InputService supplies the handlers. A report whose handler is null is dropped, not kept for
 * later.
 */
using System.Numerics;
using Services.Input.Data;

namespace Services.Input.EventsProviders;

/// <summary>Holds one handler per kind of report and hands each report to it.</summary>
public abstract class BaseInputEventsProvider : IInputEventsProvider
{
    private Action<InputPointer>? _pointerDownEventHandler;
    private Action<InputPointer>? _pointerMoveEventHandler;
    private Action<InputPointer>? _pointerUpEventHandler;

    public void SetPointerDownEventHandler(Action<InputPointer>? handler) => _pointerDownEventHandler = handler;

    public void SetPointerMoveEventHandler(Action<InputPointer>? handler) => _pointerMoveEventHandler = handler;

    public void SetPointerUpEventHandler(Action<InputPointer>? handler) => _pointerUpEventHandler = handler;

    protected void HandlePointerDown(Vector3 position, int id) =>
        _pointerDownEventHandler?.Invoke(new InputPointer(position, Vector3.Zero, id));

    /// <summary>
    /// The caller works out the delta, since no earlier position is remembered here.
    /// </summary>
    protected void HandlePointerMove(Vector3 position, Vector3 delta, int id) =>
        _pointerMoveEventHandler?.Invoke(new InputPointer(position, delta, id));

    protected void HandlePointerUp(Vector3 position, int id) =>
        _pointerUpEventHandler?.Invoke(new InputPointer(position, Vector3.Zero, id));
}
