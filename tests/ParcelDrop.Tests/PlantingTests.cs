/*
 * Exercises tree planting against a real runtime: areas with a shape, density and overlap rule are
 * planted onto flat ground, and the results are read back from the tree pool. The helpers build an
 * area from a disabled collider, wrap areas in an inactive planter and look up pooled trees by
 * key; each test then calls Plant itself. A first planting creates objects under the pool, and a
 * later one with the same areas moves those objects instead. Tests that plant twice must therefore
 * copy positions before the second call. Random draws are seeded wherever a test judges where
 * trees land.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.World;
using static ParcelDrop.World.Planter2;

namespace ParcelDrop.Tests;

/// Planting areas, their overlap rules and the tree pool that a restart reuses.
public class PlantingTests : GameTest
{
    /// <summary>
    /// A bare template with no behaviour of its own, enough where only the number and place of the
    /// trees matter.
    /// </summary>
    readonly Template _tree = Templates.Parse("""{ "name": "Tree" }""");

    public PlantingTests()
    {
        // Flat ground on layer 10 under everything.
        var ground = new GameObject("Ground") { layer = 10 };
        // The box is 1 high and centred at -0.5, so its top lies at y = 0, the height at which the
        // scatter test expects every tree.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
    }

    /// <summary>
    /// The collider is only a carrier for a centre and a radius. It stays disabled, so the area
    /// describes a region without acting as an obstacle itself.
    /// </summary>
    static Collider Sphere(float radius, Vector3 at)
    {
        var go = new GameObject("Area");
        go.transform.position = at;
        var s = go.AddComponent<SphereCollider>();
        s.radius = radius;
        s.enabled = false;
        return s;
    }

    static Collider Box(Vector3 size, Vector3 at)
    {
        var go = new GameObject("Area");
        go.transform.position = at;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        b.enabled = false;
        return b;
    }

    /// <summary>
    /// Each area offers a single prefab, so the choice of prefab can't affect a count or a
    /// comparison.
    /// </summary>
    SpawnPosition Area(Collider c, float density, SpawnType rule) => new() { Collider = c, density = density, SpawnType = rule, prefabs = new[] { _tree } };

    /// <summary>
    /// The object is switched off before the component is added, so planting happens when the test
    /// calls Plant and not by itself on a later frame. Both masks are 1 &lt;&lt; 10, the layer of
    /// the ground box; ground on another layer would not match them. The order of the areas
    /// matters, because some rules look at the previous area and the pool key includes the index.
    /// </summary>
    Planter2 Planter(params SpawnPosition[] areas)
    {
        var go = new GameObject("Planter");
        go.SetActive(false);
        var p = go.AddComponent<Planter2>();
        p.SpawnPositions = areas;
        p.layerMask = 1 << 10;
        p.layerMaskRayCast = 1 << 10;
        p.maxSpawnHeight = 100f;
        return p;
    }

    /// <summary>
    /// The pool key is the area's index plus its GetGUID, so the lookup must use the same index,
    /// extent, centre, density and rule as the planting did. ToList takes a snapshot of the list,
    /// but the objects in it are shared: a later planting moves them.
    /// </summary>
    static List<GameObject> Pooled(Planter2 p, int area)
    {
        var a = p.SpawnPositions[area];
        return TreePoolManager.Instance.GetTrees(area + a.GetGUID).ToList();
    }

    /// <summary>
    /// Attempts are density times radius, rounded up: 2.5 gives 3, exactly 3 stays 3, and 0.1 still
    /// gives one tree. Only a density of zero plants nothing.
    /// </summary>
    [Theory]
    // density, radius, attempts (all succeed on open ground)
    [InlineData(2.5f, 1f, 3)]
    [InlineData(3f, 1f, 3)]
    [InlineData(0.1f, 1f, 1)]
    [InlineData(0f, 1f, 0)]
    public void Density_times_extent_rounds_up_to_the_attempts(float density, float radius, int attempts)
    {
        var p = Planter(Area(Sphere(radius, new Vector3(0, 10, 0)), density, SpawnType.SpawnInWholeCircle));
        p.Plant();
        Assert.Equal(attempts, (int)p._totalSpawned);
        Assert.Equal(attempts, Pooled(p, 0).Count);
    }

    /// <summary>
    /// The sphere gives 1 + 7.07 + 1 = 9.07, cut to 9. With its centre at -10 the product is -50,
    /// which has no real root, and the key part must still be 0. The box gives 1 + 3.22 × 2 + 3 =
    /// 10.45, cut to 10; its centre height counts as 3, since 3.7 would lead to 11.16 and so to 11.
    /// </summary>
    [Theory]
    // kind, centre y, density, rule, expected key part
    [InlineData("sphere", 10f, 1f, SpawnType.SpawnInWholeCircle, 9)]             // trunc(1 + √(5 × 10) + 1)
    [InlineData("sphere", -10f, 1f, SpawnType.SpawnInWholeCircle, 0)]            // a negative product: 0
    [InlineData("box", 3.7f, 2f, SpawnType.SpawnOnlyInsideThisCircle, 10)]       // trunc(1 + √(√12 × 3) × 2 + 3)
    public void An_areas_pool_key_part_follows_its_extent_centre_density_and_rule(string kind, float y, float density, SpawnType rule, int guid)
    {
        var c = kind == "sphere" ? Sphere(5f, new Vector3(0, y, 0)) : Box(new Vector3(10, 1, 2), new Vector3(0, y, 0));
        Assert.Equal(guid, Area(c, density, rule).GetGUID);
    }

    /// <summary>
    /// Radius 2 gives exactly 7 attempts. The older component starts on its own, so one frame is
    /// enough; it parents the trees to itself, removes its sphere and leaves the pool empty.
    /// </summary>
    [Fact]
    public void The_old_planter_makes_floor_of_radius_times_3_5_attempts_without_the_pool()
    {
        var go = new GameObject("Planter");
        go.transform.position = new Vector3(0, 10, 0);
        go.AddComponent<SphereCollider>().radius = 2f;
        var p = go.AddComponent<Planter>();
        p.prefabs = new[] { _tree };
        Frames(1);
        Assert.Equal(7, go.transform.childCount);
        Assert.Null(go.GetComponent<SphereCollider>());
        Assert.Contains(log, l => l.Contains("Count Spawned1 : 7"));
        Assert.False(TreePoolManager.Instance.IsPoolContainsElements);
    }

    /// <summary>
    /// The box is 10 along x and 2 along z, yet x must stay within 1 and z within 5 of the centre,
    /// half of the opposite size.
    /// </summary>
    [Fact]
    public void A_box_area_scatters_x_over_its_z_size_and_z_over_its_x_size()
    {
        Rng.Seed(4);
        var p = Planter(Area(Box(new Vector3(10, 1, 2), new Vector3(0, 10, 0)), 80f, SpawnType.SpawnInWholeCircle));
        p.Plant();
        var trees = Pooled(p, 0);
        Assert.True(trees.Count > 100);
        Assert.All(trees, t => Assert.InRange(t.transform.position.X, -1f, 1f));
        Assert.All(trees, t => Assert.InRange(t.transform.position.Z, -5f, 5f));
        // The range checks alone would also pass if z were confined to the box's own half size of
        // 1. A tree beyond 4 shows that the longer side is really used.
        Assert.Contains(trees, t => MathF.Abs(t.transform.position.Z) > 4f);
        // Dropped onto the ground.
        Assert.All(trees, t => Assert.Equal(0f, t.transform.position.Y, 3));
    }

    /// <summary>
    /// With no earlier area there is nothing to reject against, so all 5 × 4 = 20 attempts must
    /// succeed.
    /// </summary>
    [Fact]
    public void The_first_area_that_avoids_its_previous_one_has_none_and_plants_freely()
    {
        var p = Planter(Area(Sphere(4f, new Vector3(0, 10, 0)), 5f, SpawnType.DontSpawnInsidePrevCircle));
        p.Plant();
        Assert.Equal(20, (int)p._totalSpawned);
    }

    /// <summary>
    /// The same three areas are planted twice because the rule picks a different previous area each
    /// time: the inner circle of radius 5 at first, the avoided one of radius 8 on reuse.
    /// </summary>
    [Fact]
    public void An_area_only_to_be_avoided_is_skipped_as_previous_on_first_planting_but_not_on_reuse()
    {
        Rng.Seed(11);
        var inner = Area(Sphere(5f, new Vector3(0, 10, 0)), 1f, SpawnType.SpawnInWholeCircle);
        var avoid = Area(Sphere(8f, new Vector3(0, 10, 0)), 1f, SpawnType.DontSpawnInThisCircle);
        var outer = Area(Sphere(10f, new Vector3(0, 10, 0)), 40f, SpawnType.DontSpawnInsidePrevCircle);
        var p = Planter(inner, avoid, outer);
        p.Plant();
        static float R(GameObject t) => new Vector2(t.transform.position.X, t.transform.position.Z).Length();
        // These trees must be checked before the second planter runs, since it moves the very same
        // objects.
        var first = Pooled(p, 2);
        // The previous area is the inner one: nothing inside 5, but the band from 5 to 8 is used.
        Assert.All(first, t => Assert.True(R(t) >= 5f));
        Assert.Contains(first, t => R(t) < 8f);
        Assert.Empty(TreePoolManager.Instance.GetTrees(1 + avoid.GetGUID));

        var q = Planter(inner, avoid, outer);
        q.Plant();
        var again = Pooled(q, 2);
        // The same object at the head of the list proves the second planting reused the pool
        // rather than filling a new one.
        Assert.Same(first[0], again[0]);
        // Now the previous area is the one to avoid: up to five draws keep most out of 8.
        float inside = again.Count(t => R(t) < 8f) / (float)again.Count;
        // A circle of 8 covers 64% of one of 10. If draws spread evenly over the surface, five in
        // a row land inside with a chance of about 0.64^5 = 0.11, so 0.3 leaves a margin while a
        // single draw would fail.
        Assert.True(inside < 0.3f, $"{inside:0.00} inside the avoided circle");
    }

    [Fact]
    public void Only_inside_this_area_rejects_spots_that_another_area_covers()
    {
        Rng.Seed(3);
        // Density 0 plants no trees here, but the area still covers its circle and must block the
        // other one.
        var other = Area(Sphere(5f, new Vector3(0, 10, 0)), 0f, SpawnType.SpawnInWholeCircle);
        var own = Area(Sphere(10f, new Vector3(0, 10, 0)), 30f, SpawnType.SpawnOnlyInsideThisCircle);
        var p = Planter(other, own);
        p.Plant();
        var trees = Pooled(p, 1);
        Assert.NotEmpty(trees);
        Assert.All(trees, t => Assert.True(new Vector2(t.transform.position.X, t.transform.position.Z).Length() >= 5f));
    }

    [Fact]
    public void A_second_start_instantiates_nothing_and_moves_every_pooled_object()
    {
        Rng.Seed(5);
        var areas = new[]
        {
            Area(Sphere(10f, new Vector3(0, 10, 0)), 2f, SpawnType.SpawnInWholeCircle),
            Area(Box(new Vector3(20, 1, 20), new Vector3(40, 10, 0)), 2f, SpawnType.SpawnInWholeCircle),
        };
        var first = Planter(areas);
        first.Plant();
        var holder = TreePoolManager.Instance.transform;
        var objects = Enumerable.Range(0, holder.childCount).Select(i => holder.GetChild(i).gameObject).ToList();
        // Positions are copied as values now, because the second planting changes the transforms
        // of these same objects.
        var spots = objects.Select(o => o.transform.position).ToList();
        Assert.Equal((int)first._totalSpawned, objects.Count);

        var second = Planter(areas);
        second.Plant();
        Assert.Equal(0, (int)second._totalSpawned);
        Assert.Equal(objects.Count, second._totalMoved);
        // Compares the children in order, so an object added, replaced or reordered would fail,
        // not just a changed count.
        Assert.Equal(objects, Enumerable.Range(0, holder.childCount).Select(i => holder.GetChild(i).gameObject).ToList());
        Assert.True(objects.Select(o => o.transform.position).Zip(spots).Count(x => x.First != x.Second) == objects.Count);
    }

    /// <summary>
    /// Lists name and local pose in child order. Tuples compare by value, so two lists are equal
    /// only if the order and each pose match exactly.
    /// </summary>
    static List<(string name, Vector3 position, Quaternion rotation)> Poses(Transform holder)
        => Enumerable.Range(0, holder.childCount).Select(i => holder.GetChild(i)).Select(t => (t.gameObject.name, t.localPosition, t.localRotation)).ToList();

    [Fact]
    public void A_pool_made_again_in_a_fresh_runtime_stands_as_the_session_left_it()
    {
        // Shipped trees draw a heading when they first start and keep it for every later planting.
        Rng.Seed(11);
        var pine = Templates.Load("levels/life/templates/planted/snow_pine.json");
        // Density 0.5 over radius 12 makes 6 attempts, leaving room above the 4 trees the check
        // below asks for.
        var areas = new[] { new SpawnPosition { Collider = Sphere(12f, new Vector3(0, 10, 0)), density = 0.5f, SpawnType = SpawnType.SpawnInWholeCircle, prefabs = new[] { pine } } };
        Planter(areas).Plant();
        // A frame must pass after the first planting so the trees start and draw their headings;
        // the second planting then moves trees that already have one.
        Frames(1);
        Planter(areas).Plant();
        Frames(1);
        var pool = TreePoolManager.Instance;
        var session = Poses(pool.transform);
        Assert.True(session.Count >= 4 && session.Select(p => p.rotation).Distinct().Count() == session.Count, "the trees did not draw their headings");
        var entries = new List<TreePoolEntry>();
        // The description is taken once, after the session's last planting, and serves both the
        // rebuild and the later putting back.
        pool.Describe(entries);

        // A replay in a fresh process: another runtime, whose pool starts empty, builds it again.
        var fresh = new Runtime();
        try
        {
            // "Planter" is the name of the object the helper creates; the pool records whose
            // objects it holds under such a name.
            pool.Rebuild("Planter", entries);
            fresh.Frame(1.0 / 60);
            Runtime.Current = fresh;
            Assert.Equal(session, Poses(pool.transform));
            var made = Enumerable.Range(0, pool.transform.childCount).Select(i => pool.transform.GetChild(i).gameObject).ToList();

            // Its warm-up scene plants them elsewhere; the run's scene puts back the same objects,
            // whose colliders stay older than the level's, as they were in the session.
            foreach (var o in made) o.transform.position += new Vector3(3, 0, 1);
            // Each tree was just shifted by (3, 0, 1), so equal poses show that positions were
            // really written back, and the equal object list shows that nothing was created for
            // it.
            pool.PutBack("Planter", entries);
            Assert.Equal(session, Poses(pool.transform));
            Assert.Equal(made, Enumerable.Range(0, pool.transform.childCount).Select(i => pool.transform.GetChild(i).gameObject).ToList());
        }
        finally
        {
            // Runs even when an assertion throws, so the second runtime does not stay current for
            // whatever follows.
            fresh.Shutdown();
            Runtime.Current = rt;
        }
    }

    [Fact]
    public void Clearing_the_pool_removes_its_objects_so_the_next_start_plants_afresh()
    {
        var areas = new[] { Area(Sphere(3f, new Vector3(0, 10, 0)), 2f, SpawnType.SpawnInWholeCircle) };
        Planter(areas).Plant();
        // This planter never plants. It only supplies the key, which is the same because the areas
        // are the same.
        var old = Pooled(Planter(areas), 0);
        TreePoolManager.Instance.ClearPool();
        // The objects count as destroyed only once a frame has run, so the checks come after it.
        Frames(1);
        Assert.False(TreePoolManager.Instance.IsPoolContainsElements);
        Assert.All(old, o => Assert.True(o.IsDestroyed));
        var again = Planter(areas);
        again.Plant();
        // Density 2 times radius 3 gives 6 new trees; a reused pool would have counted 0.
        Assert.Equal(6, (int)again._totalSpawned);
    }

    [Fact]
    public void A_pool_filled_by_another_level_is_cleared_and_planted_afresh()
    {
        var areas = new[] { Area(Sphere(3f, new Vector3(0, 10, 0)), 2f, SpawnType.SpawnInWholeCircle) };
        var a = Planter(areas);
        // The name is what ties the pool to a level, so it has to be set before Plant.
        a.gameObject.name = "LevelA";
        a.Plant();
        var old = Pooled(a, 0);
        var other = new[] { Area(Sphere(4f, new Vector3(50, 10, 0)), 2f, SpawnType.SpawnInWholeCircle) };
        var b = Planter(other);
        b.gameObject.name = "LevelB";
        b.Plant();
        // All 2 × 4 = 8 trees are new, which shows that none of LevelA's were moved over.
        Assert.Equal(8, (int)b._totalSpawned);
        Frames(1);
        Assert.All(old, o => Assert.True(o.IsDestroyed));
        Assert.Contains(log, l => l.Contains("holds LevelA's objects, not LevelB's"));
    }

    /// <summary>
    /// The second InitSphere must not replace the list, or the tree added in between would be lost
    /// from the pool.
    /// </summary>
    [Fact]
    public void A_duplicate_key_only_warns_and_keeps_the_list()
    {
        var pool = TreePoolManager.Instance;
        pool.InitSphere(7);
        var a = new GameObject("a");
        pool.AddTreeToPool(7, a);
        pool.InitSphere(7);
        Assert.Single(pool.GetTrees(7));
        Assert.Contains(log, l => l.Contains("Tree Pool already has key: 7"));
    }

    [Fact]
    public void Broken_pooled_trees_are_restored_and_reset_once_at_the_next_scene_start()
    {
        var tree = new GameObject("Tree");
        var crown = new GameObject("Crown").transform;
        crown.SetParent(tree.transform);
        crown.localPosition = new Vector3(0, 3, 0);
        var state = new RestoreState();
        // The state is captured while the tree is whole and at the origin. The root moves to its
        // planted spot only afterwards, so the test can tell restoring the parts from resetting
        // the root.
        state.CreateRestoreState(tree, baseInWorld: true);
        var restore = tree.AddComponent<AutoRestoreState>();
        restore.RestoreStateData = state;
        var des = tree.AddComponent<Destructible>();
        des.restoreState = restore;
        tree.transform.position = new Vector3(12, 0, 4);

        // Broken: the crown knocked off and hidden.
        crown.localPosition = new Vector3(2, -1, 0);
        crown.gameObject.SetActive(false);
        TreePoolManager.Instance.MarkTreeAsDestroyed(des);
        // Handles the trees marked since the last call: the crown returns to its recorded local
        // pose and is shown again, while the component itself survives.
        TreePoolManager.Instance.ClearPoolFromDestroyedTrees();
        Assert.Equal(new Vector3(0, 3, 0), crown.localPosition);
        Assert.True(crown.gameObject.activeSelf);
        Assert.False(des.IsDestroyed);
        // The planted spot of the root stays.
        Assert.Equal(new Vector3(12, 0, 4), tree.transform.position);

        // Once restored, the list is empty: a later start leaves the tree alone.
        crown.localPosition = new Vector3(5, 5, 5);
        TreePoolManager.Instance.ClearPoolFromDestroyedTrees();
        Assert.Equal(new Vector3(5, 5, 5), crown.localPosition);
    }

    /// <summary>
    /// The heading is drawn once per tree from 90 ± 10, hence the range 80 to 100, and after 30
    /// frames the tree must still face it while only its x tilt swings.
    /// </summary>
    [Fact]
    public void A_swinger_without_y_swinging_keeps_each_tree_at_its_own_wind_heading()
    {
        var group = new GameObject("Group");
        for (int i = 0; i < 3; i++) new GameObject("T").transform.SetParent(group.transform);
        var s = group.AddComponent<TreeSwinger>();
        s.direction = 90f;
        s.directionRandomness = 10f;
        Frames(30);
        Assert.Equal(3, s.trees.Count);
        foreach (var t in s.trees)
        {
            Assert.InRange(t.direction, 80f, 100f);
            var e = t.tree.eulerAngles;
            Assert.Equal(t.direction, e.Y, 2);
            // Euler angles come back as 0 to 360, so a tilt of -5 reads as 355. Folding it to a
            // signed value makes the comparison with maxAngleX meaningful.
            float x = e.X > 180 ? e.X - 360 : e.X;
            Assert.InRange(MathF.Abs(x), 0f, MathF.Abs(t.maxAngleX) + 0.01f);
        }
    }
}
