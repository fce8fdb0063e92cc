/*
 * Hangs doors, hinges and loose parts on a simple box vehicle above flat ground and steps time by
 * hand, mostly 0.02 s a frame. The constructor builds the scene, and RearDoor and LandOnce prepare
 * a door and a landing for the tests that need them. Some tests call the hit handlers directly to
 * control the force or the count, others let the vehicle fall so that real contacts do it. Where
 * only the swing matters the body is made kinematic, so that it neither falls nor turns by itself.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;
using ParcelDrop.World;

namespace ParcelDrop.Tests;

/// The launched vehicle's swinging parts: doors pulled by gravity, freed and slammed by hits and
/// torn off while rolling; emulated hinges; jiggling parts; joints that break at their own force.
public class VehicleDoorTests : GameTest
{
    const int GroundLayer = 10;
    readonly Vehicle vehicle;

    /// <summary>
    /// The ground box is 1 high and centred at -0.5, so its surface lies at height 0. The vehicle
    /// starts at 2 with its underside at 1.7, which leaves room to fall. The ground's layer has to
    /// match the bit in groundLayerMask.
    /// </summary>
    public VehicleDoorTests()
    {
        var game = new GameObject("Game").AddComponent<Game>();
        var ground = new GameObject("Ground") { layer = GroundLayer };
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        var v = new GameObject("Vehicle");
        v.transform.position = new Vector3(0, 2, 0);
        v.AddComponent<BoxCollider>().size = new Vector3(1.6f, 0.6f, 3f);
        v.AddComponent<Rigidbody>().mass = 100;
        vehicle = v.AddComponent<Vehicle>();
        vehicle.groundLayerMask = 1 << GroundLayer;
        game.vehicle = vehicle;
    }

    /// A rear door hanging under the vehicle: the door turns, its first child (with the collider
    /// that hears the hits) is the piece that breaks off.
    DoorControllerPhysics RearDoor(Action<DoorControllerPhysics>? tune = null)
    {
        var door = new GameObject("RearDoor");
        door.transform.SetParent(vehicle.transform, false);
        door.transform.localPosition = new Vector3(0, -0.35f, -1.2f);
        // Kept inactive while it is tuned and given its panel, and switched on last, so that the
        // controller starts with its final settings and with the child that can break off.
        door.SetActive(false);
        var d = door.AddComponent<DoorControllerPhysics>();
        d.SideToOpen = DoorControllerPhysics.Side.Back;
        d.RotationMod = 2f;
        d.RotationModMinus = 2f;
        d.Clamp = new DoorControllerPhysics.ClampRotation { Min = 0f, Max = 100f };
        d.OpenMagnitude = 200f;
        d.LockDoorTimer = 0.5f;
        tune?.Invoke(d);
        var panel = new GameObject("Panel");
        panel.transform.SetParent(door.transform, false);
        panel.AddComponent<BoxCollider>().size = new Vector3(1.4f, 0.2f, 0.6f);
        panel.AddComponent<ColliderEvent>();
        door.SetActive(true);
        return d;
    }

    /// <summary>
    /// Launches the vehicle and waits up to 200 frames, 4 s, for it to touch down. The closing
    /// check stops a test here if the vehicle never rolled, since hits count towards tearing a door
    /// off only in that state.
    /// </summary>
    void LandOnce()
    {
        Frames(1, 0.02);
        vehicle.HandleLaunch();
        for (int i = 0; i < 200 && vehicle.state != Vehicle.State.Rolling; i++) Frames(1, 0.02);
        Assert.Equal(Vehicle.State.Rolling, vehicle.state);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the direction the side faces and the pull
    /// expected. The pull is negative facing down and positive facing up, and a zero vector gives
    /// -0.6, the same constant as an unknown side.
    /// </summary>
    public static IEnumerable<object[]> Pulls() => new[]
    {
        new object[] { "down", -Vector3.UnitY, -1f },
        new object[] { "horizontal", Vector3.UnitX, 0.0213f },
        new object[] { "up", Vector3.UnitY, 0.9f },
        new object[] { "nowhere", Vector3.Zero, -0.6f },
    };

    [Theory]
    [MemberData(nameof(Pulls))]
    public void Gravity_pulls_a_side_by_how_far_it_faces_down(string what, Vector3 side, float pull)
    {
        var d = RearDoor();
        Assert.True(MathF.Abs(pull - d.GetSideGravityMod(side)) < 1e-3f, $"{what}: {d.GetSideGravityMod(side)}");
    }

    [Fact]
    public void An_unknown_side_pulls_a_constant_minus_point_six()
    {
        // The cast makes a value that matches no side. Turning the vehicle between the two
        // readings shows that its attitude has no influence on this constant.
        var d = RearDoor(x => x.SideToOpen = (DoorControllerPhysics.Side)7);
        Assert.Equal(-0.6f, d.GetTotalVec(), 4);
        vehicle.transform.rotation = Euler.ToQuaternion(80, 30, 10);
        Assert.Equal(-0.6f, d.GetTotalVec(), 4);
    }

    /// <summary>
    /// Both limits are exclusive. With OpenMagnitude at 200, a hit of 200 does nothing, 240 frees
    /// the door, 300 still only frees it, and 302 frees it and slams it.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false, false)]
    [InlineData(1.2f, true, false)]
    [InlineData(1.5f, true, false)]
    [InlineData(1.51f, true, true)]
    public void A_hit_frees_the_door_above_its_open_magnitude_and_slams_it_above_half_again(float times, bool opens, bool slams)
    {
        // The door starts hanging open at 60 degrees with its closed position at 0, so a slam
        // shows as a clear return to 0.
        var d = RearDoor(x => { x.ClosedRotationState = 0f; x.BaseLocalRotation = 60f; });
        Frames(1, 0.02);
        d.HandleVehicleImpulse(times * d.OpenMagnitude);
        Assert.Equal(opens, d.CanBeOpened);
        // The vehicle hangs level in the air: the back faces sideways, so the door barely moves by itself.
        vehicle.body!.isKinematic = true;
        for (int i = 0; i < 60; i++) Frames(1, 1.0 / 60);
        float yaw = d.transform.localEulerAngles.Y;
        // Angles are read from 0 to 360, so a door resting a hair below zero shows as almost 360
        // and counts as shut too.
        if (slams) Assert.True(yaw < 1f || yaw > 359f, $"slammed to {yaw}");
        else Assert.True(yaw > 55f, $"should still hang open at about 60, not {yaw}");
    }

    [Fact]
    public void A_freed_door_swings_towards_the_sky_by_its_rotation_factor_up_to_its_clamp()
    {
        // No lock time and already freed, so nothing but the pull and the clamp decides the
        // motion.
        var d = RearDoor(x => { x.LockDoorTimer = 0f; x.CanBeOpened = true; });
        vehicle.body!.isKinematic = true;
        // Nose down: the back faces straight up, a pull of 0.9.
        vehicle.transform.rotation = Euler.ToQuaternion(90, 0, 0);
        Frames(1, 0.02);
        float before = d.transform.localEulerAngles.Y;
        Frames(1, 0.02);
        // The pull of 0.9 times the factor of 2 gives 1.8 degrees in one frame.
        Assert.Equal(before + 0.9f * d.RotationMod, d.transform.localEulerAngles.Y, 2);
        // A hundred frames at 1.8 degrees would turn the door by 180, so stopping at 100 proves
        // that Clamp.Max holds it.
        for (int i = 0; i < 100; i++) Frames(1, 0.02);
        Assert.Equal(100f, d.transform.localEulerAngles.Y, 2);
    }

    [Fact]
    public void A_slammed_door_stays_shut_for_its_lock_time()
    {
        var d = RearDoor(x => x.LockDoorTimer = 0.5f);
        vehicle.body!.isKinematic = true;
        vehicle.transform.rotation = Euler.ToQuaternion(90, 0, 0);
        Frames(1, 0.02);
        d.LockClosed();
        // Freed again after the lock, so that only the running timer can be what keeps the door
        // shut.
        d.CanBeOpened = true;
        // 20 frames are 0.4 s, still inside the lock of 0.5 s. The 100 frames further down add 2 s
        // and go well past it.
        for (int i = 0; i < 20; i++) Frames(1, 0.02);
        Assert.True(d.transform.localEulerAngles.Y < 0.01f, $"{d.transform.localEulerAngles.Y}");
        for (int i = 0; i < 100; i++) Frames(1, 0.02);
        Assert.True(d.transform.localEulerAngles.Y > 20f, "free again, it swings open");
    }

    [Fact]
    public void The_door_piece_flies_off_after_enough_hits_while_rolling_with_the_vehicles_speed()
    {
        // One hit is enough here. The panel reaches 0.45 below the vehicle's centre and the body
        // only 0.3, so in a level fall the panel meets the ground first.
        var d = RearDoor(x => { x.CanBeDestroyed = true; x.DestroyOnCollisionNumber = 1; });
        var panel = d.transform.GetChild(0);
        vehicle.body!.velocity = new Vector3(0, 0, 8);
        LandOnce();
        // The landing hit on the door's own collider tore it off, at the speed the vehicle had.
        Assert.Null(panel.parent);
        var rb = panel.gameObject.GetComponent<Rigidbody>();
        Assert.NotNull(rb);
        Assert.True(rb!.velocity.Z > 3f, $"{rb.velocity}");
        // The controller is looked for only after two more frames, which gives its removal time to
        // take effect.
        Frames(2, 0.02);
        Assert.Null(d.gameObject.GetComponent<DoorControllerPhysics>());
        Assert.Equal(1, vehicle.piecesLost);
    }

    [Fact]
    public void Hits_before_rolling_and_a_door_without_children_never_break_anything_off()
    {
        var d = RearDoor(x => { x.CanBeDestroyed = true; x.DestroyOnCollisionNumber = 1; });
        // The vehicle has not been launched yet, so the hit must neither be counted nor start the
        // lock timer.
        d.HandleDoorHit();
        Assert.Equal(0, d.currentCollisionCount);
        Assert.Equal(0f, d.lockClosedTimer);
        // The first child is the piece that would break off. Without it, hits while rolling must
        // leave the controller in place, even far beyond the one hit required.
        EngineObject.DestroyImmediate(d.transform.GetChild(0).gameObject);
        LandOnce();
        for (int i = 0; i < 5; i++) d.HandleDoorHit();
        Assert.NotNull(d.gameObject.GetComponent<DoorControllerPhysics>());
    }

    [Fact]
    public void An_emulated_door_rests_on_the_ramp_swings_from_the_launch_and_tears_off_while_rolling()
    {
        var door = new GameObject("SideDoor");
        door.transform.SetParent(vehicle.transform, false);
        door.transform.localPosition = new Vector3(0.8f, -0.2f, 0);
        door.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.4f, 1f);
        var e = door.AddComponent<DoorEmulator>();
        e.rotatingTarget = door.transform;
        e.mass = 30f;
        e.friction = 1f;
        e.detachable = true;
        e.detachCollisionsRequired = 2;
        Frames(1, 0.02);
        Assert.False(e.enabled);
        // The emulator switches itself off while the vehicle waits on the ramp, and the launch
        // switches it on.
        vehicle.HandleLaunch();
        Assert.True(e.enabled);
        e.HandleCollision();
        Assert.Equal(0, e.detachCollisionsCount); // still flying
        for (int i = 0; i < 200 && vehicle.state != Vehicle.State.Rolling; i++) Frames(1, 0.02);
        // Two hits while rolling meet detachCollisionsRequired. The door then loses its emulator,
        // leaves the vehicle and gets a body of its own with the emulator's mass of 30.
        e.HandleCollision();
        e.HandleCollision();
        Frames(1, 0.02);
        Assert.Null(door.GetComponent<DoorEmulator>());
        Assert.Equal(30f, door.GetComponent<Rigidbody>()!.mass);
        Assert.NotSame(vehicle.transform, door.transform.parent);
    }

    [Fact]
    public void An_emulated_hinge_without_a_vehicle_goes_and_one_with_a_level_axis_gets_no_push()
    {
        // A door emulator with no vehicle above it removes itself, whereas the plain hinge below
        // works under any frame.
        var loose = new GameObject("Gate").AddComponent<DoorEmulator>();
        Frames(1, 0.02);
        Assert.Null(loose.gameObject.GetComponent<DoorEmulator>());

        var frame = new GameObject("Frame");
        var leaf = new GameObject("Leaf");
        leaf.transform.SetParent(frame.transform, false);
        var hinge = leaf.AddComponent<HingeEmulator>();
        hinge.rotatingTarget = leaf.transform;
        hinge.mass = 10f;
        Frames(5, 0.02);
        Assert.True(MathF.Abs(hinge.currentSpeed) < 1e-3f, $"{hinge.currentSpeed}");
        // Its frame rolled so the right axis leans towards the ground: it turns, and the limits hold it.
        frame.transform.localRotation = Euler.ToQuaternion(0, 0, -45);
        hinge.useRestrictions = true;
        hinge.minAngle = -30f;
        hinge.maxAngle = 30f;
        Frames(1, 0.02);
        Assert.True(hinge.currentSpeed > 0f && hinge.currentAngle > 0f);
        // Four more seconds let the leaf reach its limit. The exact comparison shows that it is
        // held at maxAngle and doesn't swing past it.
        for (int i = 0; i < 200; i++) Frames(1, 0.02);
        Assert.Equal(30f, hinge.currentAngle);
    }

    /// <summary>
    /// A yaw of 350 is read as -10. Limits of -20 to 20 leave it alone, while a minimum of -5
    /// raises it to -5, which reads back as 355. A yaw of 30 is cut to 20. Without the conversion
    /// 350 would count as far above the maximum.
    /// </summary>
    [Theory]
    [InlineData(350f, -20f, 20f, 350f)]
    [InlineData(350f, -5f, 20f, 355f)]
    [InlineData(30f, -20f, 20f, 20f)]
    public void A_jiggling_part_reads_its_yaw_between_minus_and_plus_180_before_the_limits(float yaw, float min, float max, float expected)
    {
        var part = new GameObject("Mirror");
        part.transform.SetParent(vehicle.transform, false);
        part.transform.localEulerAngles = new Vector3(0, yaw, 0);
        var j = part.AddComponent<FakeJointPart>();
        j.minAngle = min;
        j.maxAngle = max;
        Frames(1, 0.02);
        Assert.Equal(expected, part.transform.localEulerAngles.Y, 2);
    }

    [Fact]
    public void A_hit_above_the_threshold_sets_a_part_jiggling_and_flips_its_direction()
    {
        var part = new GameObject("Antenna");
        part.transform.SetParent(vehicle.transform, false);
        var j = part.AddComponent<FakeJointPart>();
        j.minThreshold = 50f;
        j.angleFactor = 2f;
        j.minAngle = -30f;
        j.maxAngle = 30f;
        Frames(1, 0.02);
        // A hit equal to the threshold is not enough; it has to be greater.
        Assert.False(j.Jiggle(50f));
        Assert.Equal(0f, j.angleSpeed);
        // The seed makes the random part of the speed repeatable. The limit of 200 checked below
        // equals the 100 by which the hit exceeds the threshold, times the angleFactor of 2.
        Rng.Seed(3);
        Assert.True(j.Jiggle(150f));
        Assert.NotEqual(0f, j.angleSpeed);
        Assert.True(MathF.Abs(j.angleSpeed) <= 200f);
        Assert.Equal(-1f, j.lastDirection);
    }

    [Fact]
    public void Each_joint_of_a_car_part_breaks_at_one_to_two_times_its_own_force()
    {
        var other = new GameObject("Frame").AddComponent<Rigidbody>();
        var go = new GameObject("Bumper");
        // Inactive until both joints exist, so that the part finds the two of them when it starts.
        go.SetActive(false);
        go.AddComponent<Rigidbody>();
        var f = go.AddComponent<FixedJoint>();
        f.breakForce = 1000f;
        f.connectedBody = other;
        var h = go.AddComponent<HingeJoint>();
        h.breakForce = 1000f;
        h.connectedBody = other;
        go.AddComponent<JointCarPart>();
        go.SetActive(true);
        Frames(1, 0.02);
        Assert.InRange(f.breakForce, 1000f, 2000f);
        Assert.InRange(h.breakForce, 1000f, 2000f);
        // Both joints began at 1000, so different results show that each draws its own factor.
        Assert.NotEqual(f.breakForce, h.breakForce);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(180f, true)]
    public void The_couriers_crate_lid_stays_shut_level_and_falls_open_upside_down(float roll, bool opens)
    {
        var model = Templates.Load("vehicles/Courier.json").Instantiate(vehicle.transform);
        var lid = model.GetComponentInChildren<DoorEmulator>()!;
        // Holds the vehicle in place, so the roll set below stays the same while the lid moves.
        vehicle.body!.isKinematic = true;
        Frames(1, 0.02);
        Assert.False(lid.enabled);
        vehicle.HandleLaunch();
        vehicle.transform.rotation = Euler.ToQuaternion(0, 0, roll);
        for (int i = 0; i < 60; i++) Frames(1, 0.02);
        if (opens) Assert.True(lid.currentAngle > 60f, $"{lid.currentAngle}");
        else Assert.Equal(0f, lid.currentAngle);
        // Open, the panel has swung up off the crate top.
        var panel = lid.transform.GetChild(0);
        // Upside down the crate top is below the vehicle's centre and the height difference turns
        // negative, so a large distance either way counts as open.
        Assert.Equal(opens, panel.position.Y - vehicle.transform.position.Y is > 1.3f or < -1.3f);
    }

    [Fact]
    public void The_cheap_mode_strips_doors_jiggling_and_breakable_parts_from_the_model()
    {
        var model = new GameObject("Model");
        model.transform.SetParent(vehicle.transform, false);
        foreach (var name in new[] { "A", "B", "C", "D" })
        {
            var c = new GameObject(name);
            c.transform.SetParent(model.transform, false);
        }
        model.transform.GetChild(0).gameObject.AddComponent<DoorEmulator>();
        model.transform.GetChild(1).gameObject.AddComponent<DoorControllerPhysics>();
        model.transform.GetChild(2).gameObject.AddComponent<FakeJointPart>();
        model.transform.GetChild(3).gameObject.AddComponent<BoxCollider>();
        // This child has a collider beside its breakable part, to show that stripping removes the
        // part alone and the vehicle stays solid.
        model.transform.GetChild(3).gameObject.AddComponent<VehiclePart>();
        vehicle.vehicle = model;
        vehicle.Simplify();
        Assert.True(vehicle.simplified);
        // The searches include inactive objects, so merely hiding the parts would not pass.
        Assert.Empty(model.GetComponentsInChildren<DoorEmulator>(true));
        Assert.Empty(model.GetComponentsInChildren<DoorControllerPhysics>(true));
        Assert.Empty(model.GetComponentsInChildren<FakeJointPart>(true));
        Assert.Empty(model.GetComponentsInChildren<VehiclePart>(true));
        Assert.NotNull(model.transform.GetChild(3).gameObject.GetComponent<BoxCollider>());
    }
}
