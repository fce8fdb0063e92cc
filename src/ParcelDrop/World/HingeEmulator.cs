using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// A one-axis hinge swung by gravity, without a physics joint: the target turns about its local
/// up axis, pushed by how far its right axis leans towards gravity, damped by friction.
public class HingeEmulator : Component
{
    /// Gain of the gravity pull; also the mass of the piece once it breaks off.
    public float mass;
    /// Exponential damping rate per second.
    public float friction;
    public bool useRestrictions;
    public float minAngle, maxAngle;
    /// Degrees per second.
    public float currentSpeed;
    public float currentAngle;
    public Transform? rotatingTarget;

    protected override void FixedUpdate()
    {
        if (rotatingTarget == null) return;
        float dt = Time.fixedDeltaTime;
        var g = Physics.gravity;
        var right = rotatingTarget.right;
        // Gravity along the hinge's right pulls it one way, against it (the angle to -right is
        // 180 less this one) the other: one signed push covers both.
        float a = AngleBetween(right, g);
        currentSpeed += (90f - a) / 90f * mass;
        currentSpeed *= MathF.Exp(-friction * dt);
        currentAngle += currentSpeed * dt;
        if (useRestrictions)
        {
            if (currentAngle >= maxAngle) { currentAngle = maxAngle; currentSpeed = 0f; }
            if (currentAngle <= minAngle) { currentAngle = minAngle; currentSpeed = 0f; }
        }
        rotatingTarget.localEulerAngles = new Vector3(0f, currentAngle, 0f);
    }

    /// Degrees between two directions; 90 when either is zero, so no gravity means no push.
    public static float AngleBetween(Vector3 x, Vector3 y)
    {
        float l = x.Length() * y.Length();
        if (l < 1e-12f) return 90f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(x, y) / l, -1f, 1f)) * Euler.Rad2Deg;
    }
}
