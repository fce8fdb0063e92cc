/*
 * Drops a box vehicle onto a ground slab and checks how drag, material and extra pushes change
 * once it rolls. The constructor builds the scene, and Land brings the vehicle to the Rolling
 * state at a chosen traveled distance. From there the tests set the traveled distance by hand,
 * because the blend follows that number and not the box's real path. The last test skips the
 * landing and feeds the speeds in directly.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Scoring;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Tests;

/// The roll-out after landing: a box of a vehicle dropped onto ground of the ground layer.
public class FinalPhaseTests : GameTest
{
    const int GroundLayer = 10;
    readonly TricksManager tricks;
    readonly Vehicle vehicle;
    readonly Rigidbody body;
    readonly FinalPhasePhysics fpp;

    public FinalPhaseTests()
    {
        var g = new GameObject("Game");
        var game = g.AddComponent<Game>();
        tricks = g.AddComponent<TricksManager>();
        game.tricks = tricks;

        // The slab is 1 high and centred at -0.5, so its top lies at y = 0. The box's underside
        // starts at 2.5, which leaves a fall long enough for a clear touch speed.
        var ground = new GameObject("Ground") { layer = GroundLayer };
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);

        var v = new GameObject("Vehicle");
        v.transform.position = new Vector3(0, 3, 0);
        v.AddComponent<BoxCollider>().size = new Vector3(2, 1, 4);
        body = v.AddComponent<Rigidbody>();
        body.mass = 1;
        fpp = v.AddComponent<FinalPhasePhysics>();
        fpp.startLinearDrag = 0;
        fpp.endLinearDrag = 2;
        fpp.startMaterial = new PhysicsMaterial(0.1f, 0.1f, 0.6f);
        fpp.endMaterial = new PhysicsMaterial(0.9f, 0.9f, 0f);
        vehicle = v.AddComponent<Vehicle>();
        vehicle.groundLayerMask = 1 << GroundLayer;
        game.vehicle = vehicle;
        Frames(1, 0.02);
    }

    /// <summary>
    /// Launches and steps until the vehicle rolls, for at most 200 steps of 0.02 s, or 4 s. The
    /// distance is set first because the landing records it.
    /// </summary>
    void Land(float traveled)
    {
        tricks.traveledDistanceInMeters = traveled;
        vehicle.HandleLaunch();
        for (int i = 0; i < 200 && vehicle.state != Vehicle.State.Rolling; i++) Frames(1, 0.02);
        Assert.Equal(Vehicle.State.Rolling, vehicle.state);
    }

    [Fact]
    public void The_blend_runs_over_half_the_landing_distance_after_landing()
    {
        // The collider must hold this very instance, or changes to the runtime material would not
        // reach the contact.
        Assert.Same(fpp.runtimeMaterial, vehicle.GetComponent<BoxCollider>()!.sharedMaterial);
        Land(100f);
        Assert.Equal(100f, fpp.landingDistance);
        Assert.Equal(50f, fpp.meterDistanceDuration);
        Assert.True(fpp.touchVelocity.Length() > 5f, $"touched at {fpp.touchVelocity}");

        // At 125 m the blend is (125 - 100) / 50 = 0.5, which gives drag 1, friction 0.5 and
        // bounciness 0.3. Past 150 m it stays at 1.
        foreach (var (traveled, blend) in new[] { (100f, 0f), (125f, 0.5f), (150f, 1f), (400f, 1f) })
        {
            tricks.traveledDistanceInMeters = traveled;
            Frames(1, 0.02);
            Assert.Equal(blend, fpp.currentLerp, 3);
            Assert.Equal(2f * blend, body.drag, 3);
            Assert.Equal(0.1f + 0.8f * blend, fpp.runtimeMaterial.dynamicFriction, 3);
            Assert.Equal(0.6f * (1 - blend), fpp.runtimeMaterial.bounciness, 3);
        }
    }

    [Fact]
    public void A_landing_before_any_distance_keeps_the_start_setting_and_never_pushes()
    {
        fpp.addVelocityCurve = AnimationCurve.Constant(0, 1, 1f);
        body.velocity = new Vector3(8, 0, 0); // a launch speed the push would scale
        Land(-1f);
        // Ten steps are only 0.2 s of falling, so the 20 units of height keep the box off the
        // ground throughout. With a curve of 1, any push would show in X.
        body.transform.position += new Vector3(0, 20, 0); // airborne in Rolling
        body.velocity = Vector3.Zero;
        tricks.traveledDistanceInMeters = 50f;
        Frames(10, 0.02);
        Assert.Equal(0f, fpp.currentLerp);
        Assert.Equal(0f, body.velocity.X, 3);
    }

    [Fact]
    public void Bounces_get_the_push_once_per_airborne_step_and_resting_gets_none()
    {
        fpp.addVelocityCurve = AnimationCurve.Constant(0, 1, 0.1f);
        fpp.addVerticalVelocityCurve = AnimationCurve.Constant(0, 1, 0f);
        Land(100f);
        tricks.traveledDistanceInMeters = 100f;
        Frames(100, 0.02); // settle on the ground, nothing to push with yet
        fpp.launchVelocity = new Vector3(10, 0, 0); // push: 1 N·s forward per step on a 1 kg body
        // A body that fell asleep while settling would pass the next check without proving
        // anything.
        body.WakeUp();
        Frames(5, 0.02);
        Assert.True(MathF.Abs(body.velocity.X) < 0.05f, $"pushed while on the ground: {body.velocity}");

        // Without gravity the box stays airborne, and at 100 m the blend and the drag are still 0.
        // Five steps of 1 N·s therefore add up to 5 m/s, counted from v0.
        body.useGravity = false;
        body.transform.position += new Vector3(0, 10, 0);
        body.velocity = Vector3.Zero;
        Frames(2, 0.02); // the first airborne step still remembers the ground contact
        float v0 = body.velocity.X;
        Frames(5, 0.02);
        Assert.Equal(5f, body.velocity.X - v0, 1);
    }

    /// <summary>
    /// The curve is a constant 0.5, so the 0.3 passed in does not affect the result. The touch
    /// velocity (6, 8, 0) has vertical speed 8 and length 10, and the launch speed is 2, giving -4,
    /// -5 and -1. The push points down even though the touch velocity's Y is positive.
    /// </summary>
    [Theory]
    [InlineData(FinalPhasePhysics.VerticalVelocityType.TouchVerticalSpeed, -4f)]
    [InlineData(FinalPhasePhysics.VerticalVelocityType.TouchSpeed, -5f)]
    [InlineData(FinalPhasePhysics.VerticalVelocityType.LaunchSpeed, -1f)]
    public void The_downward_push_scales_with_the_chosen_speed(FinalPhasePhysics.VerticalVelocityType type, float expectedY)
    {
        fpp.verticalVelocityType = type;
        fpp.addVerticalVelocityCurve = AnimationCurve.Constant(0, 1, 0.5f);
        fpp.launchVelocity = new Vector3(2, 0, 0);
        fpp.touchVelocity = new Vector3(6, 8, 0);
        fpp.UpdateRuntimeMaterial(0.3f);
        Assert.Equal(expectedY, fpp.addVelocity.Y, 3);
    }
}
