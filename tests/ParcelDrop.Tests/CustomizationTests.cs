/*
 * Checks how the chosen vehicle is stored, resolved and unlocked, on a bare Game with a
 * CustomizationManager instead of the shipped scene. The constructor puts three vehicles on two
 * pages, one among the unused items, and lists the bus as rewarded too. The tests compare the
 * manager's answers with the preferences and the log. Game.current and the rewarded switch are
 * static, so Dispose sets them back.
 */
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Progression;

namespace ParcelDrop.Tests;

public class CustomizationTests : GameTest
{
    static CustomizationItem Item(string id) => new() { id = id };

    readonly CustomizationItem van = Item("van"), truck = Item("truck"), bus = Item("bus"), old = Item("old");
    readonly CustomizationManager manager;

    public CustomizationTests()
    {
        var go = new GameObject("Game");
        // Unlocking is looked up through the current game; without one, IsUnlocked answers false
        // whatever is stored.
        Game.current = go.AddComponent<Game>();
        manager = go.AddComponent<CustomizationManager>();
        manager.defaultItem = van;
        manager.collections = new[]
        {
            new CustomizationCollection { items = new[] { van, truck } },
            new CustomizationCollection { items = new[] { bus } },
        };
        manager.unusedItems = new[] { old };
        manager.rewardedItems = new[] { bus };
        Frames(1);
    }

    public override void Dispose()
    {
        Game.current = null;
        CustomizationManager.rewardedVehicles.Value = true;
        base.Dispose();
    }

    [Fact]
    public void A_new_player_gets_the_default_vehicle_for_free_and_keeps_the_choice()
    {
        // With nothing stored, the default is chosen, unlocked and saved without any call to
        // SetCurrent.
        Assert.Same(van, manager.GetCurrent());
        Assert.True(van.IsUnlocked());
        Assert.Equal("van", Reopen().GetString("customization_item_current"));

        manager.SetCurrent(truck);
        manager.currentItem = null; // as in the next scene
        Assert.Same(truck, manager.GetCurrent());
        Assert.False(truck.IsUnlocked()); // choosing is not unlocking
    }

    /// <summary>
    /// Each row gives the stored id, the id expected back and whether the log complains. For
    /// "retired" the manager answers van and logs the missing id, while the preference still reads
    /// "retired".
    /// </summary>
    [Theory]
    [InlineData("bus", "bus", false)]
    [InlineData("old", "old", false)]        // on no page, still resolvable
    [InlineData("retired", "van", true)]     // a stored id that no longer exists
    public void Stored_ids_resolve_to_their_vehicle_and_an_id_that_no_longer_exists_falls_back_to_the_default(string stored, string expected, bool warned)
    {
        Prefs.SetString("customization_item_current", stored);
        Assert.Equal(expected, manager.GetCurrent()!.id);
        Assert.Equal(warned, log.Any(l => l.Contains("No collection with customization item with id: " + stored)));
        Assert.Equal(stored, Prefs.GetString("customization_item_current")); // the stored choice is not overwritten
    }

    [Fact]
    public void Rewarded_vehicles_follow_the_switch_and_unlock_all_covers_every_page()
    {
        Assert.True(manager.IsRewardedItem("bus"));
        Assert.False(manager.IsRewardedItem("truck"));
        CustomizationManager.rewardedVehicles.Value = false;
        Assert.False(manager.IsRewardedItem("bus"));

        // The ids come page by page, in the order within each page. The old vehicle is on no page,
        // so it is neither listed here nor unlocked below.
        Assert.Equal(new[] { "van", "truck", "bus" }, manager.GetAllIds());
        manager.UnlockAll();
        Assert.True(truck.IsUnlocked() && bus.IsUnlocked());
        Assert.False(old.IsUnlocked());
    }

    [Fact]
    public void Without_a_game_nothing_is_unlocked_and_a_missing_default_is_an_error()
    {
        // The flag says unlocked, so the false below can only come from the missing game.
        Prefs.SetInt("customization_item_unlocked_van", 1);
        Game.current = null;
        Assert.False(van.IsUnlocked());
        new GameObject("Bare").AddComponent<CustomizationManager>();
        Frames(1);
        Assert.Contains(log, l => l.Contains("No default customization item!"));
    }
}
