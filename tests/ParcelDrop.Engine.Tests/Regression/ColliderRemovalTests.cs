using System.Numerics;
using System.Runtime.CompilerServices;
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests.Regression;

/// A collider taken off a body that stays used to stay in the physics lookups, keeping the
/// collider (and with it its scene) alive.
public class ColliderRemovalTests : PhysicsTest
{
    /// A box with a wide skid under it, both on one body; the skid is hit, then destroyed.
    /// Built here so the test's own frame holds no reference to the skid.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference BuildAndRemoveSkid(Rigidbody car, Action step)
    {
        var skid = new GameObject("Skid");
        skid.transform.SetParent(car.transform, false);
        skid.transform.localPosition = new Vector3(0, -1f, 0);
        var collider = skid.AddComponent<BoxCollider>();
        collider.size = new Vector3(6, 0.2f, 6);
        step();
        Assert.Same(car, collider.attachedRigidbody);
        Assert.True(Physics.Raycast(new Vector3(2.5f, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(collider, hit.collider);
        EngineObject.DestroyImmediate(collider);
        return new WeakReference(collider);
    }

    [Fact]
    public void A_collider_taken_off_a_body_is_neither_hit_nor_kept_alive_by_the_physics()
    {
        var ground = Ground();
        var contacts = ground.AddComponent<ContactLog>();
        var car = Box("Car", new Vector3(0, 3, 0));
        car.isKinematic = true;
        var skid = BuildAndRemoveSkid(car, () => Frames(1, 0.02));
        Frames(1, 0.02);

        Assert.False(Physics.Raycast(new Vector3(2.5f, 10, 0), -Vector3.UnitY, out var hit, 9.5f), $"hit {hit.collider?.name}");
        var found = new List<Collider>();
        Assert.Equal(0, Physics.OverlapSphere(new Vector3(2.5f, 2f, 0), 0.3f, found));
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit));
        Assert.Same(car.GetComponent<BoxCollider>(), hit.collider);

        // The body falls on its own box now, not on the skid.
        car.isKinematic = false;
        Frames(150, 0.02);
        Assert.Equal(new[] { "enter Car" }, contacts.events);
        Near(0.5f, car.transform.position.Y, 0.05f);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(skid.IsAlive, "the removed collider is still referenced");
    }
}
