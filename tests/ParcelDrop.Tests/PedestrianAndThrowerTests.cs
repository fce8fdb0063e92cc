/*
 * Checks how a pedestrian reacts to an approaching vehicle, how its spawner fills or removes
 * itself, and how throwers, trains of copies and the throw area keep time. The tests build small
 * object trees by hand, set the public fields and run Frames so that components can start before
 * anything is asserted. Pedestrian.UpdateCustom and Thrower.UpdateTime are called directly, with
 * the vehicle's motion and the elapsed time as plain arguments, so no real vehicle is needed.
 * ThrowAreaTests is the exception: it launches the shipped game, because the area has to tell the
 * vehicle's own body from others.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.World;

namespace ParcelDrop.Tests;

/// Pedestrians that notice and dodge the vehicle, throwers and trains of copies.
public class PedestrianTests : GameTest
{
    /// <summary>
    /// Builds a walker with an animated body as its child and known thresholds: 2 s and 30 degrees
    /// for noticing, 1 s and 20 degrees for jumping. The closing frame lets the components start,
    /// so callers can use p.animator at once.
    /// </summary>
    Pedestrian Walker(Vector3 at)
    {
        var go = new GameObject("Pedestrian");
        go.transform.position = at;
        var body = new GameObject("Body");
        body.transform.SetParent(go.transform);
        body.AddComponent<PedestrianAnimator>().body = body.transform;
        var p = go.AddComponent<Pedestrian>();
        p.awareAngle = 30f;
        p.awareTimeTo = 2f;
        p.jumpAngle = 20f;
        p.jumpTimeTo = 1f;
        Frames(1);
        return p;
    }

    [Fact]
    public void A_vehicle_at_10_per_second_is_noticed_at_15_and_dodged_once_closer_than_10()
    {
        // At speed 10 a gap of 15 is 1.5 s away: inside the 2 s for noticing, outside the 1 s for
        // jumping.
        var p = Walker(new Vector3(15, 0, 0));
        var at = p.transform.position;
        var velocity = new Vector3(10, 0, 0);
        // Placed from the position after the first frame, so the gap is 15 even if that frame
        // moved the walker.
        var vehicle = new Vector3(at.X - 15f, 0, at.Z);
        p.UpdateCustom(vehicle, velocity);
        Assert.True(p.isAwared);
        Assert.False(p.isJumped);
        Assert.Equal(PedestrianAnimator.State.Aware, p.animator!.state);

        float dodgedAt = -1f;
        // The gap shrinks by 0.2 a step, so 10 is reached after about 25 steps. The cap of 100
        // ends the loop if the walker never dodges.
        for (int step = 0; step < 100 && dodgedAt < 0; step++)
        {
            vehicle.X += 10f * 0.02f;
            var d = p.transform.position - vehicle;
            p.UpdateCustom(vehicle, velocity);
            if (p.isJumped) dodgedAt = d.Length();
            else Assert.True(d.Length() >= 10f - 1e-3f, $"not dodged at {d.Length()}");
        }
        // One step covers 0.2, so the first gap below 10 lies between 9.8 and 10; the lower bound
        // leaves room for rounding.
        Assert.InRange(dodgedAt, 9.7f, 10f);
        Assert.Contains(p.animator.state, new[] { PedestrianAnimator.State.JumpLeft, PedestrianAnimator.State.JumpRight });

        // Inert afterwards; the hop carries it 4 to the side.
        var before = p.transform.position;
        p.UpdateCustom(vehicle, velocity);
        Frames(70);
        var moved = p.transform.position - before;
        Assert.Equal(4f, new Vector2(moved.X, moved.Z).Length(), 1);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.2f)]
    public void A_stationary_vehicle_never_makes_a_pedestrian_notice_or_dodge(float distance)
    {
        var p = Walker(new Vector3(0, 0, 0));
        // Without velocity the vehicle never arrives, so nearness alone must not set either flag,
        // however often it is asked.
        for (int i = 0; i < 200; i++) p.UpdateCustom(p.transform.position + new Vector3(distance, 0, 0), Vector3.Zero);
        Assert.False(p.isAwared);
        Assert.False(p.isJumped);
    }

    [Fact]
    public void A_pedestrian_far_from_the_vehicle_freezes_with_its_animation_off()
    {
        var p = Walker(new Vector3(0, 0, 0));
        var at = p.transform.position;
        // At 300 the animator goes off; at 100 it comes back on, although that vehicle drives
        // across along Z and not at the walker.
        p.UpdateCustom(new Vector3(300, 0, 0), new Vector3(-10, 0, 0));
        Assert.False(p.animator!.enabled);
        Assert.Equal(at, p.transform.position);
        p.UpdateCustom(new Vector3(100, 0, 0), new Vector3(0, 0, 10));
        Assert.True(p.animator.enabled);
    }

    [Fact]
    public void A_switched_off_spawner_removes_itself()
    {
        // The switch is static and outlives a test, so both spawner tests set it themselves before
        // the spawner's first frame.
        PedestrianSpawner.pedestriansEnabled = false;
        var go = new GameObject("Spawner");
        go.AddComponent<SphereCollider>().radius = 2f;
        go.AddComponent<PedestrianSpawner>();
        Frames(2);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_switched_on_spawner_of_radius_2_makes_seven_attempts()
    {
        PedestrianSpawner.pedestriansEnabled = true;
        var ground = new GameObject("Ground") { layer = 10 };
        // The box is 1 high and centred at -0.5, so its top lies at y = 0, 10 below the spawner.
        // At 100 wide it catches the whole radius, and no attempt fails for want of ground.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        var go = new GameObject("Spawner");
        go.transform.position = new Vector3(0, 10, 0);
        go.AddComponent<SphereCollider>().radius = 2f;
        var s = go.AddComponent<PedestrianSpawner>();
        s.prefabs = new[] { Templates.Parse("""{ "name": "P", "children": [ { "name": "Body", "components": [ { "type": "PedestrianAnimator" } ] } ], "components": [ { "type": "Pedestrian" } ] }""") };
        Frames(2);
        Assert.Equal(7, s.pedestrians!.Count);
        Assert.Null(go.GetComponent<SphereCollider>());
    }
}

public class ThrowerTests : GameTest
{
    [Fact]
    public void A_thrower_at_interval_half_a_second_throws_on_the_25th_step_of_0_02_and_keeps_the_remainder()
    {
        var go = new GameObject("Thrower");
        var t = go.AddComponent<Thrower>();
        t.interval = 0.5f;
        t.itemPrefab = Templates.Parse("""{ "name": "Box" }""");
        // 24 steps add up to 0.48, still short of 0.5; the next one reaches it. The range on
        // currentTime below absorbs the rounding of repeated float additions.
        for (int i = 1; i <= 24; i++) t.UpdateTime(0.02f, Vector3.Zero, Vector3.Zero);
        Assert.Equal(0, t.thrownCount);
        t.UpdateTime(0.02f, Vector3.Zero, Vector3.Zero);
        Assert.Equal(1, t.thrownCount);
        Assert.InRange(t.currentTime, 0f, 0.001f);
        Assert.Equal(1, go.transform.childCount);
        // One throw per call at most, the rest carried over.
        t.UpdateTime(1.2f, Vector3.Zero, Vector3.Zero);
        Assert.Equal(2, t.thrownCount);
        // Nearly 0 + 1.2 - 0.5 leaves 0.7. That is more than another interval, yet the second
        // throw has to wait for the next call.
        Assert.InRange(t.currentTime, 0.699f, 0.701f);
    }

    [Fact]
    public void A_thrown_body_moves_with_the_vehicle_and_is_pushed_along_the_throwers_forward_axis()
    {
        var go = new GameObject("Thrower");
        // A yaw of 90 degrees turns forward from +Z to +X, which keeps the push apart from the
        // vehicle's motion along Z.
        go.transform.rotation = Euler.ToQuaternion(0, 90, 0);
        var t = go.AddComponent<Thrower>();
        t.interval = 0.1f;
        // No scatter, so the item must appear exactly at the position passed to UpdateTime.
        t.radius = 0f;
        t.throwForce = 20f;
        t.itemPrefab = Templates.Parse("""{ "name": "Box", "components": [ { "type": "BoxCollider" }, { "type": "Rigidbody", "mass": 2 } ] }""");
        t.UpdateTime(0.1f, new Vector3(0, 7, 5), new Vector3(3, 4, 5));
        var box = go.transform.GetChild(0);
        Assert.True(Vector3.Distance(new Vector3(3, 4, 5), box.position) < 1e-4f);
        var rb = box.gameObject.GetComponent<Rigidbody>()!;
        // (0, 0, 5) of the vehicle's flat speed plus 20 / 2 along +X.
        Assert.True(Vector3.Distance(new Vector3(10, 0, 5), rb.velocity) < 1e-3f, $"{rb.velocity}");
    }

    [Fact]
    public void An_item_whose_time_is_up_goes_and_is_thrown_again_instead_of_a_new_one()
    {
        var go = new GameObject("Thrower");
        var t = go.AddComponent<Thrower>();
        t.interval = 0.1f;
        t.radius = 0f;
        t.itemLifetime = 0.5f;
        t.itemPrefab = Templates.Parse("""{ "name": "Box", "components": [ { "type": "BoxCollider" }, { "type": "Rigidbody", "mass": 2 } ] }""");
        Frames(1, 0.02);
        t.UpdateTime(0.1f, Vector3.Zero, new Vector3(0, 5, 0));
        var first = go.transform.GetChild(0).gameObject;
        // A spin that must not survive the reuse below.
        first.GetComponent<Rigidbody>()!.angularVelocity = new Vector3(0, 9, 0);
        // 40 frames of 0.02 make 0.8 s, past the lifetime of 0.5. The item is then switched off
        // but stays a child, which is what allows its reuse.
        Frames(40, 0.02);
        Assert.False(first.activeSelf);
        t.UpdateTime(0.1f, new Vector3(0, 0, 4), new Vector3(2, 5, 0));
        Assert.Equal(1, go.transform.childCount);
        Assert.True(first.activeSelf);
        Assert.True(Vector3.Distance(new Vector3(2, 5, 0), first.transform.position) < 1e-4f);
        var rb = first.GetComponent<Rigidbody>()!;
        Assert.Equal(Vector3.Zero, rb.angularVelocity);
    }

    [Fact]
    public void A_train_shows_its_copies_one_interval_apart()
    {
        var parent = new GameObject("Parent");
        var car = new GameObject("Wagon");
        car.transform.SetParent(parent.transform);
        var dup = car.AddComponent<DuplicateWithInterval>();
        dup.amount = 3;
        dup.interval = 1f;
        Frames(1, 0.02);
        // The wagon itself plus its three copies.
        Assert.Equal(4, parent.transform.childCount);
        Assert.True(car.activeSelf);
        // 0 means not seen yet, so only the first frame in which a copy is active gets recorded.
        var seen = new float[3];
        for (int i = 0; i < 250; i++)
        {
            Frames(1, 0.02);
            for (int k = 0; k < 3; k++)
                if (seen[k] == 0 && dup.items[k].activeSelf) seen[k] = Time.time;
        }
        // Copy k is due k + 1 intervals after the start: 1, 2 and 3 s. The extra 0.05 covers the
        // frames between the due time and the look.
        for (int k = 0; k < 3; k++) Assert.InRange(seen[k], k + 1f, k + 1.05f);
        // A copy that kept the component would start making copies of its own.
        Assert.All(dup.items, c => Assert.Null(c.GetComponent<DuplicateWithInterval>()));
    }
}

/// The throw area in the shipped game, with the real vehicle in the air.
public class ThrowAreaTests : ShippedSceneTest
{
    [Fact]
    public void Two_vehicle_colliders_in_one_step_advance_the_throwers_once()
    {
        var game = StartGame();
        var vehicle = Launch(game);
        var body = vehicle.body!;
        var go = new GameObject("Area");
        go.AddComponent<BoxCollider>().isTrigger = true;
        var child = new GameObject("Thrower");
        child.transform.SetParent(go.transform);
        var thrower = child.AddComponent<Thrower>();
        // Far longer than the test runs, so no throw takes anything off currentTime and it shows
        // the plain sum of the ticks.
        thrower.interval = 100f;
        var area = go.AddComponent<ThrowArea>();
        Frames(1);
        Assert.Single(area.throwers);

        // Clearing the flag stands for a new physics step. The first Stay adds 0.02 and the
        // second, in the same step, must add nothing.
        area.ticked = false;
        area.Stay(body);
        area.Stay(body);
        Assert.Equal(0.02f, thrower.currentTime, 5);
        // Another body (a lost piece, a crate) advances nothing.
        area.ticked = false;
        area.Stay(new GameObject("Crate").AddComponent<Rigidbody>());
        Assert.Equal(0.02f, thrower.currentTime, 5);
    }
}
