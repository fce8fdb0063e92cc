using ParcelDrop.Progression;
using ParcelDrop.Save;

namespace ParcelDrop.Flow;

/// The second pass through the game, once the last level is behind the player.
public sealed partial class Game
{
    /// True once the level after the last one is unlocked (the results unlock it when the last
    /// level is completed), until prestige mode is on: there is only one prestige.
    public bool IsPrestigeAvailable()
    {
        if (Save.IsPrestigeMode()) return false;
        int count = levelManager?.GetLevelCount() ?? 0;
        return count > 0 && Save.GetLevelUnlocked(count);
    }

    /// Starts the default game over in prestige mode and loads the scene again. Only the default
    /// game's progress is reset, even while an event's environment is active: the event keeps its
    /// own money and upgrades. Vehicles, lootboxes, tickets, settings and found packages stay.
    public void ActivatePrestige()
    {
        Services.Analytics.TrackPrestige();
        // One write: a crash leaves the old game or the new pass, never half of each.
        using (SaveManager.BeginBatch())
        {
            foreach (var type in new[] { UpgradeUI.UpgradeType.Engine, UpgradeUI.UpgradeType.Boost, UpgradeUI.UpgradeType.Money })
                Save.SetUpgradeLevel((int)type, 1, "");
            int count = levelManager?.GetLevelCount() ?? 0;
            for (int i = 0; i < count; i++)
            {
                Save.SetLevelUnlocked(i, i == 0);
                Save.SetLevelCompleted(i, false);
                Save.SetLevelBestDistance(0f, i, "");
            }
            Save.SetCurrentLevel(0);
            SetMoney(0, "");
            Save.SetPrestigeMode(true);
        }
        World.TreePoolManager.Instance.ClearPool();
        ReloadScene(false);
    }
}
