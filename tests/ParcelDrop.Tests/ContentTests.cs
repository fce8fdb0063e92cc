using System.Numerics;
using System.Text.Json.Nodes;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Progression;

namespace ParcelDrop.Tests;

/// Checks on the shipped content that playing would only show as glitches.
public class ContentTests : GameTest
{
    static string[] Shipped() => Fixtures.ShippedLevels();

    public static TheoryData<string> Levels() => new(Shipped());

    static JsonObject Json(string level) => JsonNode.Parse(File.ReadAllText(Assets.Resolve(level)))!.AsObject();

    /// The sound keys the game scene's audio manager knows.
    static HashSet<string> SoundKeys()
    {
        var keys = new HashSet<string>();
        // Visits objects and arrays alike, so an audio manager is found at whatever depth the
        // scene holds it.
        void Walk(JsonNode? n)
        {
            if (n is JsonObject o)
            {
                if ((string?)o["type"] == "AudioManager" && o["effects"] is JsonArray fx)
                    foreach (var e in fx) keys.Add((string)e!["key"]!);
                foreach (var kv in o) Walk(kv.Value);
            }
            else if (n is JsonArray a) foreach (var e in a) Walk(e);
        }
        Walk(JsonNode.Parse(File.ReadAllText(Assets.Resolve("scenes/Game.json"))));
        return keys;
    }

    /// <summary>
    /// The ray starts 60 above the point and is 200 long, so it finds ground down to 140 below the
    /// point. It returns the first collider it meets from above, so anything hanging over the point
    /// is taken for the ground unless the caller hides it.
    /// </summary>
    static bool Ground(Vector3 above, out RaycastHit hit) => Physics.Raycast(above + new Vector3(0, 60, 0), -Vector3.UnitY, out hit, 200);

    [Theory]
    [MemberData(nameof(Levels))]
    public void Loose_props_rest_on_the_ground_where_they_are_placed(string level)
    {
        // Props sleep until hit: one placed in the air would hang there, one sunk in would pop out.
        var go = Templates.Load(level).Instantiate();
        var bad = new List<string>();
        foreach (var rb in go.GetComponentsInChildren<Rigidbody>())
        {
            var col = rb.GetComponent<Collider>();
            // Kinematic bodies (traffic, movers) are driven along their roads, not props at rest.
            if (col == null || rb.isKinematic) continue;
            var p = rb.transform.position;
            // Distance from the centre to the bottom: a box of size.Y 1 at scale 2 gives 1. This
            // takes the prop to be upright with its collider centred on its pivot. Other collider
            // shapes count as 0, so for them the pivot itself is measured.
            float half = col switch
            {
                BoxCollider b => b.size.Y / 2f,
                SphereCollider s => s.radius,
                AxisCollider a => a.height / 2f,
                _ => 0f,
            } * rb.transform.localScale.Y;
            // The ray starts 10 above the prop's centre, so the prop is hidden meanwhile;
            // otherwise the ray would hit the prop before the ground.
            rb.gameObject.SetActive(false);
            bool hit = Physics.Raycast(p + new Vector3(0, 10, 0), -Vector3.UnitY, out var h, 30);
            rb.gameObject.SetActive(true);
            if (!hit) { bad.Add($"{rb.name}: no ground under it"); continue; }
            // With the centre at 1.5, a half height of 0.5 and ground at 0.95 the gap is 0.05,
            // which passes. Ground at 1.03 gives -0.03, which is sunk in too far.
            float gap = p.Y - half - h.point.Y;
            if (gap is < -0.02f or > 0.1f) bad.Add($"{rb.name} at x {p.X:0.0}: bottom {gap:+0.00;-0.00} m from the ground at {h.point.Y:0.000}");
            Assert.True(rb.startAsleep, $"{rb.name} should start asleep");
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    /// <summary>
    /// Along the track the order has to be: start, target, finish, fence, far end of the bounds.
    /// Each of these is checked against a neighbour, so moving one in the content may mean moving
    /// the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_has_a_start_a_meter_ground_to_its_fence_and_a_fence_inside_its_bounds(string level)
    {
        var go = Templates.Load(level).Instantiate();
        var lvl = go.GetComponent<GameLevel>()!;
        Assert.NotNull(lvl.playerPosition);
        Assert.NotNull(lvl.distanceMeter);
        Assert.NotNull(lvl.changeAmbient);
        Assert.True(lvl.maxRunSeconds is > 0 and <= 60, $"runs end after {lvl.maxRunSeconds} s");
        Assert.True(lvl.boundsMin.X < 0 && lvl.boundsMin.Y < 0 && lvl.boundsMin.Z < 0 && lvl.boundsMax.Y > 100 && lvl.boundsMax.Z > 0,
            $"bounds {lvl.boundsMin} .. {lvl.boundsMax}");
        // The ramp stands on something, above the level's floor and inside its box.
        var start = lvl.playerPosition!.position;
        // The last argument is a tolerance of 1. The checks below compare distances directly with
        // x positions, which only works because the start lies this close to x 0.
        Assert.Equal(0f, start.X, 1f);
        Assert.True(Ground(start, out var under) && under.point.Y < start.Y && under.point.Y > lvl.boundsMin.Y, $"nothing under the start at {start}");

        // Ticket marks come before the target, in order.
        Assert.NotEmpty(lvl.ticketDistances);
        // Zip pairs each mark with the next: 50, 120, 200 gives (50, 120) and (120, 200), both
        // rising. With the first above 0 and the last short of the target, the marks between them
        // are in range too. An empty list would break the indexing, hence the check before.
        Assert.True(lvl.ticketDistances.Zip(lvl.ticketDistances.Skip(1)).All(p => p.First < p.Second) && lvl.ticketDistances[0] > 0
            && lvl.ticketDistances[^1] < lvl.distanceToNext, $"tickets {string.Join(", ", lvl.ticketDistances)} for a target of {lvl.distanceToNext}");

        // The fence stops what overshoots before the far end of the bounds, well past the target.
        var fence = go.transform.Find("CatchFence");
        Assert.NotNull(fence);
        var wall = fence!.gameObject.GetComponent<BoxCollider>()!;
        Assert.False(wall.isTrigger);
        float fx = fence.position.X;
        // For a target of 300 the fence has to stand beyond x 400, and its far face, half its
        // thickness further on, still has to lie inside the bounds.
        Assert.True(fx > lvl.distanceToNext + 100 && fx + wall.size.X / 2 < lvl.boundsMax.X, $"fence at {fx}, target {lvl.distanceToNext}, far end {lvl.boundsMax.X}");
        // The top has to reach 60 above the fence's own origin, and the width has to span the
        // bounds from side to side.
        Assert.True(wall.center.Y + wall.size.Y / 2 >= 60 && wall.size.Z >= lvl.boundsMax.Z - lvl.boundsMin.Z, $"the fence {wall.size} leaves a way round it");

        // Ground along the whole track, so no run drops out of the level before the fence.
        for (float x = 15; x < fx; x += 10)
            foreach (float z in new[] { -20f, 0f, 20f })
                Assert.True(Ground(new Vector3(x, 0, z), out var h) && h.point.Y > lvl.boundsMin.Y + 5, $"no ground at ({x}, {z})");

        // The finish sits past the target, before the fence.
        var finish = go.GetComponentInChildren<FinishArea>()!;
        Assert.True(finish.transform.position.X > lvl.distanceToNext && finish.transform.position.X < fx, $"finish at {finish.transform.position.X}");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_stands_New_Year_trees_across_its_road_and_beside_it_through_the_roll_out(string level)
    {
        var go = Templates.Load(level).Instantiate();
        var lvl = go.GetComponent<GameLevel>()!;
        var decor = go.transform.Find("Events/NewYear/Decor");
        Assert.NotNull(decor);
        // Countable and breakable: a run knocks them over and ploughs on.
        var trees = decor!.gameObject.GetComponentsInChildren<World.CollisionBonus>(true)
            .Where(b => b.isTree && b.gameObject.GetComponent<World.Destructible>()?.parts != null)
            .Select(b => go.transform.InverseTransformPoint(b.transform.position)).ToList();
        // A run rolling along the road meets one every few dozen metres, from where the first
        // runs come down to the target; beside the road, on both sides, they stand as often.
        const float gap = 48;
        for (float x = 80; x + gap < lvl.distanceToNext; x += gap / 2)
        {
            Assert.True(trees.Any(t => t.X >= x && t.X < x + gap && MathF.Abs(t.Z) < 3.5f), $"{level}: no tree across the road between {x} and {x + gap} m");
            foreach (var side in new[] { -1, 1 })
                Assert.True(trees.Any(t => t.X >= x && t.X < x + gap && side * t.Z is > 3.5f and < 40f), $"{level}: no tree on side {side} between {x} and {x + gap} m");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_hides_at_least_three_packages_along_the_track(string level)
    {
        var go = Templates.Load(level).Instantiate();
        var lvl = go.GetComponent<GameLevel>()!;
        var holder = go.transform.Find("PrestigePackages");
        Assert.NotNull(holder);
        Assert.NotNull(holder!.gameObject.GetComponent<LevelPrestigePackages>());
        // Outside prestige mode they are not there at all.
        Assert.False(holder.gameObject.activeSelf);
        // The holder is inactive at this point, hence the argument that takes in inactive objects.
        var packages = holder.gameObject.GetComponentsInChildren<PrestigePackage>(true);
        Assert.True(packages.Length >= 3, $"{packages.Length} packages");
        float fence = go.transform.Find("CatchFence")!.position.X;
        var sounds = SoundKeys();
        var bad = new List<string>();
        // Has to come after the check that the holder ships inactive, since it changes that very
        // state.
        holder.gameObject.SetActive(true);
        foreach (var p in packages)
        {
            var at = p.transform.position;
            var box = p.gameObject.GetComponent<BoxCollider>();
            if (box is not { isTrigger: true }) bad.Add($"{p.gameObject.name}: no trigger box");
            if (!sounds.Contains(p.collectSfx)) bad.Add($"{p.gameObject.name}: no sound \"{p.collectSfx}\"");
            if (p.transform.Find("Box")?.gameObject.GetComponent<MeshRenderer>() == null) bad.Add($"{p.gameObject.name}: nothing to see");
            // On the line a run takes: over the road, short of the fence, low enough to fly or roll through.
            p.gameObject.SetActive(false);
            // The package is off during the ray, so its own trigger box cannot be taken for the
            // ground.
            bool ground = Ground(at, out var h);
            p.gameObject.SetActive(true);
            // NaN fails both comparisons in the range test below, so its negation reports a
            // package with no ground under it.
            float height = ground ? at.Y - h.point.Y : float.NaN;
            // With the fence at 500, x has to lie from 20 to 480, z within 4 of the centre line,
            // and the height strictly between 0.5 and 35.
            if (at.X is < 20 || at.X > fence - 20 || MathF.Abs(at.Z) > 4 || !(height is > 0.5f and < 35f))
                bad.Add($"{p.gameObject.name} at {at}: {height:0.0} m above the ground, off the track");
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
        // One package beyond half the target is enough: for a target of 300, one past x 150.
        Assert.True(packages.Select(p => p.transform.position.X).Max() > lvl.distanceToNext * 0.5f, "every package sits near the start");
    }

    [Fact]
    public void Targets_rise_from_level_to_level_and_every_level_has_its_own_look_on_its_tile()
    {
        var levels = Shipped();
        Assert.True(levels.Length >= 6, $"{levels.Length} levels");
        var looks = Templates.LoadData<LevelLooks>("levels/Looks.json");
        Assert.True(looks.levels.Length >= levels.Length, $"{looks.levels.Length} looks for {levels.Length} levels");
        int previous = 0;
        for (int i = 0; i < levels.Length; i++)
        {
            var root = Json(levels[i]);
            var lvl = root["components"]!.AsArray().First(c => (string?)c!["type"] == "GameLevel")!;
            var ambient = root["components"]!.AsArray().First(c => (string?)c!["type"] == "ChangeAmbient")!;
            var ground = root["children"]!.AsArray().First(c => (string?)c!["name"] == "Ground")!;
            int target = (int)lvl["distanceToNext"]!;
            Assert.True(target > previous, $"{levels[i]}: target {target} after {previous}");
            previous = target;
            // The tile shows the level as it is played.
            var look = looks.levels[i];
            Assert.False(string.IsNullOrWhiteSpace(look.name));
            Assert.NotEmpty(look.bands);
            Assert.Equal(Color.FromHex((string)ambient["skyColor"]!), look.sky);
            Assert.Equal(Color.FromHex((string)ground["components"]![0]!["mesh"]!["color"]!), look.ground);
            // The next level's lock names the distance this one asks for.
            Assert.Equal(target, look.goal);
        }
        Assert.Equal(looks.levels.Length, looks.levels.Select(l => l.name).Distinct().Count());
    }
}
