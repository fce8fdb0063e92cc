using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Interface;

public sealed class ShowEventOfferIfNeededUiTask : UITask
{
    public static readonly Setting<bool> isEnabled = new("ShowEventOfferIfNeededUiTask.isEnabled", true, "offer a running timed event at start-up");
    /// Shows the timed-event offer and calls back when it closes; while it is unset, the step
    /// calls back at once.
    public static Action<Action>? showOfferIfNeeded;

    public override void Execute(Action callback)
    {
        var game = Game.current;
        if (game == null || !isEnabled || game.IsFirst() || showOfferIfNeeded == null) { callback(); return; }
        int first = game.Save.GetFirstItemUnlockOnAttempt();
        if (first <= 0 || game.Save.GetAttempt() < first + 1) { callback(); return; }
        showOfferIfNeeded(callback);
    }
}
