using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;

namespace ParcelDrop.Vehicles;

/// The steering wheel of prestige mode: it slides in once the vehicle flies and turns with the
/// player's sideways drags. Outside prestige mode it listens to nothing and stays hidden.
public sealed class SteeringUI : Component
{
    public HUDPane? pane;
    /// The wheel's picture.
    public Transform? target;
    /// Degrees the wheel turns per screen height dragged.
    public float rotationMod = 180f;
    public bool shown;

    Vehicle? _vehicle;
    PointerInput? _input;

    protected override void Start()
    {
        var game = Game.current;
        if (game == null || !game.Save.IsPrestigeMode()) return;
        _vehicle = game.vehicle;
        _vehicle?.onStateChanged.AddListener(HandleState);
        _input = FindObjectOfType<PointerInput>();
        _input?.onDragInput.Add(HandleDrag);
        // The gameplay pane holding the wheel may only come up once the run is under way.
        if (_vehicle?.state == Vehicle.State.Flying) HandleState(Vehicle.State.Flying);
    }

    protected override void OnDestroy()
    {
        _vehicle?.onStateChanged.RemoveListener(HandleState);
        _input?.onDragInput.Remove(HandleDrag);
    }

    void HandleState(Vehicle.State s)
    {
        if (s == Vehicle.State.Flying)
        {
            shown = true;
            pane?.ShowOn();
        }
        else if (s == Vehicle.State.Completed)
        {
            shown = false;
            pane?.HideOff();
        }
    }

    /// Dragging right turns the wheel clockwise.
    void HandleDrag(Vector2 drag)
    {
        if (!shown || target == null) return;
        var e = target.localEulerAngles;
        target.localEulerAngles = e with { Z = e.Z - rotationMod * drag.X };
    }
}
