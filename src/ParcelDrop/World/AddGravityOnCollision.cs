using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// A hanging object that starts to fall once something touches it.
public sealed class AddGravityOnCollision : Component
{
    protected override void OnCollisionEnter(Collision collision)
    {
        var body = GetComponent<Rigidbody>();
        if (body != null)
        {
            body.useGravity = true;
            body.WakeUp();
        }
        Destroy(this);
    }
}
