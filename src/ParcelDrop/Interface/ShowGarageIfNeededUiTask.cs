using ParcelDrop.Flow;

namespace ParcelDrop.Interface;

public sealed class ShowGarageIfNeededUiTask : UITask
{
    public override void Execute(Action callback)
    {
        var game = Game.current;
        var screen = game?.ui?.garage;
        if (game == null || screen == null || game.Save.GetPrizeGameTickets() <= 0) { callback(); return; }
        // Tickets with nothing left to draw (an old save) are spent without a visit.
        if (game.GetPrizeGameAvailableCount() <= 0) { game.Save.SetPrizeGameTickets(0); callback(); return; }
        screen.Show(callback, null);
    }
}
