/*
 * Checks breakable and denting props in two ways: by driving a launched van into them, and by
 * reading the level and prop files as text without starting the game. The driving test runs in
 * strict order, because a prop can be put in the van's way only while the van is moving: launch,
 * landing, enough speed, the fence, then a parked car if the run is still going. Breaks and dents
 * are also read from the run's shared tally.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Vehicles;
using ParcelDrop.World;

namespace ParcelDrop.Tests;

/// The shipped levels' props in a real run: the van ploughs through a fence and into a parked
/// car, and every level carries the kinds of props it should.
public class ShippedPropsTests : ShippedSceneTest
{
    /// Puts a whole placed prop (its intact part and its pieces) ahead of the van, on its way.
    static void PutAhead(Vehicle van, Transform propRoot, float metres)
    {
        // Needs a van that moves sideways: with no horizontal velocity the normalised direction is
        // not a number. The prop keeps its own height, so only its place on the ground changes.
        var v = van.body!.velocity;
        var flat = Vector3.Normalize(new Vector3(v.X, 0, v.Z));
        var at = van.transform.position + flat * metres;
        propRoot.position = new Vector3(at.X, propRoot.position.Y, at.Z);
        // The heading is the angle from the Z axis towards X, and the prop is turned a quarter
        // further. A van moving along X has heading 90, so the prop gets 180.
        propRoot.rotation = Euler.ToQuaternion(0, MathF.Atan2(flat.X, flat.Z) * Euler.Rad2Deg + 90, 0);
    }

    [Fact]
    public void The_van_smashes_a_fence_into_loose_pieces_and_dents_a_parked_car()
    {
        var game = StartGame();
        // The name is tested on the parent because that object holds both the intact part and the
        // pieces; it is also what gets moved.
        var fences = EngineObject.FindObjectsOfType<Destructible>().Where(d => d.transform.parent!.name.StartsWith("Fence")).ToList();
        Assert.NotEmpty(fences);
        var van = Launch(game);
        Until(() => van.state == Vehicle.State.Rolling, 1200, "never landed");
        // Also ends when the run completes, so a van that stopped early fails on the speed check
        // below, with its velocity in the message.
        Until(() => van.body!.velocity.Length() > 8f || van.state == Vehicle.State.Completed, 60, "too slow");
        Assert.True(van.body!.velocity.Length() > 8f, $"the van rolls too slowly to test: {van.body.velocity}");

        var fence = fences.First(f => !f.IsDestroyed);
        var pieces = fence.parts!;
        PutAhead(van, fence.transform.parent!, 6f);
        Until(() => fence.IsDestroyed, 120, "the van went past the fence without breaking it");
        Assert.False(fence.gameObject.activeSelf);
        Assert.True(pieces.activeSelf);
        Assert.True(RunTally.broken >= 1);
        // Lets the freed pieces move, 20 steps of 0.02 each, before their speed is read.
        Frames(20, 0.02);
        var bodies = pieces.GetComponentsInChildren<Rigidbody>();
        Assert.NotEmpty(bodies);
        Assert.All(bodies, b => Assert.NotNull(b.GetComponent<SoundCollider>()));
        Assert.Contains(bodies, b => b.velocity.Length() > 1f);
        // Exceptions in these scripts end up in the log and would not fail the test by themselves.
        Assert.DoesNotContain(log, l => l.Contains("Exception in Destructible") || l.Contains("Exception in ParcelDrop.Engine.PhysicsWorld") || l.Contains("Exception in MeshCrusher"));

        // A parked car in the way dents where it is struck.
        if (van.state == Vehicle.State.Completed) return;
        // Takes a car without dents, so any count above zero comes from this hit.
        var car = EngineObject.FindObjectsOfType<MeshCrusher>().First(c => c.transform.parent!.name.StartsWith("ParkedCar") && c.dentCount == 0);
        var shared = car.GetComponent<MeshRenderer>()!.mesh!;
        // A copy is needed, since a second reference to the same array would change along with it
        // and the comparison could not fail.
        var sharedBefore = (Vector3[])shared.vertices.Clone();
        int dents = RunTally.dents;
        PutAhead(van, car.transform.parent!, 7f);
        Until(() => car.dentCount > 0 || van.state == Vehicle.State.Completed, 150, "the van never dented the car");
        Assert.True(car.dentCount > 0, "the van came to rest before it reached the car");
        Assert.NotSame(shared, car.GetComponent<MeshRenderer>()!.mesh);
        Assert.Equal(sharedBefore, shared.vertices); // the other cars keep their shape
        Assert.True(RunTally.dents > dents);
    }

    /// <summary>
    /// Kinds are distinct template files, so ten copies of one fence count once. A template counts
    /// as breakable or dentable when its text names the component, and it may count as both.
    /// </summary>
    [Fact]
    public void Every_level_has_five_kinds_of_breakable_props_and_things_that_dent()
    {
        foreach (var file in Directory.GetFiles(Assets.Resolve("levels/props"), "Level0*.json"))
        {
            var placed = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!["children"]!.AsArray()
                .Select(n => (string)n!["template"]!).ToList();
            var kinds = placed.Distinct().ToList();
            var breakable = kinds.Where(k => File.ReadAllText(Assets.Resolve(k)).Contains("\"Destructible\"")).ToList();
            var dentable = kinds.Where(k => File.ReadAllText(Assets.Resolve(k)).Contains("\"MeshCrusher\"")).ToList();
            Assert.True(breakable.Count >= 5, $"{Path.GetFileName(file)}: {string.Join(", ", breakable)}");
            Assert.True(dentable.Count >= 2, $"{Path.GetFileName(file)}: {string.Join(", ", dentable)}");
        }
        foreach (var kit in Directory.GetFiles(Assets.Resolve("levels/props/kit"), "*.json"))
        {
            // Splitting on a word gives one part more than the word occurs, hence the minus ones
            // below. A breakable prop with three rigidbodies needs three removers in all, for
            // instance two that shrink and one on a timer.
            var text = File.ReadAllText(kit);
            Assert.True(text.Contains("\"CollisionBonus\""), $"{Path.GetFileName(kit)} pays nothing");
            // Pieces leave the level on their own.
            if (text.Contains("\"Destructible\""))
                Assert.Equal(text.Split("\"Rigidbody\"").Length - 1, text.Split("\"DownScaleAndDestroy\"").Length - 1 + text.Split("\"DestroyTimer\"").Length - 1);
        }
    }
}
