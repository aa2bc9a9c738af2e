/*
 * Polls the button once per Tick and compares it with the state kept from the previous one, which
 * turns a held level into down, move and up reports.
 */
using System.Numerics;
using Engine;
using Engine.Injection;

namespace Services.Input.EventsProviders;

/// <summary>Reports the primary mouse button as pointer 0: down when pressed, a move every held frame, up on release.</summary>
public sealed class MouseInputEventsProvider : BaseInputEventsProvider, ITickable
{
    public const int POINTER_ID = 0;

    private readonly Runtime _runtime;
    private bool _isMouseButtonDown;
    private Vector3 _prevPosition;

    public MouseInputEventsProvider(Runtime runtime) => _runtime = runtime;

    public void Tick()
    {
        var input = _runtime.Input;
        var position = new Vector3(input.MousePosition, 0f);
        if (input.GetMouseButton(0))
        {
            if (!_isMouseButtonDown)
            {
                // Starting from the current position gives the move sent later in this same tick a
                // zero delta, not the distance from where the last drag ended.
                _prevPosition = position;
                _isMouseButtonDown = true;
                HandlePointerDown(position, POINTER_ID);
            }

            // Held at x 100 and then at x 130, the second tick reports a delta of 30.
            HandlePointerMove(position, position - _prevPosition, POINTER_ID);
            _prevPosition = position;
        }
        else if (_isMouseButtonDown)
        {
            HandlePointerUp(position, POINTER_ID);
            _isMouseButtonDown = false;
        }
    }
}
