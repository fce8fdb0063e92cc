using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Vehicles;

/// The full-screen touch area: press, release and drag of the one finger the game is played with.
/// Popups above it take their own presses, so it only hears the play area. It is also where the
/// drive keys press (Space, pad A), as a finger in the middle of the screen.
public sealed class PointerInput : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public readonly EventList onStartInput = new();
    public readonly EventList onStopInput = new();
    /// Pointer movement divided by the screen height, while down.
    public readonly EventList<Vector2> onDragInput = new();

    /// Hold-free driving: one press starts the gas (and in the air the boost), the next stops it.
    public static bool holdFree;

    int _down = -1;
    // Hold-free: the gas is on between two presses; and whether the press now down toggled it.
    bool _latched, _toggling;

    protected override void OnEnable() => EventSystem.current.fingerArea = gameObject;

    public void OnPointerDown(PointerEventData e)
    {
        if (_down >= 0) return; // a second finger changes nothing
        // During a playback the replay drives; the drive keys reach this area past its overlay.
        if (Replays.Playback.isActive) return;
        _down = e.pointerId;
        _toggling = holdFree;
        if (holdFree)
        {
            _latched = !_latched;
            if (_latched) onStartInput.Invoke();
            else onStopInput.Invoke();
            return;
        }
        onStartInput.Invoke();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.pointerId != _down) return;
        _down = -1;
        // A toggling press has done its work on the way down.
        if (_toggling) return;
        onStopInput.Invoke();
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.pointerId != _down) return;
        onDragInput.Invoke(e.delta / Math.Max(1, Screen.height));
    }

    /// Switching hold-free off with the gas latched on lets it go, so nothing stays pressed.
    public void SetHoldFree(bool on)
    {
        holdFree = on;
        if (on || !_latched) return;
        _latched = false;
        onStopInput.Invoke();
        // A press still held lets go quietly.
        _toggling = true;
    }

    protected override void OnDisable()
    {
        var events = EventSystem.current;
        if (events.fingerArea == gameObject) events.fingerArea = null;
        // Losing the area mid-press must not leave the gas held.
        if (_down < 0 && !_latched) return;
        _down = -1;
        _latched = false;
        onStopInput.Invoke();
    }
}
