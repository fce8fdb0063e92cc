using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Vehicles;

/// The full-screen touch area: press, release and drag of the one finger the game is played with.
/// Popups above it take their own presses, so it only hears the play area.
public sealed class PointerInput : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public readonly EventList onStartInput = new();
    public readonly EventList onStopInput = new();
    /// Pointer movement divided by the screen height, while down.
    public readonly EventList<Vector2> onDragInput = new();

    int _down = -1;

    public void OnPointerDown(PointerEventData e)
    {
        if (_down >= 0) return; // a second finger changes nothing
        _down = e.pointerId;
        onStartInput.Invoke();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.pointerId != _down) return;
        _down = -1;
        onStopInput.Invoke();
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.pointerId != _down) return;
        onDragInput.Invoke(e.delta / Math.Max(1, Screen.height));
    }

    protected override void OnDisable()
    {
        // Losing the area mid-press must not leave the gas held.
        if (_down < 0) return;
        _down = -1;
        onStopInput.Invoke();
    }
}
