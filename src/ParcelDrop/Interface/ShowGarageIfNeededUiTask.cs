using ParcelDrop.Flow;

namespace ParcelDrop.Interface;

public sealed class ShowGarageIfNeededUiTask : UITask
{
    public override void Execute(Action callback)
    {
        var game = Game.current;
        var screen = (object?)game?.ui?.garage as IStartupScreen;
        if (game == null || screen == null || game.Save.GetPrizeGameTickets() <= 0) { callback(); return; }
        screen.Show(callback);
    }
}
