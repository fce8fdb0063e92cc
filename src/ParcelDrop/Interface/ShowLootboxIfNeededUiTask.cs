/*
 * Opens the lootbox level screen when the saved new level is zero or more, and otherwise calls
 * back at once.
 */
using ParcelDrop.Flow;

namespace ParcelDrop.Interface;

public sealed class ShowLootboxIfNeededUiTask : UITask
{
    public override void Execute(Action callback)
    {
        var game = Game.current;
        IStartupScreen? screen = game?.ui?.lootboxLevel;
        if (game == null || screen == null || game.Save.GetNewLootboxLevel() < 0) { callback(); return; }
        screen.Show(callback);
    }
}
