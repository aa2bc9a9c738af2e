using System.Numerics;
using Engine;
using Engine.Injection;

namespace Services.Input.EventsProviders;

/// <summary>
/// Reports the engine's touches once a frame: a finger that began goes down, one that moved or rests moves (a
/// resting finger with a zero delta), one that ended or was cancelled goes up. On the desktop the mouse button
/// arrives as finger 0; Space is a key, not a finger. Under an advert no finger is reported.
/// </summary>
public sealed class TouchInputEventsProvider : BaseInputEventsProvider, ITickable
{
    private readonly Runtime _runtime;
    // The engine's touches carry no delta: the provider remembers where each finger was last reported.
    private readonly Dictionary<int, Vector2> _lastPositions = new();

    public TouchInputEventsProvider(Runtime runtime) => _runtime = runtime;

    public void Tick()
    {
        var touches = _runtime.Input.Touches;
        if (touches.Count == 0)
        {
            _lastPositions.Clear();
            return;
        }

        foreach (var touch in touches)
        {
            var position = new Vector3(touch.Position, 0f);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    _lastPositions[touch.FingerId] = touch.Position;
                    HandlePointerDown(position, touch.FingerId);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    var last = _lastPositions.TryGetValue(touch.FingerId, out var before) ? before : touch.Position;
                    _lastPositions[touch.FingerId] = touch.Position;
                    HandlePointerMove(position, new Vector3(touch.Position - last, 0f), touch.FingerId);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    _lastPositions.Remove(touch.FingerId);
                    HandlePointerUp(position, touch.FingerId);
                    break;
            }
        }
    }
}
