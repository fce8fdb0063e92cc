/*
 * Checks the living content of the shipped levels in two ways. LivingLevelContentTests
 * instantiates level templates and inspects their components without starting the game.
 * LivingLevelSceneTests runs the shipped game and follows the planted objects, which are children
 * of TreePoolManager.Instance and outlive a reload, through a restart, a level choice, prestige
 * and the developer reset. After a reload, StartGameAfterReload takes the old Game and waits for
 * its successor. The switches pedestriansEnabled and devMode are static, so a test that turns one
 * on turns it off again.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;
using ParcelDrop.World;

namespace ParcelDrop.Tests;

/// What each shipped level's living things hold, checked on the level as it is instantiated.
public class LivingLevelContentTests : GameTest
{
    public static TheoryData<string> Levels() => new(Fixtures.ShippedLevels());

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_has_traffic_movers_planting_wind_a_throw_area_and_a_train(string level)
    {
        var go = Templates.Load(level).Instantiate();
        var lines = go.GetComponentsInChildren<TrafficLine>();
        // Both kinds of line are required: one that makes its items from at least three prefabs
        // with none prepared, and one that brings prepared items.
        Assert.Contains(lines, l => l.preparedItems.Length == 0 && l.amount > 0 && l.prefabs.Length >= 3);
        Assert.Contains(lines, l => l.preparedItems.Length > 0);
        foreach (var l in lines)
        {
            Assert.NotNull(l.path);
            // More path points than child nodes means that there are points between the nodes; an
            // equal count would be a road of straight legs.
            Assert.True(l.path!.GetPathCount() > l.path.transform.childCount, $"{l.name}: its road has no bends");
            // The argument true includes inactive children, so an item that starts switched off is
            // checked as well.
            foreach (var p in l.preparedItems) Assert.NotNull(p.GetComponentInChildren<ColliderEvent>(true));
            foreach (var t in l.prefabs) Assert.NotNull(t.Instantiate().GetComponentInChildren<ColliderEvent>(true));
        }
        Assert.NotEmpty(go.GetComponentsInChildren<MovingObject>());
        Assert.NotEmpty(go.GetComponentsInChildren<TreeSwinger>());
        Assert.NotEmpty(go.GetComponentsInChildren<ThrowArea>());
        Assert.Contains(go.GetComponentsInChildren<Thrower>(), t => t.itemPrefab != null);
        // GetComponent looks on the same object only, so the duplicator and the mover must sit
        // together. This pair is what the test's name calls a train.
        Assert.Contains(go.GetComponentsInChildren<DuplicateWithInterval>(), d => d.amount > 0 && d.GetComponent<MovingObject>() != null);
        var planter = go.GetComponent<GameLevel>()!.planter;
        Assert.NotNull(planter);
        Assert.True(planter!.SpawnPositions.Select(a => a.SpawnType).Distinct().Count() >= 3);
        // Any other collider type fails, and so does an area with no collider, since null matches
        // neither pattern.
        Assert.All(planter.SpawnPositions, a => Assert.True(a.Collider is SphereCollider or BoxCollider, "an area without a sphere or a box"));
        // Every area's pool key is its own.
        var keys = planter.SpawnPositions.Select((a, i) => i + a.GetGUID).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }

    [Fact]
    public void Walkers_live_in_at_least_two_levels()
    {
        // Inactive spawners count too, because walkers may be switched off when the level is
        // instantiated.
        int with = Fixtures.ShippedLevels().Count(l => Templates.Load(l).Instantiate().GetComponentsInChildren<PedestrianSpawner>(true).Length > 0);
        Assert.True(with >= 2, $"{with} levels have walkers");
    }
}

/// The shipped game: planting on the first start, reuse on a restart, the switches.
public class LivingLevelSceneTests : ShippedSceneTest
{
    [Fact]
    public void A_restart_of_the_same_level_moves_the_planted_objects_and_instantiates_none()
    {
        var game = StartGame();
        var first = game.level!.planter!;
        Assert.True(first._totalSpawned > 30, $"{first._totalSpawned} planted");
        var holder = TreePoolManager.Instance.transform;
        // References to the planted objects and their first positions. The objects are looked at
        // again after the restart, when their transforms hold the second run's places while spots
        // still holds the first run's.
        var objects = Enumerable.Range(0, holder.childCount).Select(i => holder.GetChild(i).gameObject).ToList();
        var spots = objects.Select(o => o.transform.position).ToList();

        game.ReloadScene(false);
        var again = StartGameAfterReload(game);
        var second = again.level!.planter!;
        Assert.NotSame(first, second);
        // The new level has its own planter with its own counters: _totalSpawned for objects it
        // made, _totalMoved for those it took over from the pool. A restart must need only the
        // second kind.
        Assert.Equal(0, (int)second._totalSpawned);
        Assert.True(second._totalMoved > objects.Count / 2, $"{second._totalMoved} of {objects.Count} moved");
        Assert.Equal(objects, Enumerable.Range(0, holder.childCount).Select(i => holder.GetChild(i).gameObject).ToList());
        // Pairs each object's new position with its old one; at least as many must differ as the
        // planter claims to have moved.
        Assert.True(objects.Select(o => o.transform.position).Zip(spots).Count(x => x.First != x.Second) >= second._totalMoved);
        Assert.DoesNotContain(log, l => l.Contains("PLANTER == NULL"));
    }

    [Fact]
    public void A_planted_tree_broken_in_one_run_stands_whole_and_pays_again_in_the_next()
    {
        var game = StartGame();
        var holder = TreePoolManager.Instance.transform;
        // Takes the first planted object with a Destructible; inactive ones are included in the
        // search.
        var tree = Enumerable.Range(0, holder.childCount).Select(i => holder.GetChild(i))
            .Select(t => t.gameObject.GetComponentInChildren<Destructible>(true)).First(d => d != null)!;
        var bonus = tree.GetComponent<CollisionBonus>()!;
        Assert.True(bonus.isTree);
        var pieces = tree.parts!;
        var piece = pieces.transform.GetChild(0);
        // Read before the hit, as the place the piece must return to after being knocked away.
        var rest = piece.localPosition;
        tree.HandleHit();
        bonus.bonused = true; // as the vehicle's hit leaves it
        // A hit swaps the two: the whole tree goes inactive and its pieces become active. The
        // restart has to undo both halves.
        Assert.True(pieces.activeSelf && !tree.gameObject.activeSelf);
        piece.position += new System.Numerics.Vector3(3, 1, 0); // knocked away
        Frames(2);

        game.ReloadScene(false);
        StartGameAfterReload(game);
        // The same reference is used as before the reload, so the tree was restored in place and
        // not replaced by a new one.
        Assert.True(tree != null && tree.gameObject.activeSelf, "the tree stands again");
        Assert.False(pieces.activeSelf);
        Assert.False(tree.IsDestroyed);
        Assert.False(bonus.bonused);
        Assert.Equal(rest, piece.localPosition);
        // Broken again, its pieces clatter once: the restore took the last run's sound away.
        tree.HandleHit();
        Assert.Single(piece.gameObject.GetComponents<SoundCollider>());
    }

    [Fact]
    public void Choosing_a_level_empties_the_pool_so_it_plants_afresh()
    {
        var game = StartGame();
        Assert.True(TreePoolManager.Instance.IsPoolContainsElements);
        game.SelectLevel(1);
        // Checked before any frame has run: SelectLevel itself empties the pool, not the arrival
        // of the next level.
        Assert.False(TreePoolManager.Instance.IsPoolContainsElements);
        var next = StartGameAfterReload(game);
        // With the pool empty the planter has to make its objects again, where a plain restart
        // makes none.
        Assert.True(next.level!.planter!._totalSpawned > 30);
    }

    [Fact]
    public void Traffic_drives_and_walkers_stay_away_unless_switched_on()
    {
        PedestrianSpawner.pedestriansEnabled = false;
        var game = StartGame();
        Assert.Empty(EngineObject.FindObjectsOfType<Pedestrian>());
        var car = EngineObject.FindObjectsOfType<TrafficLine>().First(l => l.items.Count > 0).items[0].item.transform;
        // Follows one car that is already on the road; it must cover more than one unit in 30
        // frames.
        var at = car.position;
        Frames(30);
        Assert.True(Vector3.Distance(at, car.position) > 1f, "the traffic stands still");

        // Set before the reload, and walkers are looked for only in the level that comes after it.
        PedestrianSpawner.pedestriansEnabled = true;
        game.ReloadScene(false);
        StartGameAfterReload(game);
        Frames(2);
        Assert.NotEmpty(EngineObject.FindObjectsOfType<Pedestrian>());
        PedestrianSpawner.pedestriansEnabled = false;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_settings_popup_offers_the_walkers_switch_only_to_developers(bool dev)
    {
        // Set before the game starts, so the settings popup comes up with the mode already in
        // place.
        ParcelDrop.Interface.DevPane.devMode = dev;
        try
        {
            StartGame();
            // The search includes inactive objects, as the popup may still be hidden before Show.
            var screen = EngineObject.FindObjectOfType<ParcelDrop.Interface.SettingsScreen>(true)!;
            screen.Show();
            Frames(30);
            var toggle = screen.GetComponentInChildren<ParcelDrop.Interface.SettingsUI>(true)!.pedestriansToggleButton!;
            Assert.Equal(dev, toggle.gameObject.activeInHierarchy);
            // A player's case ends here, since there is no visible switch to press. The finally
            // block still runs.
            if (!dev) return;
            toggle.GetComponent<Button>()!.onClick.Invoke();
            Assert.True(PedestrianSpawner.pedestriansEnabled);
            toggle.GetComponent<Button>()!.onClick.Invoke();
            Assert.False(PedestrianSpawner.pedestriansEnabled);
        }
        finally
        {
            // Both switches are static and would leak into later tests if a failed assertion
            // skipped the reset.
            ParcelDrop.Interface.DevPane.devMode = false;
            PedestrianSpawner.pedestriansEnabled = false;
        }
    }

    [Fact]
    public void Prestige_and_the_developer_reset_empty_the_pool()
    {
        var game = StartGame();
        Assert.True(TreePoolManager.Instance.IsPoolContainsElements);
        game.ActivatePrestige();
        // Prestige empties the pool at once; the level that follows fills it again, which gives
        // the developer reset below something to empty.
        Assert.False(TreePoolManager.Instance.IsPoolContainsElements);
        game = StartGameAfterReload(game);
        Assert.True(TreePoolManager.Instance.IsPoolContainsElements);
        var pane = new GameObject("Pane").AddComponent<ParcelDrop.Interface.DevPane>();
        pane.ResetProgress();
        Assert.False(TreePoolManager.Instance.IsPoolContainsElements);
    }

    /// <summary>
    /// Waits until another Game is current, its level is there and its vehicle is Preparing, then
    /// runs two more frames. Pass the Game from before the reload: given the new one, the wait
    /// could not succeed and would fail with its message.
    /// </summary>
    ParcelDrop.Flow.Game StartGameAfterReload(ParcelDrop.Flow.Game old)
    {
        Until(() => Game.current != old && Game.current?.level != null && Game.current.vehicle?.state == Vehicle.State.Preparing, 600, "the level never came back");
        Frames(2);
        return Game.current!;
    }
}
