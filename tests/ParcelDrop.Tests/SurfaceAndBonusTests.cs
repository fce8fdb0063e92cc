/*
 * Checks what the world does to a moving vehicle and what it pays for. The small fixtures build
 * their own ground, movers or particles and advance a few frames. The larger ones start the
 * shipped scene, launch the vehicle and step frames until it rolls or completes, sampling effects
 * along the way because many of them are gone by the end. Runs that depend on bounces seed the
 * random generator before the game starts, and loops are capped so that a vehicle that never stops
 * fails the test instead of hanging it.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;
using ParcelDrop.World;

namespace ParcelDrop.Tests;

/// Pick-up lines laid along a spawner's axis on the ground below it.
public class PickupLineTests : GameTest
{
    /// <summary>
    /// Returns the spawner still inactive, so a test can move it or change its values before
    /// activating it. The ground box is 1 high and centred at -0.5, which puts its top at y = 0,
    /// and 400 wide, so it reaches from x = -200 to 200.
    /// </summary>
    CollectableSpawner Line(float length, float interval)
    {
        var ground = new GameObject("Ground") { layer = 10 };
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
        // Built inactive: the line is laid as the spawner wakes, as a level's is when it is made.
        var spawnerGo = new GameObject("Line");
        spawnerGo.SetActive(false);
        spawnerGo.transform.position = new Vector3(0, 20, 0);
        spawnerGo.transform.localEulerAngles = new Vector3(0, 90, 0); // forward along +X
        var item = new GameObject("Pickup");
        item.AddComponent<Collectable>();
        item.SetActive(false);
        var s = spawnerGo.AddComponent<CollectableSpawner>();
        s.length = length;
        s.interval = interval;
        s.targetAmplitude = 0;
        s.template = item;
        // Has to match the ground's layer 10, or the spawner would find nothing below its points.
        s.layerMask = 1 << 10;
        return s;
    }

    [Theory]
    [InlineData(10f, 2f, new[] { 0f, 2f, 4f, 6f, 8f })]
    [InlineData(5f, 2f, new[] { 0f, 2f, 4f })]  // 2.5 steps: the partial one is left out
    [InlineData(9f, 3f, new[] { 0f, 3f, 6f })]  // the end point itself is never used
    public void Pickups_lie_at_every_interval_short_of_the_end(float length, float interval, float[] expected)
    {
        var s = Line(length, interval);
        s.gameObject.SetActive(true);
        Frames(2);
        var xs = new List<float>();
        // Only active children count as laid pick-ups, and each of them must rest on the ground's
        // top at y = 0.
        for (int i = 0; i < s.transform.childCount; i++)
        {
            var c = s.transform.GetChild(i);
            if (!c.gameObject.activeSelf) continue;
            xs.Add(c.position.X);
            Assert.Equal(0f, c.position.Y, 3);  // on the ground, not at the spawner's height
        }
        // The order of the children is not part of what is tested, so the positions are sorted
        // before they are compared one by one.
        xs.Sort();
        Assert.Equal(expected.Length, xs.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], xs[i], 3);
        Assert.Equal(expected.Length, s.placed);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void A_spacing_of_zero_or_less_places_nothing_and_says_so(float interval)
    {
        var s = Line(10f, interval);
        s.gameObject.SetActive(true);
        Frames(2);  // would never return if it looped on
        Assert.Equal(0, s.placed);
        Assert.Contains(log, l => l.Contains("[CollectableSpawner]") && l.Contains("nothing placed"));
    }

    [Fact]
    public void Points_without_ground_below_are_skipped()
    {
        var s = Line(10f, 2f);
        // With a step of 2 the points fall at x = 197, 199, 201, 203 and 205; the first two have
        // ground below, the other three are past its edge, so 2 are placed.
        s.transform.position = new Vector3(197, 20, 0);  // the ground ends at x = 200
        s.gameObject.SetActive(true);
        Frames(2);
        Assert.Equal(2, s.placed);
    }
}

/// Small world movers and layout pickers.
public class WorldMoverTests : GameTest
{
    [Fact]
    public void A_floating_object_is_back_at_its_start_after_each_pair_of_legs()
    {
        var go = new GameObject("Balloon");
        go.transform.position = new Vector3(3, 4, 5);
        var f = go.AddComponent<Floating>();
        // Starting at y = 4 with an offset of 2, the far end of a leg is y = 6, and the object
        // turns back there.
        f.floatOffset = new Vector3(0, 2, 0);
        f.duration = 1f;
        // One frame lets the component start; the 60 that follow then make up one leg of one
        // second.
        Frames(1);
        Frames(60);
        Assert.Equal(6f, go.transform.position.Y, 2);  // at the far end after one leg
        Frames(60);
        // Frame steps do not land exactly on the turn; the easing is flat there.
        Assert.True(Vector3.Distance(new Vector3(3, 4, 5), go.transform.position) < 5e-3f);
        // Four more legs, that is two more pairs, so an error that added up from pair to pair
        // would show.
        Frames(240);
        Assert.True(Vector3.Distance(new Vector3(3, 4, 5), go.transform.position) < 5e-3f, "no drift over the pairs");
    }

    [Fact]
    public void Rolling_turns_its_speed_in_degrees_per_frame_and_eases_to_a_new_speed()
    {
        var go = new GameObject("Wheel");
        var r = go.AddComponent<Rolling>();
        r.RotationSpeed = 2f;
        r.Direction = Vector3.UnitY;
        Frames(1);
        var before = go.transform.localEulerAngles.Y;
        // Ten frames at 2 degrees each make 20. The difference is taken as an angle, so passing
        // 360 on the way would not spoil it.
        Frames(10);
        Assert.Equal(20f, Mathf.DeltaAngle(before, go.transform.localEulerAngles.Y), 1);
        // The change takes half a second, about 30 frames, so after 40 it has to be finished and
        // sitting on the target speed.
        r.DoSpeed(10f, 0.5f);
        Frames(40);
        Assert.Equal(10f, r.RotationSpeed, 3);
    }

    [Fact]
    public void A_desktop_window_has_no_cut_out_and_shows_the_plain_layout()
    {
        var with = new GameObject("WithSafe");
        var without = new GameObject("WithoutSafe");
        without.SetActive(false);
        var s = new GameObject("Picker").AddComponent<SomeScript>();
        // The two objects start in the opposite of the expected state, so the check passes only if
        // the picker really switches both.
        s.WithSafeScreen = with;
        s.WithoutSafeScreen = without;
        Frames(1);
        Assert.False(with.activeSelf);
        Assert.True(without.activeSelf);
    }
}

/// The ground's answer to the vehicle, paid hits and pick-ups, in the shipped game scene.
public class SurfaceAndBonusTests : ShippedSceneTest
{
    /// <summary>
    /// Takes the first collider found under the vehicle's body, so a hit handed to a bonus is
    /// recognised as coming from the vehicle.
    /// </summary>
    static Collider VehicleCollider(Vehicle v) => v.body!.gameObject.GetComponentInChildren<Collider>()!;

    /// <summary>
    /// Has no collider of its own: the tests call HandleHit directly, so physics cannot add a hit
    /// they did not ask for.
    /// </summary>
    static CollisionBonus Bonus(int money, Vector3 at)
    {
        var go = new GameObject("Bonus");
        go.transform.position = at;
        var b = go.AddComponent<CollisionBonus>();
        b.money = money;
        return b;
    }

    /// <summary>
    /// Each row gives the bonus money, the number of hits, whether the run ends first, and the
    /// money expected. In the second row three hits on a 30 bonus pay 30, not 90.
    /// </summary>
    [Theory]
    [InlineData(30, 1, false, 30)]
    [InlineData(30, 3, false, 30)]  // the same object hit again pays once
    [InlineData(0, 1, false, 0)]    // nothing to pay, but still marked as hit
    [InlineData(30, 1, true, 0)]    // after the run is over nothing is paid
    public void A_bonus_pays_once_through_the_run_and_never_after_it_ends(int money, int hits, bool completedFirst, int paid)
    {
        var game = StartGame();
        var v = Launch(game);
        if (completedFirst) v.HandleFinishImpact();
        var tricks = game.tricks!;
        // Earnings may already hold money for the launch speed, so the bonus is measured as a
        // difference. The destruction total is compared directly, as nothing has been hit yet.
        int before = tricks.earnedMoney, labels = CountLabels(game);
        var b = Bonus(money, v.transform.position + new Vector3(5, 0, 0));
        for (int i = 0; i < hits; i++) b.HandleHit(VehicleCollider(v));
        // Holds in all four rows, also where nothing is paid: being marked as hit does not depend
        // on the money.
        Assert.True(b.bonused);
        Assert.Equal(paid, tricks.earnedMoney - before);
        Assert.Equal(paid, tricks.destructionsMoney);
        Assert.Equal(paid > 0 ? 1 : 0, CountLabels(game) - labels);
    }

    [Fact]
    public void Loose_bodies_and_colliders_without_a_body_never_pay()
    {
        var game = StartGame();
        Launch(game);
        // One collider has a body that is not the vehicle's, the other has no body at all. Both
        // must be turned away without using up the bonus, so the vehicle could still earn it.
        var loose = new GameObject("LooseWheel");
        loose.AddComponent<Rigidbody>();
        var col = loose.AddComponent<SphereCollider>();
        var wall = new GameObject("Wall").AddComponent<BoxCollider>();
        Frames(1);
        var b = Bonus(40, Vector3.Zero);
        b.HandleHit(col);
        b.HandleHit(wall);
        Assert.False(b.bonused);
        Assert.Equal(0, game.tricks!.destructionsMoney);
    }

    [Fact]
    public void A_tree_hit_outside_the_new_year_shows_no_tree_label()
    {
        var game = StartGame();
        var v = Launch(game);
        // Worth no money, so a money label cannot appear and any new label would have to be the
        // tree's.
        var b = Bonus(0, v.transform.position);
        b.isTree = true;
        int labels = CountLabels(game);
        b.HandleHit(VehicleCollider(v));
        Assert.True(b.bonused);
        Assert.Equal(labels, CountLabels(game));
    }

    /// <summary>
    /// Counts active children only, so labels that are switched off but still in the container do
    /// not add to the number.
    /// </summary>
    static int CountLabels(Game game)
    {
        var box = game.ui!.hud!.collectedContainer!;
        int n = 0;
        for (int i = 0; i < box.childCount; i++) if (box.GetChild(i).gameObject.activeSelf) n++;
        return n;
    }

    [Fact]
    public void A_whole_run_collects_pickups_and_a_bonus_and_the_bonus_is_in_its_earnings()
    {
        // Seeded before the game starts, so the random choices made while the level is built and
        // during the run repeat from one test run to the next.
        Rng.Seed(7);
        var game = StartGame();
        var surface = game.level!.surfaceEffects;
        Assert.NotNull(surface);
        var v = Launch(game);
        Until(() => v.state == Vehicle.State.Rolling, 600, "never landed");
        // A crate straight ahead of the rolling vehicle, so the hit does not hang on how it bounces.
        var crate = game.level.transform.Find("Effects/BonusCrate1")!.gameObject.GetComponent<Rigidbody>()!;
        var ahead = v.body!.velocity with { Y = 0 };
        // Puts the crate 6 units ahead along the horizontal direction of travel. Height is removed
        // from the velocity first, or a bouncing vehicle would place it above or below its path.
        // The vehicle must still be moving, as a zero vector has no direction.
        crate.MovePosition(v.body.position + Vector3.Normalize(ahead) * 6f);
        int mostLabels = 0;
        // At 60 frames a second this allows 30 seconds of play, 1800 frames; the state check after
        // the loop reports a run that did not end in time.
        for (int i = 0; i < 60 * 30 && v.state != Vehicle.State.Completed; i++)
        {
            rt.Frame(1.0 / 60);
            // The highest count is kept because labels may have vanished by the time the run is
            // over.
            mostLabels = Math.Max(mostLabels, CountLabels(game));
        }
        Assert.Equal(Vehicle.State.Completed, v.state);
        var t = game.tricks!;
        Assert.True(t.pickupsCollected > 0, "the run rolls through a line of pick-ups");
        Assert.True(t.destructionsMoney > 0, "the run hits a bonus crate");
        Assert.True(mostLabels > 0, "paid hits and pick-ups pop labels on the HUD");
        // Worked out again from the counts and unit prices, so the sum below does not lean on a
        // total kept by the code under test.
        int tricksMoney = t.totalBackFlips * t.moneyPerBackFlip + t.totalForwardFlips * t.moneyPerForwardFlip + t.totalBarrelFlips * t.moneyPerBarrelRoll;
        // Earnings are exactly these five parts. Pick-ups have no term here, so collecting them
        // must not change this figure.
        Assert.Equal(t.launchSpeedEarnings + t.landingDistanceEarnings + t.finishDistanceEarnings + tricksMoney + t.destructionsMoney, t.earnedMoney);
        Assert.True(surface!.impactsSpawned > 0, "the landing threw up dust");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sliding_switches_the_dust_and_only_with_sound_on_the_sound(bool soundOn)
    {
        Rng.Seed(7);
        var game = StartGame();
        var surface = game.level!.surfaceEffects!;
        if (!soundOn)
        {
            game.sound!.isSettingEnabled = false;
            // Changing the field alone tells nobody; the event passes the new setting on. Both
            // happen before the launch, so the whole run is played without sound.
            game.sound.onSettingUpdated.Invoke();
        }
        var v = Launch(game);
        bool dustSeen = false, soundWhileSliding = false;
        for (int i = 0; i < 60 * 30 && v.state != Vehicle.State.Completed; i++)
        {
            rt.Frame(1.0 / 60);
            // Dust and sound are sampled only in frames that slide. One frame with either is
            // enough, as the flags collect over the run.
            if (!surface.wasSliding) continue;
            dustSeen |= surface.slideEffect!.emissionEnabled;
            soundWhileSliding |= surface.slideSource!.isPlaying;
        }
        // Gives the surface effects time to notice that the run is over, after which sliding, dust
        // and sound must all be off, even when sound is enabled.
        Frames(2);
        Assert.True(dustSeen, "the roll-out slides along the ground");
        Assert.Equal(soundOn, soundWhileSliding);
        Assert.False(surface.wasSliding);
        Assert.False(surface.slideEffect!.emissionEnabled);
        Assert.False(surface.slideSource!.isPlaying);
    }

    [Fact]
    public void The_finish_wall_ends_the_run_where_it_is_hit_stops_the_camera_and_sounds_once()
    {
        var game = StartGame();
        var v = Launch(game);
        var finish = EngineObject.FindObjectOfType<ImpactEffect>()!;
        Assert.False(finish.sfxPlayed);
        // Moves the finish to where the vehicle will be in a tenth of a second: at 40 units a
        // second that is 4 units ahead. Its origin is set 12 units lower than that point.
        finish.transform.position = v.transform.position + v.body!.velocity * 0.1f - new Vector3(0, 12, 0);
        Until(() => v.state == Vehicle.State.Completed, 120, () => $"the wall was never hit: {v.state} at {v.transform.position}");
        Assert.Equal(Vehicle.EndReason.Finish, v.endReason);
        Assert.Null(game.cameraController!.followTarget);
        // The body stays under physics after the finish, so the vehicle is not frozen where it
        // hit.
        Assert.False(v.body.isKinematic);
        Assert.True(finish.sfxPlayed);
        Assert.True(finish.spawned > 0);
        // Taken right after the hit; 150 frames later the rotation must differ, which shows the
        // orbit really turns the camera and does not only have a speed.
        var rig = game.cameraController.transform.rotation;
        Frames(150);
        Assert.True(game.cameraController.finishRolling!.RotationSpeed > 0, "the camera starts its end orbit");
        Assert.NotEqual(rig, game.cameraController.transform.rotation);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1e12f, false)]  // below the object's own threshold: no effect at all, not the level's instead
    public void Landing_on_an_object_with_its_own_impact_leaves_the_ground_dust_out(float threshold, bool ownEffect)
    {
        Rng.Seed(7);
        var game = StartGame();
        var surface = game.level!.surfaceEffects!;
        var v = Launch(game);
        // A deck under the end of the flight, so the first touch-down is on it.
        var deck = new GameObject("Deck") { layer = 10 };
        // The deck is 1 high and centred at 3.5, so its top is at y = 4, and it reaches from x =
        // 60 to 140. The height check after landing proves that the vehicle came down on it and
        // not on the ground.
        deck.transform.position = new Vector3(100, 3.5f, 0);
        deck.AddComponent<BoxCollider>().size = new Vector3(80, 1, 40);
        var dust = new GameObject("DeckDust");
        dust.AddComponent<ParticleSystem>();
        dust.SetActive(false);
        var impact = deck.AddComponent<ImpactEffect>();
        // With 0 the landing is strong enough to show the deck's effect; with 1e12 it is not. The
        // ground's dust must stay out in both cases.
        impact.threshold = threshold;
        impact.effectPrefab = dust;
        Until(() => v.state == Vehicle.State.Rolling, 600, "never landed");
        Assert.True(v.transform.position.Y > 3.5f, $"landed off the deck at {v.transform.position}");
        Assert.Equal(0, surface.impactsSpawned);
        Assert.Equal(ownEffect, impact.spawned > 0);
    }

    [Fact]
    public void Wheels_draw_their_marks_in_the_colour_of_the_ground_and_spin_with_speed()
    {
        Rng.Seed(7);
        var game = StartGame();
        var v = Launch(game);
        Until(() => v.state == Vehicle.State.Rolling, 600, "never landed");
        var colour = game.level!.surfaceEffects!.wheelTrailColor;
        bool marked = false, spun = false;
        // Watches four seconds of rolling. A wheel may leave the ground or lose its trail in
        // single frames, so one matching frame from one wheel is enough.
        for (int i = 0; i < 240; i++)
        {
            rt.Frame(1.0 / 60);
            foreach (var w in v.wheels)
            {
                // Both ends of the trail must have the ground's colour, or the mark would fade
                // into another one along its length.
                if (w.trail != null && w.trail.emitting) marked |= w.trail.startColor == colour && w.trail.endColor == colour;
                spun |= w.rolling != null && w.rolling.RotationSpeed > 1f;
            }
        }
        Assert.True(marked, "a wheel on the ground leaves a mark of the ground's colour");
        Assert.True(spun, "the wheel meshes turn while the vehicle moves");
    }
}

/// Speed lines: they grow with speed between the two marks and leave with the flight.
public class SpeedLinesTests : GameTest
{
    /// <summary>
    /// The rate is the share of the way from 20 to 30, times the full rate of 50: at 25 that is 0.5
    /// * 50 = 25. Below and above the marks it is held at 0 and 50.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f)]   // below minSpeed
    [InlineData(20f, 0f)]   // at minSpeed
    [InlineData(25f, 25f)]  // half way
    [InlineData(30f, 50f)]  // at maxSpeed
    [InlineData(60f, 50f)]  // beyond it
    public void The_rate_follows_speed_between_the_marks(float speed, float rate)
    {
        var body = new GameObject("Body").AddComponent<Rigidbody>();
        // Without gravity the speed at the measured frame is exactly the one set.
        body.useGravity = false;
        var fx = new GameObject("Lines");
        var ps = fx.AddComponent<ParticleSystem>();
        // This is the full rate. It is set before the first frame, because from then on the effect
        // writes the same field to follow the speed; the last check expects maxParticles to have
        // kept the 50.
        ps.rateOverTime = 50f;
        var s = fx.AddComponent<ParcelDrop.Vehicles.SpeedEffect>();
        s.target = body;
        s.particles = ps;
        s.minSpeed = 20f;
        s.maxSpeed = 30f;
        Frames(1);
        body.velocity = new Vector3(0, 0, speed);
        Frames(1);
        Assert.Equal(rate, ps.rateOverTime, 2);
        Assert.Equal(50f, s.maxParticles);
    }
}

/// <summary>
/// Covers the link to the vehicle, which the test above leaves out: the lines are created with the
/// launch, keep to the body's position and are removed on landing.
/// </summary>
public class SpeedLinesInFlightTests : ShippedSceneTest
{
    [Fact]
    public void The_speed_lines_fly_with_the_vehicle_and_go_when_it_lands()
    {
        var game = StartGame();
        var v = Launch(game);
        var lines = v.speedEffect;
        Assert.NotNull(lines);
        Frames(10);
        Assert.True(lines!.particles!.rateOverTime > 0, "a launch is fast enough for speed lines");
        Assert.True(Vector3.Distance(lines.transform.position, v.body!.position) < 0.01f);
        Until(() => v.state == Vehicle.State.Rolling, 600, "never landed");
        Frames(1);
        // The variable is never reassigned, so this can only hold because a destroyed engine
        // object compares equal to null.
        Assert.True(lines == null, "the speed lines are gone after the landing");
    }
}
