using ParcelDrop.Flow;

namespace ParcelDrop.Interface;

public sealed class ShowEventRewardIfNeededUiTask : UITask
{
    public override void Execute(Action callback)
    {
        var game = Game.current;
        var screen = game?.ui?.eventRewardScreen as IStartupScreen;
        if (game == null || screen == null || string.IsNullOrWhiteSpace(game.Save.GetPendingEventReward())) { callback(); return; }
        screen.Show(callback);
    }
}
