/*
 * Drives a vehicle through its run in simulated time, with no window or real input. The
 * constructor builds the scene and logs state changes into `states`; a test then usually calls
 * `StartOverride`, presses through the scripted `finger`, and steps frames until the state it
 * waits for is reached or a step limit ends the loop. The assert after such a loop is what reports
 * a run that got stuck. A few tests skip the run and call vehicle methods directly to check the
 * arithmetic. `Dispose` undoes a collision setting that is static and so would carry over to the
 * next test.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Tests;

/// A run in a scene built in code: a ramp down along +X onto flat ground, the starting area at
/// its end, a four-wheeled box of a vehicle, the full-screen touch area and a scripted finger.
public class VehicleTests : GameTest
{
    const int WheelLayerA = 8, WheelLayerB = 9, Ground = 10, Ramp = 12;
    /// <summary>
    /// Stands in for the real pointer, so a press reaches the game through the event system and the
    /// touch area, not by a direct call.
    /// </summary>
    readonly ScriptedPointer finger = new();
    readonly Game game;
    readonly Vehicle vehicle;
    readonly List<Vehicle.State> states = new();

    public VehicleTests()
    {
        Screen.SetSize(1280, 720);
        EventSystem.Of(rt).source = finger;
        var gameObj = new GameObject("Game");
        game = gameObj.AddComponent<Game>();

        var ground = new GameObject("Ground") { layer = Ground };
        ground.transform.position = new Vector3(200, -0.5f, 0);
        // Centred at y -0.5 and 1 high, so the surface lies at y 0; along x it runs from -50 to
        // 450, leaving a long way to roll out.
        ground.AddComponent<BoxCollider>().size = new Vector3(500, 1, 40);

        var start = new GameObject("StartGroup");
        game.startGroup = start.AddComponent<StartGroup>();
        var ramp = new GameObject("Ramp") { layer = Ramp };
        ramp.transform.SetParent(start.transform);
        ramp.transform.position = new Vector3(-12, 6, 0);
        ramp.transform.eulerAngles = new Vector3(0, 0, -20); // falls away along +X
        var rc = ramp.AddComponent<BoxCollider>();
        rc.size = new Vector3(30, 0.5f, 6);
        rc.sharedMaterial = new PhysicsMaterial(0.05f, 0.05f, 0f);
        var area = new GameObject("StartingArea");
        area.transform.SetParent(start.transform);
        area.transform.position = new Vector3(0, 2, 0);
        var ac = area.AddComponent<BoxCollider>();
        ac.size = new Vector3(4, 8, 8);
        ac.isTrigger = true;
        area.AddComponent<StartingArea>().angularVelocity = new Vector3(0, 0, 1.5f);
        // At 4 wide the trigger covers x 0 to 4. The ramp's lower end lies at about -12 + 15 * cos
        // 20° = 2.1, so a vehicle sliding off it must pass through.
        area.transform.position = new Vector3(2, 2, 0); // just past the ramp's lower end

        var v = new GameObject("Vehicle");
        v.transform.position = new Vector3(-24, 11.5f, 0);
        v.transform.eulerAngles = new Vector3(0, 90, -20); // facing +X, sitting on the slope
        v.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 3.6f);
        // Wheels at negative x take one layer and those at positive x the other, so a collision
        // rule for wheels has to cover both layers.
        foreach (var (x, z, layer) in new[] { (-0.9f, 1.3f, WheelLayerA), (0.9f, 1.3f, WheelLayerB), (-0.9f, -1.3f, WheelLayerA), (0.9f, -1.3f, WheelLayerB) })
        {
            var w = new GameObject("Wheel") { layer = layer };
            w.transform.SetParent(v.transform, false);
            w.transform.localPosition = new Vector3(x, -0.5f, z);
            w.AddComponent<SphereCollider>().radius = 0.45f;
            var wheel = w.AddComponent<Wheel>();
            wheel.clutchDistance = 0.9f;
            wheel.clutchMask = Helper.Mask(Ramp, Ground);
            wheel.destroyThreshold = 1000f;
        }
        var rb = v.AddComponent<Rigidbody>();
        rb.mass = 1000;
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        vehicle = v.AddComponent<Vehicle>();
        // Later tests compute from the mass and the tuning here: gas 12000 at full launch factor,
        // boost 1.5, mass 1000. Change them and the expected numbers below must change too.
        vehicle.gasStrength = 12000;
        vehicle.boostValue = 1.5f;
        vehicle.boostStrength = 9000;
        vehicle.groundLayerMask = Helper.Mask(Ground);
        vehicle.noMovingDurationToComplete = 1f;
        vehicle.lockMoveZOnStarting = true;
        vehicle.lockRotateYOnStarting = true;
        game.vehicle = vehicle;
        // Only changes are recorded, so the initial Preparing state does not show up in `states`.
        vehicle.onStateChanged.AddListener(states.Add);

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var area2 = new GameObject("TouchArea");
        area2.transform.SetParent(canvas.transform);
        var art = area2.AddComponent<RectTransform>();
        // Filling the canvas lets the tests press at (640, 360), the middle of the 1280x720
        // screen, and hit this area.
        art.Stretch();
        area2.AddComponent<Image>().color = Color.clear;
        area2.AddComponent<PointerInput>();
        Frames(1);
    }

    public override void Dispose()
    {
        // The run switches wheel-to-road collisions off while Starting and back on in flight. A
        // test that ends while still Starting, such as the one that releases on the ramp, would
        // leave them off for the next test.
        Vehicle.SetWheelsToRoadIgnore(false);
        base.Dispose();
    }

    /// <summary>
    /// A step is 0.02 s, so 50 steps make one second; the loop limits below read the same way, 400
    /// steps being 8 s.
    /// </summary>
    void Steps(int n) => Frames(n, 0.02);

    /// <summary>
    /// Builds a bar wired for the tests and hands it back inactive; the caller shows it with
    /// `Show`. The canvas from the constructor must exist by then.
    /// </summary>
    LaunchBar AddLaunchBar()
    {
        var canvas = FindCanvas();
        var bar = new GameObject("LaunchBar");
        bar.transform.SetParent(canvas, false);
        bar.AddComponent<RectTransform>();
        var img = bar.AddComponent<Image>();
        img.raycastTarget = false; // the press belongs to the play area under it
        var pointer = new GameObject("Pointer");
        pointer.transform.SetParent(bar.transform, false);
        var prt = pointer.AddComponent<RectTransform>();
        prt.anchoredPosition = new Vector2(200, 0);
        pointer.transform.localEulerAngles = new Vector3(0, 0, 30);
        var label = new GameObject("Multiplier");
        label.transform.SetParent(bar.transform, false);
        label.AddComponent<RectTransform>();
        var lb = bar.AddComponent<LaunchBar>();
        lb.target = prt;
        lb.multiplierText = label.AddComponent<Text>();
        lb.multiplierContainer = label.transform;
        lb.inImages = new[] { img };
        lb.duration = 1f;
        // With a linear ease the pointer covers the range from 1 to -1 in 1 s at a constant 2 / 50
        // = 0.04 a step, which the timing of the presses relies on.
        lb.ease = Ease.Linear;
        lb.alphaDelay = 0.2f;
        bar.SetActive(false);
        return lb;
    }

    Transform FindCanvas() => EngineObject.FindObjectOfType<Canvas>()!.transform;

    /// <summary>
    /// Press and release get a frame of their own, otherwise the press could be gone before a frame
    /// had seen it.
    /// </summary>
    void Tap()
    {
        finger.Down(new Vector2(640, 360));
        Steps(1);
        finger.Up(new Vector2(640, 360));
        Steps(1);
    }

    /// <summary>
    /// The factor falls off with distance from the middle, as 1 - |lerp|. In the middle it is 1,
    /// giving "x2.0" and the full 12000 gas; at either end it is 0, giving "x1.0" and 12000 * 0.5 =
    /// 6000.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 1f, "x2.0")]   // the pointer passes the middle
    [InlineData(-1f, false, 0f, "x1.0")]  // the mirrored end
    [InlineData(1f, true, 0f, "x1.0")]    // back at the start end
    public void The_launch_bar_press_fixes_the_factor_and_the_gas(float at, bool onTheWayBack, float factor, string text)
    {
        vehicle.StartOverride();
        var bar = AddLaunchBar();
        Steps(1);
        bar.Show();
        Steps(10); // the 0.2 s fade-in delay
        Assert.Equal(1f, bar.lerp, 2);
        // The way back also ends at 1, where the pointer starts, so without this first leg the
        // loop below would stop at once and press at the start. The mark is -0.98 because a step
        // may turn around without landing exactly on -1.
        if (onTheWayBack) while (bar.lerp > -0.98f) Steps(1);
        // The sweep moves 0.04 a step; press one step early so the press lands on the mark.
        Func<bool> before = onTheWayBack ? () => bar.lerp < at - 0.05f : () => bar.lerp > at + 0.05f;
        // The margin of 0.05 is a little more than one step: for a mark at 0 the loop stops near
        // 0.04 and the step inside `Tap` brings the pointer to about 0.
        for (int i = 0; i < 200 && before(); i++) Steps(1);
        Tap();
        Assert.True(bar.finished);
        Assert.InRange(bar.endLerp, factor - 0.05f, factor + 0.05f);
        Assert.Equal(text, bar.multiplierText!.text);
        Assert.Equal(Vehicle.State.Starting, vehicle.state);
        Assert.Equal(12000f * (0.5f + 0.5f * bar.endLerp), vehicle.gasStrength, 0);
    }

    [Fact]
    public void The_launch_bar_ignores_a_press_before_it_is_shown_and_after_the_launch()
    {
        vehicle.StartOverride();
        var bar = AddLaunchBar();
        Steps(1);
        bar.Show();
        // Two steps plus the one in `Tap` put the press at 0.06 s, well inside the 0.2 s delay.
        Steps(2);
        Tap(); // inside the fade-in delay
        Assert.False(bar.finished);
        Assert.Equal(Vehicle.State.Preparing, vehicle.state);

        Steps(30);
        Tap();
        Assert.True(bar.finished);
        // Taken after the accepted press; the later tap must leave all three as they are.
        var (factor, label, gas) = (bar.endLerp, bar.multiplierText!.text, vehicle.gasStrength);
        Steps(10);
        Tap();
        Assert.Equal(factor, bar.endLerp);
        Assert.Equal(label, bar.multiplierText.text);
        Assert.Equal(gas, vehicle.gasStrength); // the start ran once
        Assert.Equal(new[] { Vehicle.State.Starting }, states);
    }

    [Fact]
    public void The_trinket_swings_out_and_back()
    {
        var anchor = new GameObject("Anchor");
        anchor.transform.position = new Vector3(1, 2, 3);
        var t = new GameObject("Trinket").AddComponent<Trinket>();
        t.follow = anchor.transform;
        // The swing reaches its peak of 25 degrees after 0.2 s, which is 10 steps, and must be
        // back at 0 within the next 20.
        t.DoRotation(0.2f);
        Steps(10);
        Assert.Equal(25f, t.angleZ, 1);
        Steps(20);
        Assert.Equal(0f, t.angleZ, 1);
        Assert.Equal(anchor.transform.position, t.transform.position);
    }

    [Fact]
    public void A_run_goes_through_every_state_in_order()
    {
        vehicle.StartOverride();
        // Kinematic until the launch, so gravity cannot pull the vehicle down the slope while it
        // waits.
        Assert.True(vehicle.body!.isKinematic);
        Steps(10);
        Assert.Equal(Vehicle.State.Preparing, vehicle.state);

        // The finger stays down through ramp and flight, which is what makes the boost burn
        // checked further on.
        finger.Down(new Vector2(640, 360));
        Steps(1);
        Assert.Equal(Vehicle.State.Starting, vehicle.state);
        Assert.False(vehicle.body.isKinematic);
        // One pair for each wheel layer: 8 with the ground and 9 with the ramp. During the start
        // the wheels' colliders pass through the road, leaving the body's box to slide on it.
        Assert.True(Physics.GetIgnoreLayerCollision(8, 10) && Physics.GetIgnoreLayerCollision(9, 12));

        for (int i = 0; i < 400 && vehicle.state == Vehicle.State.Starting; i++) Steps(1);
        Assert.Equal(Vehicle.State.Flying, vehicle.state);
        Assert.False(Physics.GetIgnoreLayerCollision(8, 10));
        Assert.True(vehicle.GetKmsPerHourSpeed() > 30f, $"left the ramp at {vehicle.GetKmsPerHourSpeed()} km/h");
        // The start locks sideways movement and turning about Y; both must be released once the
        // vehicle is in the air.
        Assert.Equal(RigidbodyConstraints.None, vehicle.body.constraints);

        for (int i = 0; i < 600 && vehicle.state == Vehicle.State.Flying; i++) Steps(1);
        Assert.Equal(Vehicle.State.Rolling, vehicle.state);
        Assert.True(vehicle.boostValue < 1.5f, "holding the press should burn boost in the air");

        // Let go so that the gas does not keep the vehicle rolling; it has 3000 steps, or 60 s, to
        // come to rest.
        finger.Up(new Vector2(640, 360));
        for (int i = 0; i < 3000 && vehicle.state == Vehicle.State.Rolling; i++) Steps(1);
        Assert.Equal(Vehicle.State.Completed, vehicle.state);
        Assert.True(vehicle.body.isKinematic);
        Assert.Equal(new[] { Vehicle.State.Starting, Vehicle.State.Flying, Vehicle.State.Rolling, Vehicle.State.Completed }, states);
        Assert.True(vehicle.transform.position.X > 10, $"came to rest at x {vehicle.transform.position.X}");
    }

    [Fact]
    public void A_run_with_a_driver_kept_in_his_seat_still_ends_at_rest()
    {
        var seat = new GameObject("Seat");
        seat.transform.SetParent(vehicle.transform, false);
        var driver = new GameObject("Driver");
        driver.transform.SetParent(seat.transform, false);
        driver.AddComponent<SphereCollider>().radius = 0.2f;
        driver.AddComponent<Rigidbody>();
        // The driver carries a rigidbody and collider of his own inside the vehicle. He starts
        // inactive, and the run must still settle with him in the seat.
        driver.SetActive(false);
        seat.AddComponent<VehicleDriver>().driver = driver;
        vehicle.StartOverride();
        Steps(2);
        Assert.True(VehicleDriver.Exists());
        finger.Down(new Vector2(640, 360));
        Steps(1);
        // The `or` belongs to the `is` pattern, so the limit of 1000 steps holds for both states.
        for (int i = 0; i < 1000 && vehicle.state is Vehicle.State.Starting or Vehicle.State.Flying; i++) Steps(1);
        finger.Up(new Vector2(640, 360));
        for (int i = 0; i < 3000 && vehicle.state == Vehicle.State.Rolling; i++) Steps(1);
        Assert.Equal(Vehicle.State.Completed, vehicle.state);
    }

    [Fact]
    public void A_model_scales_the_scene_tuning_and_the_next_model_starts_from_the_scene_again()
    {
        vehicle.boostStrengthAtLevel = AnimationCurve.Linear(1, 100, 10, 1000);
        vehicle.testVehicle = Templates.Parse("""
            {"name": "Heavy", "components": [{"type": "VehicleHandling", "mass": 1800, "gasFactor": 2,
              "boostSecondsFactor": 0.5, "boostFactor": 3, "angularDragFactor": 2}]}
            """);
        // Mass is replaced by the model's value, the rest is multiplied: gas 12000 * 2 = 24000,
        // boost 1.5 * 0.5 = 0.75, and the curve at level 1 100 * 3 = 300.
        vehicle.BuildVehicle();
        Assert.Equal(1800f, vehicle.body!.mass);
        Assert.Equal(24000f, vehicle.gasStrength);
        Assert.Equal(0.75f, vehicle.boostValue, 4);
        Assert.Equal(300f, vehicle.boostStrengthAtLevel!.Evaluate(1), 2);

        // A model without handling values must bring back the scene's numbers. Factors applied on
        // top of the previous build would leave the gas at 24000.
        vehicle.testVehicle = Templates.Parse("""{"name": "Plain"}""");
        vehicle.BuildVehicle();
        Assert.Equal(1000f, vehicle.body.mass);
        Assert.Equal(12000f, vehicle.gasStrength);
        Assert.Equal(1.5f, vehicle.boostValue, 4);
        Assert.Equal(100f, vehicle.boostStrengthAtLevel!.Evaluate(1), 2);
    }

    [Fact]
    public void Tyre_marks_are_left_on_marked_ground_but_never_on_the_ramp()
    {
        game.level = new GameObject("Level").AddComponent<GameLevel>();
        var wheel = vehicle.GetComponentsInChildren<Wheel>()[0];
        var mark = new GameObject("Trail");
        mark.transform.SetParent(wheel.transform, false);
        wheel.trail = mark.AddComponent<TrailRenderer>();
        wheel.trail.startWidth = 0.2f;
        // The mask lets the ramp through as well, so the layer mask alone cannot explain a clean
        // ramp.
        wheel.trailMask = Helper.Mask(Ramp, Ground);
        vehicle.StartOverride();
        finger.Down(new Vector2(640, 360));
        bool markedRamp = false;
        // `emitting` tells only about the current step, so it is gathered over the whole phase; a
        // single mark on the ramp is enough to fail.
        for (int i = 0; i < 400 && vehicle.state == Vehicle.State.Starting; i++) { Steps(1); markedRamp |= wheel.trail.emitting; }
        Assert.False(markedRamp);
        bool markedGround = false;
        for (int i = 0; i < 1500 && vehicle.state != Vehicle.State.Completed; i++) { Steps(1); markedGround |= wheel.trail.emitting; }
        Assert.True(markedGround);
    }

    [Fact]
    public void Releasing_on_the_ramp_stops_the_gas_and_lights_the_stop_lights()
    {
        var lamp = new GameObject("Lamp");
        lamp.transform.SetParent(vehicle.transform);
        // The lamp switches the object it sits on, so it has to come back on while its own object
        // is inactive.
        lamp.AddComponent<StopLights>().onActivated = lamp;
        vehicle.StartOverride();
        Assert.False(lamp.activeSelf);
        finger.Down(new Vector2(640, 360));
        Steps(1);
        Assert.True(vehicle.isGas);
        finger.Up(new Vector2(640, 360));
        Steps(1);
        Assert.False(vehicle.isGas);
        Assert.True(lamp.activeSelf);
        // Releasing cuts the gas but does not cancel the launch.
        Assert.Equal(Vehicle.State.Starting, vehicle.state);
    }

    [Fact]
    public void No_wheel_touching_means_no_gas_and_no_wheels_at_all_is_warned_about()
    {
        // Destroyed immediately, because `StartOverride` looks for wheels before another frame has
        // passed.
        foreach (var w in vehicle.GetComponentsInChildren<Wheel>()) DestroyImmediate(w.gameObject);
        vehicle.transform.position += new Vector3(0, 10, 0); // clear of the ramp, so only the gas could move it
        vehicle.StartOverride();
        Assert.Contains(log, l => l.Contains("has no wheels"));
        vehicle.body!.useGravity = false;
        finger.Down(new Vector2(640, 360));
        Steps(20);
        Assert.True(PhysicsConvert(vehicle.body.velocity) < 0.01f, $"moved at {vehicle.body.velocity}");
        // Catches a NaN position, as a division by a wheel count of zero could produce.
        Assert.True(float.IsFinite(vehicle.transform.position.X));
    }

    static float PhysicsConvert(Vector3 v) => v.Length();

    static void DestroyImmediate(EngineObject o) => EngineObject.DestroyImmediate(o);

    [Fact]
    public void Upgrades_raise_the_start_values_once()
    {
        game.SetUpgradeLevel(Progression.UpgradeUI.UpgradeType.Engine, 3);
        game.SetUpgradeLevel(Progression.UpgradeUI.UpgradeType.Boost, 2);
        vehicle.gasStrength = 100;
        vehicle.gasUpgrade = 10;
        vehicle.boostValue = 1;
        vehicle.boostUpgrade = 0.5f;
        vehicle.boostStrengthAtLevel = AnimationCurve.Linear(1, 1000, 5, 5000);
        // Level 1 adds nothing, so Engine 3 gives 100 + 2 * 10 = 120 and Boost 2 gives 1 + 0.5 =
        // 1.5. The strength is read from the curve at the boost level: 1000 at 1 and 5000 at 5
        // make 2000 at 2.
        vehicle.HandleStart(0.5f);
        Assert.Equal(0.75f * 120f, vehicle.gasStrength, 3);   // 20 more at Engine 3, three quarters at a 0.5 launch
        Assert.Equal(1.5f, vehicle.boostValue, 3);
        Assert.Equal(2000f, vehicle.boostStrength, 1);
    }

    [Fact]
    public void Impacts_respond_once_per_interval_and_by_strength()
    {
        vehicle.minImpulseVibrationInterval = 0.3f;
        vehicle.HandleImpact(vehicle.heavyVibrationImpulseThreshold);
        Assert.Equal(3, vehicle.lastImpactLevel);
        Steps(5); // 0.1 s later
        vehicle.HandleImpact(vehicle.lightVibrationImpulseThreshold * 2);
        Assert.Equal(3, vehicle.lastImpactLevel);
        Steps(15);
        // By now 0.4 s have passed since the first hit, more than the 0.3 s interval. If this weak
        // hit restarted the interval, the next one, at the same moment, would be dropped and the
        // level would stay 3.
        vehicle.HandleImpact(vehicle.lightVibrationImpulseThreshold * 0.5f); // too weak: ignored, clock untouched
        vehicle.HandleImpact(vehicle.lightVibrationImpulseThreshold);
        Assert.Equal(1, vehicle.lastImpactLevel);
    }

    [Fact]
    public void A_nose_up_rotation_in_flight_has_the_pitch_sign_tricks_expect()
    {
        // Facing +X: nose up is a rotation about the vehicle's right axis that lifts forward.
        var t = vehicle.transform;
        t.eulerAngles = new Vector3(0, 90, 0);
        // Forward rises by sin 30° = 0.5, hence the limit of 0.45. Code that reads the pitch gets
        // 330 and has to take it as -30.
        t.Rotate(new Vector3(-30, 0, 0), Space.Self);
        Assert.True(t.forward.Y > 0.45f);
        Assert.InRange(t.eulerAngles.X, 329f, 331f); // negative pitch, read as 330
    }
}
