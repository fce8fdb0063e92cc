using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.TimedEvents;

/// What one stage of the delivery row holds: a vehicle or a present, and whether it is delivered.
public sealed class NewYearStageMarker : Component
{
    public int stage;
    public GameObject? vehicleMark, giftMark, doneMark;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var game = Game.current;
        var ny = game?.timedEvents?.newYear;
        if (game == null || ny == null) return;
        bool vehicle = ny.IsVehiclePrize(stage) != null;
        vehicleMark?.SetActive(vehicle);
        giftMark?.SetActive(!vehicle);
        doneMark?.SetActive(game.Save.IsNewYearDeliveryCompleted(stage));
    }
}
