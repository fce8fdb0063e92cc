using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// Gives the joints on its object a break force between one and two times the authored one, so
/// no two wrecks come apart alike.
public sealed class JointCarPart : Component
{
    [NotSerialized] public FixedJoint? fixedJoint;
    [NotSerialized] public HingeJoint? hingeJoint;

    protected override void Start()
    {
        fixedJoint = GetComponent<FixedJoint>();
        hingeJoint = GetComponent<HingeJoint>();
        if (fixedJoint != null) fixedJoint.breakForce *= 1f + Rng.value;
        if (hingeJoint != null) hingeJoint.breakForce *= 1f + Rng.value;
    }
}
