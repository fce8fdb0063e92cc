/*
 * Opens the prestige screen while prestige is available and not yet offered, and otherwise calls
 * back at once; a screen that does not implement IStartupScreen counts as missing.
 */
using ParcelDrop.Flow;

namespace ParcelDrop.Interface;

public sealed class ShowPrestigeIfNeededUiTask : UITask
{
    public override void Execute(Action callback)
    {
        var game = Game.current;
        var screen = game?.ui?.prestige as IStartupScreen;
        if (game == null || screen == null || !game.IsPrestigeAvailable() || game.Save.IsPrestigeOffered()) { callback(); return; }
        // Offered once per installation: stored before the screen opens.
        game.Save.SetPrestigeOffered(true);
        screen.Show(callback);
    }
}
