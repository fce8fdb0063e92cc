/*
 * Breaks a fence in several ways and checks the fence, its pieces, the sounds and the run's tally.
 * The constructor sets up a vehicle at x -4, the fence at x 0 and an inactive group of pieces,
 * which the fence switches on when it breaks. Some tests send a body through with real physics
 * steps, others call the handlers directly. Both ways lead to the same broken state, which holds
 * until Reset.
 */
using System.Numerics;
using ParcelDrop.Audio;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;
using ParcelDrop.World;

namespace ParcelDrop.Tests;

/// Props that break into loose pieces: who breaks them, what the pieces get, and that a broken
/// prop stays broken.
public class DestructibleTests : GameTest
{
    readonly Game game;
    readonly Vehicle vehicle;
    readonly GameObject prop, pieces;
    readonly Destructible destructible;
    readonly Probe probe;

    /// Counts the trigger entries its object hears.
    public sealed class Probe : Component
    {
        public int entered;
        protected override void OnTriggerEnter(Collider other) => entered++;
    }

    public DestructibleTests()
    {
        var g = new GameObject("Game");
        game = g.AddComponent<Game>();
        // No effects: every key played shows up in the log as unknown, which is what we count.
        game.sound = g.AddComponent<AudioManager>();
        game.sound.Init();

        var v = new GameObject("Vehicle");
        v.transform.position = new Vector3(-4, 1, 0);
        v.AddComponent<BoxCollider>().size = new Vector3(1, 1, 2);
        var body = v.AddComponent<Rigidbody>();
        body.mass = 100;
        // Without gravity the body keeps its height of 1 on the way to the fence and meets it
        // squarely.
        body.useGravity = false;
        vehicle = v.AddComponent<Vehicle>();
        game.vehicle = vehicle;

        prop = new GameObject("Fence");
        prop.transform.position = new Vector3(0, 1, 0);
        prop.AddComponent<BoxCollider>().size = new Vector3(0.3f, 1.2f, 3f);
        // A bonus comes before the prop: the prop hides itself in the same callback.
        probe = prop.AddComponent<Probe>();
        destructible = prop.AddComponent<Destructible>();
        destructible.destructionSfx = "shatter_wood";
        destructible.partsSoundColliderSfx = "piece_wood";
        destructible.partsSoundColliderThreshold = 3f;
        pieces = new GameObject("FencePieces");
        pieces.transform.position = prop.transform.position;
        // The planks sit at local heights -0.4, 0 and 0.4 and are 0.2 high, so they start 0.2
        // apart and do not push each other away.
        for (int i = 0; i < 3; i++)
        {
            var p = new GameObject("Plank" + i);
            p.transform.SetParent(pieces.transform, false);
            p.transform.localPosition = new Vector3(0, -0.4f + 0.4f * i, 0);
            p.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.2f, 3f);
            p.AddComponent<Rigidbody>().mass = 2;
        }
        // A fixed piece among the loose ones, so the test can check that pieces are treated by
        // whether they are kinematic.
        var post = new GameObject("Post");
        post.transform.SetParent(pieces.transform, false);
        post.transform.localPosition = new Vector3(0, 0, 3);
        post.AddComponent<BoxCollider>();
        post.AddComponent<Rigidbody>().isKinematic = true;
        pieces.SetActive(false);
        destructible.parts = pieces;
        Frames(1, 0.02);
    }

    /// <summary>
    /// Contains also matches a longer key that begins with this one, so keys counted here must not
    /// be prefixes of one another.
    /// </summary>
    int Played(string key) => log.Count(l => l.Contains("sound effect with key: " + key));

    /// A body sent through the prop at 10 units a second.
    void SendThrough(Rigidbody body)
    {
        // The 60 steps of 0.02 below make 1.2 seconds, so an unhindered body gets from x -4 to
        // about 8, well past the fence at 0. Setting the position first lets any body be sent,
        // wherever it was.
        body.transform.position = new Vector3(-4, 1, 0);
        body.velocity = new Vector3(10, 0, 0);
        for (int i = 0; i < 60; i++) Frames(1, 0.02);
    }

    [Fact]
    public void The_vehicle_through_the_trigger_breaks_the_prop_into_pieces_with_their_own_sounds()
    {
        Assert.True(prop.GetComponent<BoxCollider>()!.isTrigger);
        SendThrough(vehicle.body!);
        Assert.True(destructible.IsDestroyed);
        Assert.False(prop.activeSelf);
        Assert.True(pieces.activeSelf);
        Assert.Equal(1, Played("shatter_wood"));
        Assert.Equal(1, RunTally.broken);
        Assert.Equal(1, probe.entered);
        foreach (var rb in pieces.GetComponentsInChildren<Rigidbody>())
        {
            // Loose pieces are set up when the prop breaks: smoothed motion, speculative contacts,
            // and a sound collider with the prop's key and threshold. The kinematic post gets no
            // sound.
            var sound = rb.GetComponent<SoundCollider>();
            if (rb.isKinematic) { Assert.Null(sound); continue; }
            Assert.True(rb.interpolate);
            Assert.Equal(CollisionDetectionMode.ContinuousSpeculative, rb.collisionDetectionMode);
            Assert.Equal("piece_wood", sound!.sfxKey);
            Assert.Equal(3f, sound.impulseThreshold);
        }
        // The van went on through; it was not stopped by the fence.
        Assert.True(vehicle.transform.position.X > 1f, $"{vehicle.transform.position}");
    }

    [Fact]
    public void The_thrown_out_driver_breaks_it_and_a_stranger_passes_through()
    {
        var stranger = new GameObject("Ball");
        stranger.AddComponent<SphereCollider>().radius = 0.3f;
        var sb = stranger.AddComponent<Rigidbody>();
        sb.useGravity = false;
        Frames(1, 0.02);
        // The stranger goes first, while the prop is whole; sent through after the rider it would
        // prove nothing.
        SendThrough(sb);
        Assert.False(destructible.IsDestroyed);
        Assert.True(prop.activeSelf);

        var driverRoot = new GameObject("DriverSeat");
        driverRoot.transform.SetParent(vehicle.transform, false);
        var driver = driverRoot.AddComponent<VehicleDriver>();
        var rider = new GameObject("Rider");
        rider.AddComponent<SphereCollider>().radius = 0.3f;
        var rb = rider.AddComponent<Rigidbody>();
        rb.useGravity = false;
        driver.driver = rider;
        Frames(1, 0.02);
        // The rider counts because a VehicleDriver names it as its driver. Checking this first
        // separates a failed lookup from a prop that does not react.
        Assert.True(VehicleDriver.IsBody(rb));
        SendThrough(rb);
        Assert.True(destructible.IsDestroyed);
        EngineObject.DestroyImmediate(driverRoot);
    }

    /// <summary>
    /// The impulse has to be strictly above the threshold: 100 against 100 leaves the prop whole,
    /// 100.01 breaks it. A threshold of 0 or less turns this way of breaking off, so at 0 even 1e6
    /// does nothing.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, false)]
    [InlineData(100f, 100.01f, true)]
    [InlineData(0f, 1e6f, false)]
    [InlineData(-1f, 50f, false)]
    public void Contacts_break_it_only_above_its_impulse(float impulseToDestruct, float impulse, bool breaks)
    {
        destructible.impulseToDestruct = impulseToDestruct;
        destructible.HandleImpulse(impulse);
        Assert.Equal(breaks, destructible.IsDestroyed);
        Assert.Equal(!breaks, prop.activeSelf);
    }

    [Fact]
    public void A_heavy_crate_landing_on_a_solid_part_of_the_prop_breaks_it()
    {
        // The first collider turns trigger; a second one stays solid and takes the contact.
        var sign = new GameObject("Sign");
        // Ten units along x keeps the sign clear of the fence and the vehicle.
        sign.transform.position = new Vector3(10, 0.5f, 0);
        sign.AddComponent<BoxCollider>().size = new Vector3(2, 1, 2);
        sign.AddComponent<BoxCollider>().size = new Vector3(2, 1, 2);
        var d = sign.AddComponent<Destructible>();
        // A low bar for a crate of mass 50: taken as mass times speed, landing at just over 0.1
        // already gives more than 5.
        d.impulseToDestruct = 5f;
        var crate = new GameObject("Crate");
        crate.transform.position = new Vector3(10, 4, 0);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>().mass = 50;
        // Allows up to 2 seconds for the fall from height 4 to the sign's top at 1, and stops as
        // soon as the sign breaks.
        for (int i = 0; i < 100 && !d.IsDestroyed; i++) Frames(1, 0.02);
        Assert.True(d.IsDestroyed);
    }

    [Fact]
    public void A_second_hit_on_a_broken_prop_is_ignored()
    {
        // Three calls through two entry points have to give one break: one sound, one count in the
        // tally and one sound collider on the first piece, where a repeated break would add more.
        destructible.HandleHit();
        destructible.HandleHit();
        destructible.HandleCollision(prop.GetComponent<Collider>()!, Vector3.Zero);
        Assert.Equal(1, Played("shatter_wood"));
        Assert.Equal(1, RunTally.broken);
        Assert.Single(pieces.GetComponentsInChildren<Rigidbody>()[0].GetComponents<SoundCollider>());
        // A pooled prop put back together can break again.
        destructible.Reset();
        // Breaking switched the object off, so it is shown again before the next hit.
        prop.SetActive(true);
        destructible.HandleHit();
        Assert.Equal(2, Played("shatter_wood"));
    }

    [Fact]
    public void A_prop_without_pieces_still_hides_and_counts()
    {
        destructible.parts = null;
        SendThrough(vehicle.body!);
        Assert.True(destructible.IsDestroyed);
        Assert.False(prop.activeSelf);
        Assert.Equal(1, probe.entered);
        Assert.Equal(1, RunTally.broken);
        // Exceptions thrown in callbacks end up in the log and do not fail the test by themselves,
        // so the log is searched for them.
        Assert.DoesNotContain(log, l => l.Contains("Exception in Destructible") || l.Contains("Exception in ParcelDrop.Engine.PhysicsWorld"));
    }
}
