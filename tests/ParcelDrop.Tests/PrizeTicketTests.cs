using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Progression;

namespace ParcelDrop.Tests;

/// A prize ticket is only worth something when a draw can give a vehicle: rewarded and
/// lootbox-only vehicles are not in the draw, so they are not counted for tickets either.
public class PrizeTicketTests : GameTest
{
    static CustomizationItem Item(string id) => new() { id = id };

    readonly CustomizationItem van = Item("van"), truck = Item("truck"), bus = Item("bus"), crate = Item("crate");
    readonly CustomizationManager manager;
    readonly Game game;

    public PrizeTicketTests()
    {
        var go = new GameObject("Game");
        Game.current = game = go.AddComponent<Game>();
        game.customization = manager = go.AddComponent<CustomizationManager>();
        manager.defaultItem = van;
        manager.collections = new[]
        {
            new CustomizationCollection { items = new[] { van, truck } },
            new CustomizationCollection { items = new[] { bus, crate } },
        };
        manager.rewardedItems = new[] { bus };
        manager.hiddenCollection = new CustomizationCollection { items = new[] { crate } };
        Frames(1);
        manager.GetCurrent(); // the free first vehicle is unlocked
    }

    public override void Dispose()
    {
        Game.current = null;
        CustomizationManager.rewardedVehicles.Value = true;
        base.Dispose();
    }

    [Theory]
    [InlineData("", true, 1)]              // truck only: bus is rewarded, crate lootbox-only
    [InlineData("", false, 2)]             // rewarded vehicles switched off: bus is in the draw
    [InlineData("truck", true, 0)]         // nothing left a draw can give
    [InlineData("truck,bus", false, 0)]
    public void Only_vehicles_a_draw_can_give_are_counted(string unlocked, bool rewardedOn, int expected)
    {
        CustomizationManager.rewardedVehicles.Value = rewardedOn;
        foreach (var id in unlocked.Split(',', StringSplitOptions.RemoveEmptyEntries)) game.Save.UnlockCustomizationItem(id);
        Assert.Equal(expected, game.GetPrizeGameAvailableCount());
    }
}
