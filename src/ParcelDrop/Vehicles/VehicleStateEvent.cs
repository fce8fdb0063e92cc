/*
 * Passes the state given to Invoke on to the listeners; VehicleHitListener relies on it to enable
 * colliders in flight.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Vehicles;

/// Callbacks that take the vehicle's new state.
public sealed class VehicleStateEvent
{
    readonly EventList<Vehicle.State> _list = new();
    public void AddListener(Action<Vehicle.State> a) => _list.Add(a);
    public void RemoveListener(Action<Vehicle.State> a) => _list.Remove(a);
    public void Invoke(Vehicle.State s) => _list.Invoke(s);
}
