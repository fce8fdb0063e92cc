using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Scoring;

/// Integrates the vehicle's pitch and roll every physics step and reports whole turns.
/// The totals carry over, so a flip may be finished in pieces.
public sealed class TrickVehicle : Component
{
    public Vector3 lastRight, lastForward;
    public float totalX, totalZ;

    protected override void Start()
    {
        lastForward = transform.forward;
        lastRight = transform.right;
    }

    protected override void FixedUpdate()
    {
        var f = transform.forward;
        var r = transform.right;
        float dX = Mathf.SignedAngle(f, lastForward, r);
        float dZ = Mathf.SignedAngle(r, lastRight, f);
        lastRight = r;
        lastForward = f;
        var tricks = Game.current?.tricks;
        totalX += dX;
        while (totalX >= 360f) { totalX -= 360f; tricks?.HandleBackFlip(); }
        while (totalX <= -360f) { totalX += 360f; tricks?.HandleForwardFlip(); }
        totalZ += dZ;
        while (totalZ >= 360f) { totalZ -= 360f; tricks?.ShowBarrelRoll(); }
        while (totalZ <= -360f) { totalZ += 360f; tricks?.ShowBarrelRoll(); }
    }
}
