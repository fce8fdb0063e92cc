using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Save;

namespace ParcelDrop.Progression;

/// The HUD's count of the level's prestige packages found so far, and the ticket for finding
/// them all. It counts the stored flags when the level loads, so a package picked up in a run
/// counts from the next load on.
public sealed class PrestigeCounterUI : Component
{
    /// Its authored text is the format: {0} found, {1} in the level.
    public Text? textField;
    public Image? fillImage;
    /// Shown while finding the rest can still win a ticket.
    public GameObject? keyReward;

    static bool IsPrestigeMode => Game.current?.Save.IsPrestigeMode() ?? false;

    // Hide only: the level may already have loaded and shown the counter before this starts.
    protected override void Start()
    {
        if (!IsPrestigeMode) gameObject.SetActive(false);
    }

    public void HandleLevelLoaded()
    {
        var game = Game.current;
        var packages = IsPrestigeMode ? game?.level?.GetComponentInChildren<LevelPrestigePackages>(true) : null;
        int total = packages?.GetTotalCount() ?? 0;
        if (game == null || packages == null || total == 0)
        {
            gameObject.SetActive(false);
            return;
        }
        int collected = packages.collectedNum;
        int available = game.GetPrizeGameAvailableCount();
        int level = game.currentLevelIndex;
        if (collected >= total && !game.Save.IsPrestigeRewardObtained(level))
        {
            // Marked even with no vehicle left to win, so the reward is decided once.
            using (SaveManager.BeginBatch())
            {
                game.Save.SetPrestigeRewardObtained(level, true);
                if (available > 0) game.Save.SetPrizeGameTickets(game.Save.GetPrizeGameTickets() + 1);
            }
        }
        gameObject.SetActive(true);
        textField?.SetValues(collected, total);
        if (fillImage != null) fillImage.fillAmount = (float)collected / total;
        keyReward?.SetActive(available > 0 && collected < total);
    }
}
