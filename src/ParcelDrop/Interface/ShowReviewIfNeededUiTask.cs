using ParcelDrop.Flow;

namespace ParcelDrop.Interface;

/// The last start-up step: the rating prompt on the first try of a level after the first one.
public sealed class ShowReviewIfNeededUiTask : UITask
{
    public override void Execute(Action callback)
    {
        var game = Game.current;
        // Special levels and events count their levels apart; the moments are the main levels'.
        if (game == null || game.isSpecialLevel || !string.IsNullOrEmpty(game.environment)
            || !ReviewDialog.IsDueOnLevel(game.currentLevelIndex, game.attemptIndexOnLevel)) { callback(); return; }
        var dialog = ReviewDialog.Find();
        if (dialog == null) { callback(); return; }
        dialog.AskOnce(ReviewDialog.LevelKey(game.currentLevelIndex), callback);
    }
}
