/*
 * Shows the event reward screen for the pending reward kept in the save, or calls back at once
 * when the screen is missing or that value is blank.
 */
using ParcelDrop.Flow;

namespace ParcelDrop.Interface;

public sealed class ShowEventRewardIfNeededUiTask : UITask
{
    public override void Execute(Action callback)
    {
        var game = Game.current;
        var screen = game?.ui?.eventRewardScreen;
        if (game == null || screen == null) { callback(); return; }
        var pending = game.Save.GetPendingEventReward();
        if (string.IsNullOrWhiteSpace(pending)) { callback(); return; }
        screen.Show(pending, callback);
    }
}
