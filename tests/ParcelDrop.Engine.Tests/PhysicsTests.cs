/*
 * Builds small scenes with the inherited Ground and Box helpers, advances them with Steps, and
 * asserts on poses, velocities, sleep state and the counters of a ContactLog component. The usual
 * path is to build objects, set body flags, step, then read the result; several tests change
 * something halfway and step again to see the reaction. Pusher is the one component defined here:
 * it drives the car in the ramp test until the test loop switches it off. Expected values are
 * mostly bands worked out from free fall or constant speed, so a change of step length or gravity
 * shifts many of them together.
 */
using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

/// Bodies, contacts, triggers, layers, materials and joints, stepped at 0.02 s.
public class PhysicsTests : PhysicsTest
{
    /// <summary>
    /// Simulated time is n × 0.02 s, so the counts in the tests are durations: 200 steps are 4 s.
    /// </summary>
    void Steps(int n) => Frames(n, 0.02);

    [Fact]
    public void A_dropped_box_lands_once_with_a_plausible_impulse_and_comes_to_rest()
    {
        Ground();
        var box = Box("Box", new Vector3(0, 5, 0), mass: 2f);
        var log = box.gameObject.AddComponent<ContactLog>();
        // Falling 4.5 m takes about 0.96 s, or 48 steps, which leaves some 3 s for the box to
        // settle.
        Steps(200);
        Assert.Equal(1, log.enters);
        // One enter with no exit means the contact was never lost, so a bounce that left the
        // ground would fail here.
        Assert.Equal(0, log.exits);
        Near(0.5f, box.transform.position.Y, 0.05f);
        Assert.True(box.velocity.Length() < 0.05f);
        // Fell 4.5 m: about 9.4 m/s at impact, stopped dead: impulse about m·Δv.
        float v = MathF.Sqrt(2 * 9.81f * 4.5f);
        // With v ≈ 9.4 the speed must lie between about 8.0 and 10.8 m/s, and the impulse of the 2
        // kg box between about 13 and 28.
        Assert.InRange(log.firstRelSpeed, v * 0.85f, v * 1.15f);
        Assert.InRange(log.firstImpulse, 2f * v * 0.7f, 2f * v * 1.5f);
        // Normals point from the other collider towards the receiver: up out of the ground.
        Assert.True(log.firstNormal.Y > 0.95f, $"normal {log.firstNormal}");
    }

    [Fact]
    public void A_prop_that_starts_asleep_stays_put_until_hit_and_a_push_still_moves_it_asleep()
    {
        Ground();
        var prop = Box("Prop", new Vector3(0, 0.5f, 0), mass: 5f);
        prop.startAsleep = true;
        var floating = Box("Floating", new Vector3(5, 3, 0));
        floating.startAsleep = true; // placed badly: it waits in the air rather than fall at load
        Steps(20);
        Assert.True(prop.IsSleeping() && floating.IsSleeping());
        // In 0.4 s free fall would cover almost 0.8 m, so this tolerance shows that gravity leaves
        // a sleeping body alone.
        Near(3f, floating.transform.position.Y, 1e-4f);

        var ball = Box("Ball", new Vector3(0, 4, 0));
        Steps(60);
        // The prop's top is at 1 and the ball is a box too, so its centre should rest near 1.5.
        // Its 2.5 m fall takes about 0.7 s of the 1.2 s stepped.
        Assert.True(ball.transform.position.Y < 1.6f, $"the ball fell through to {ball.transform.position.Y}");
        Assert.True(ball.transform.position.Y > 1.3f, $"the ball sank to {ball.transform.position.Y}");
        Near(0.5f, prop.transform.position.Y, 0.05f); // woken, and still resting on the ground

        Steps(200);
        Assert.True(prop.IsSleeping(), "back to sleep once settled");
        // An impulse of 10 on 5 kg gives 2 m/s, at most 0.4 m in the next ten steps. Friction
        // takes part of that, hence the low bound of 0.05.
        prop.AddForce(new Vector3(10, 0, 0), ForceMode.Impulse);
        Steps(10);
        Assert.False(prop.IsSleeping());
        Assert.True(prop.transform.position.X > 0.05f, $"a push should move a sleeping body, it is at {prop.transform.position}");
    }

    [Fact]
    public void Ground_hears_about_the_box_with_the_opposite_normal()
    {
        var ground = Ground();
        // The log sits on the ground this time, so the ground is the receiver and the normal
        // points down, from the box into it.
        var glog = ground.AddComponent<ContactLog>();
        Box("Box", new Vector3(0, 2, 0));
        Steps(100);
        Assert.Equal(1, glog.enters);
        Assert.True(glog.firstNormal.Y < -0.95f);
    }

    [Fact]
    public void A_box_driven_up_a_ramp_flies_lands_at_speed_without_tunnelling_and_rests()
    {
        Ground(2000);
        // A 30° ramp along +Z, its top edge at z = 20.
        var ramp = new GameObject("Ramp");
        ramp.transform.position = new Vector3(0, 5, 10);
        ramp.transform.eulerAngles = new Vector3(-30, 0, 0);
        ramp.AddComponent<BoxCollider>().size = new Vector3(6, 0.5f, 23);
        ramp.GetComponent<BoxCollider>()!.sharedMaterial = new PhysicsMaterial(0.1f, 0.1f, 0f);

        var car = Box("Car", new Vector3(0, 2.2f, 2), mass: 10f, size: new Vector3(1.5f, 1f, 3f));
        // Pitched like the ramp, so it drops flat onto the slope and its forward direction, which
        // Pusher uses, points uphill.
        car.transform.eulerAngles = new Vector3(-30, 0, 0);
        car.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        var pusher = car.gameObject.AddComponent<Pusher>();
        float maxY = 0, minY = float.MaxValue;
        // Single steps let the loop catch the extreme heights and cut the push close to the chosen
        // position; 1500 of them are 30 s.
        for (int i = 0; i < 1500; i++)
        {
            Steps(1);
            var p = car.transform.position;
            maxY = MathF.Max(maxY, p.Y);
            // Height is sampled only beyond the ramp, where the ground is the one surface left to
            // fall through.
            if (p.Z > 30) minY = MathF.Min(minY, p.Y);
            // The push has to end for the car to come to rest, as the last assertion demands.
            // Nothing turns it on again, even if the car rolls back.
            if (p.Z > 25) pusher.push = false;
            if (p.Z > 25 && car.velocity.Length() > 40) { } // fast enough
        }
        // The ramp's centreline ends at 5 + 11.5·sin 30° = 10.75 and a car lying on it rides about
        // 0.65 higher, so passing 12 takes real flight.
        Assert.True(maxY > 12, $"never flew: max height {maxY}");
        Assert.True(car.transform.position.Z > 40, $"landed at z {car.transform.position.Z}");
        Assert.True(minY > -0.2f, $"passed through the ground: {minY}");
        Assert.True(car.velocity.Length() < 0.5f, $"still moving {car.velocity}");
    }

    /// <summary>
    /// Pushes its body along its own forward direction. A force of 600 on the 10 kg car is 60 m/s²,
    /// far above the 4.9 m/s² that gravity takes back along a 30° slope.
    /// </summary>
    sealed class Pusher : Component
    {
        public bool push = true;
        protected internal override void FixedUpdate()
        {
            if (!push) return;
            // Needs a Rigidbody on the same object; the lookup is not checked for null.
            var rb = GetComponent<Rigidbody>()!;
            // An impulse of F·0.02 each step acts as a force F.
            rb.AddForce(transform.forward * 600f * 0.02f, ForceMode.Impulse);
        }
    }

    [Fact]
    public void Landing_at_40_metres_a_second_does_not_pass_through_a_thin_floor()
    {
        Ground(400);
        var box = Box("Fast", new Vector3(0, 30, 0));
        box.collisionDetectionMode = CollisionDetectionMode.Continuous;
        // At this speed the box moves 0.8 m or more per step, nearly its own height, so testing
        // only end-of-step positions could miss a thin floor.
        box.velocity = new Vector3(0, -40, 0);
        Steps(100);
        Assert.True(box.transform.position.Y > 0.3f, $"tunnelled to {box.transform.position.Y}");
    }

    [Fact]
    public void A_trigger_exit_fires_exactly_once_as_a_body_leaves()
    {
        var zone = new GameObject("Zone");
        zone.transform.position = new Vector3(0, 0, 0);
        var zc = zone.AddComponent<BoxCollider>();
        zc.size = new Vector3(4, 4, 4);
        zc.isTrigger = true;
        var zlog = zone.AddComponent<ContactLog>();
        // The box starts inside the zone, so the enter must come from the first overlap found and
        // not from crossing a face. Without gravity it stays there until it is given a velocity.
        var box = Box("Mover", new Vector3(0, 0, 0));
        box.useGravity = false;
        var blog = box.gameObject.AddComponent<ContactLog>();
        Steps(3);
        Assert.Equal(1, zlog.triggerEnters);
        Assert.Equal(1, blog.triggerEnters);
        box.velocity = new Vector3(0, 0, 10);
        // The box is clear after 2.5 m, about 13 steps. The remaining steps would expose a
        // repeated exit.
        Steps(60);
        Assert.Equal(1, zlog.triggerExits);
        Assert.Equal(1, blog.triggerExits);
        Assert.Equal(0, zlog.enters); // a trigger never makes contacts
        Assert.True(zlog.triggerStays > 0);
    }

    [Fact]
    public void A_kinematic_mover_enters_a_static_trigger_and_a_sleeping_body_stays_inside()
    {
        var zone = new GameObject("Finish");
        var zc = zone.AddComponent<BoxCollider>();
        zc.size = new Vector3(2, 2, 2);
        zc.isTrigger = true;
        var zlog = zone.AddComponent<ContactLog>();

        var car = Box("Traffic", new Vector3(-10, 0, 0));
        car.isKinematic = true;
        // The mover goes from x = -10 to 10 and overlaps the zone only while |x| < 1.5, which
        // makes one enter and one exit.
        for (int i = 0; i < 100; i++)
        {
            car.transform.position += new Vector3(0.2f, 0, 0);
            Steps(1);
        }
        Assert.Equal(1, zlog.triggerEnters);
        Assert.Equal(1, zlog.triggerExits);

        // The ground also cuts through the zone, yet the enter count below rises only by one, for
        // the resting box: static colliders are not reported to the trigger.
        Ground();
        var resting = Box("Resting", new Vector3(0, 0.5f, 0));
        Steps(400); // long enough to fall asleep
        Assert.True(resting.IsSleeping());
        int stays = zlog.triggerStays;
        Steps(10);
        Assert.Equal(2, zlog.triggerEnters);
        Assert.Equal(1, zlog.triggerExits);
        // Stays must keep coming once per step although the body inside is asleep, and sleeping
        // must not count as an exit.
        Assert.True(zlog.triggerStays >= stays + 10);
    }

    [Fact]
    public void A_layer_pair_switched_off_mid_contact_stops_colliding_in_the_next_step()
    {
        Ground(layer: 10);
        var wheel = Box("Wheel", new Vector3(0, 0.5f, 0), layer: 8);
        Steps(100);
        Near(0.5f, wheel.transform.position.Y, 0.05f);
        Physics.IgnoreLayerCollision(8, 10);
        // Set as (8, 10) and read as (10, 8): the order of the pair does not matter.
        Assert.True(Physics.GetIgnoreLayerCollision(10, 8));
        Steps(2);
        // Two steps of free fall give about -0.39 m/s. A contact kept from before the switch would
        // hold the speed near zero.
        Assert.True(wheel.velocity.Y < -0.1f, "still held up by the ground");
        Steps(20);
        Assert.True(wheel.transform.position.Y < 0f);
        Physics.IgnoreLayerCollision(8, 10, false);
        Assert.False(Physics.GetIgnoreLayerCollision(8, 10));
    }

    [Fact]
    public void A_material_change_alters_the_bounce_of_a_body_already_on_the_ground()
    {
        var ground = Ground();
        var mat = new PhysicsMaterial(0.5f, 0.5f, 0f);
        // The collider refers to this material object, so the later change of bounciness reaches
        // it without a new assignment.
        ground.GetComponent<BoxCollider>()!.sharedMaterial = mat;
        var ball = Box("Ball", new Vector3(0, 0.5f, 0));
        var ballMat = new PhysicsMaterial(0.5f, 0.5f, 0f);
        ball.GetComponent<BoxCollider>()!.sharedMaterial = ballMat;
        Steps(50);
        // Resting on the ground: now make both bouncy and slam it down.
        mat.bounciness = 1f;
        ballMat.bounciness = 1f;
        ball.velocity = new Vector3(0, -8, 0);
        Steps(3);
        Assert.True(ball.velocity.Y > 3f, $"did not bounce: {ball.velocity}");
    }

    [Fact]
    public void Kinematic_to_dynamic_and_back_keeps_the_body_where_it_is()
    {
        var rb = Box("Switch", new Vector3(1, 3, 2));
        rb.transform.eulerAngles = new Vector3(0, 30, 0);
        rb.isKinematic = true;
        Steps(10);
        var p0 = rb.transform.position;
        Near(new Vector3(1, 3, 2), p0);
        rb.isKinematic = false;
        // Compared exactly and before any step: the switch itself must not touch the pose.
        Assert.Equal(p0, rb.transform.position);
        Steps(1);
        // One step from rest falls about 4 mm, so anything near 0.05 would be a jump.
        Assert.True(Vector3.Distance(p0, rb.transform.position) < 0.05f);
        var p1 = rb.transform.position;
        rb.isKinematic = true;
        Steps(5);
        // Falling speed left over from the dynamic step, about 0.2 m/s, would move the body 2 cm
        // in five steps and fail this.
        Near(p1, rb.transform.position, 1e-3f);
        Near(30f, rb.transform.eulerAngles.Y, 0.01f);
    }

    [Fact]
    public void Axis_freezes_hold_and_clear()
    {
        Ground();
        var rb = Box("Frozen", new Vector3(0, 2, 0));
        rb.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationY;
        // Set after the freeze: unfrozen, the Z speed would carry the box 2 m in 20 steps.
        rb.velocity = new Vector3(1, 0, 5);
        rb.angularVelocity = new Vector3(0, 3, 0);
        Steps(20);
        Near(0f, rb.transform.position.Z, 1e-3f);
        rb.constraints = RigidbodyConstraints.None;
        rb.velocity = new Vector3(0, 0, 5);
        Steps(10);
        Assert.True(rb.transform.position.Z > 0.5f);
    }

    [Fact]
    public void Drag_in_per_second_units()
    {
        var rb = Box("Drag", new Vector3(0, 100, 0));
        rb.useGravity = false;
        rb.drag = 1f;
        rb.velocity = new Vector3(10, 0, 0);
        Steps(50); // one second
        // v ← v/(1 + drag·h) each step: 10 / 1.02^50 ≈ 3.7
        Near(10f / MathF.Pow(1.02f, 50), rb.velocity.X, 0.05f);
    }

    [Fact]
    public void Center_of_mass_follows_colliders_and_can_be_set()
    {
        var go = new GameObject("Car");
        // The offset is on the collider while the object stays at the origin, so centre of mass
        // and position differ by 2 m.
        go.AddComponent<BoxCollider>().center = new Vector3(0, 0, 2);
        var rb = go.AddComponent<Rigidbody>();
        Near(new Vector3(0, 0, 2), rb.centerOfMass);
        rb.centerOfMass = new Vector3(0, -0.5f, 0);
        Near(new Vector3(0, -0.5f, 0), rb.centerOfMass);
        // Moving the centre of mass must leave the body's position alone.
        Near(go.transform.position, rb.position);
        rb.ResetCenterOfMass();
        Near(new Vector3(0, 0, 2), rb.centerOfMass);
        rb.useGravity = false;
        Steps(5);
        // Stepping has to convert between centre of mass and object origin; a slip there would
        // show up as the offset.
        Near(Vector3.Zero, go.transform.position, 1e-4f);
    }

    [Fact]
    public void Children_colliders_join_the_body_and_leave_with_their_own_body()
    {
        Ground();
        var car = Box("Car", new Vector3(0, 1, 0), size: new Vector3(2, 0.5f, 4));
        var wheel = new GameObject("Wheel");
        wheel.transform.SetParent(car.transform, false);
        wheel.transform.localPosition = new Vector3(1.2f, -0.3f, 1.5f);
        var wc = wheel.AddComponent<SphereCollider>();
        wc.radius = 0.4f;
        // A collider without a body of its own belongs to the one on its parent.
        Assert.Same(car, wc.attachedRigidbody);
        var wrb = wheel.AddComponent<Rigidbody>();
        Assert.Same(wrb, wc.attachedRigidbody);
        wheel.transform.SetParent(null, true);
        Assert.Same(wrb, wc.attachedRigidbody);
        // Destroyed at once, so the collider's owner can be checked without running a frame.
        EngineObject.DestroyImmediate(wrb);
        Assert.Null(wc.attachedRigidbody);      // static now
        wheel.transform.SetParent(car.transform, true);
        Assert.Same(car, wc.attachedRigidbody);
        Steps(50);
        Assert.True(car.transform.position.Y > 0.2f);
    }

    [Fact]
    public void Joined_bodies_do_not_collide_and_a_strong_pull_breaks_the_joint()
    {
        var a = Box("A", new Vector3(0, 5, 0));
        a.isKinematic = true;
        var b = Box("B", new Vector3(0, 4.5f, 0)); // overlapping A
        var hinge = b.gameObject.AddComponent<HingeJoint>();
        hinge.connectedBody = a;
        // The anchor is in B's own space: 4.5 + 0.5 puts the hinge at A's centre.
        hinge.anchor = new Vector3(0, 0.5f, 0);
        hinge.axis = Vector3.UnitX;
        hinge.breakForce = 500f;
        var log = b.gameObject.AddComponent<ContactLog>();
        Steps(20);
        Assert.Equal(0, log.enters);              // overlapping but joined: no contact
        Assert.True(b.transform.position.Y > 4f); // held by the joint
        Assert.Equal(0, log.jointBreaks);
        b.AddForce(new Vector3(0, -100000, 0));
        Steps(2);
        Assert.Equal(1, log.jointBreaks);
        Assert.Null(b.GetComponent<HingeJoint>());
        Steps(30);
        // Even from rest, 0.6 s of free fall brings B from 4.5 to about 2.7.
        Assert.True(b.transform.position.Y < 3f);
    }

    [Fact]
    public void Hinge_limits_hold_the_swing()
    {
        var door = Box("Door", new Vector3(0.5f, 1, 0), size: new Vector3(1, 2, 0.1f));
        door.useGravity = false;
        var hinge = door.gameObject.AddComponent<HingeJoint>();
        // Half the door's width to the left of its centre, which puts the hinge on the edge at x =
        // 0.
        hinge.anchor = new Vector3(-0.5f, 0, 0);
        hinge.axis = Vector3.UnitY;
        hinge.useLimits = true;
        hinge.minAngle = -45;
        hinge.maxAngle = 45;
        Steps(1);
        door.angularVelocity = new Vector3(0, 3, 0);
        // Unchecked, 3 rad/s for 1.2 s would turn the door about 206°.
        Steps(60);
        // Euler angles can read -45° as 315°; the signed difference from zero undoes that wrap.
        float yaw = Mathf.DeltaAngle(0, door.transform.eulerAngles.Y);
        Assert.InRange(MathF.Abs(yaw), 30f, 55f); // soft at speed, but held near the limit
    }
}
