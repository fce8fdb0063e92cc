using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Vehicles;

public sealed partial class Vehicle
{
    /// Prestige steering: a sideways drag turns the vehicle's course (and, in the air, its nose)
    /// about the world's up axis. delta is the pointer movement in screen heights.
    public void HandleDragInput(Vector2 delta)
    {
        if (body == null || state is not (State.Flying or State.Rolling)) return;
        float a = steeringHeight * delta.X * steeringAngle * Mathf.Deg2Rad;
        if (a == 0f || !float.IsFinite(a)) return;
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
        body.velocity = Vector3.Transform(body.velocity, yaw);
        if (state == State.Flying) transform.rotation = body.rotation * yaw;
    }
}
