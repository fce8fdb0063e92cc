/*
 * Hands the start-up callback to the timed events' offer, or calls back at once when offers are
 * off or the player is not far enough.
 */
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Interface;

public sealed class ShowEventOfferIfNeededUiTask : UITask
{
    public static readonly Setting<bool> isEnabled = new("ShowEventOfferIfNeededUiTask.isEnabled", true, "offer a running timed event at start-up");
    public override void Execute(Action callback)
    {
        var game = Game.current;
        var events = game?.timedEvents;
        if (game == null || events == null || !isEnabled || game.IsFirst()) { callback(); return; }
        int first = game.Save.GetFirstItemUnlockOnAttempt();
        // With first at 5 the offer waits for attempt 6.
        if (first <= 0 || game.Save.GetAttempt() < first + 1) { callback(); return; }
        events.ShowOfferIfNeeded(callback);
    }
}
