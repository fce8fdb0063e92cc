/*
 * Maps the player's saved values to preference store keys, choosing for them a default, sometimes
 * a range, and whether a write is flushed. Getters go through the typed Read helpers, so a value
 * of the wrong type reads as the default and ranges are enforced on reading; the integer setters
 * store what they are given. A write passing true calls Flush, which a running batch postpones;
 * one passing false stays pending in the store until a later flush takes it along. The key text is
 * the save format, so changing a prefix, suffix or their order makes existing progress read as
 * defaults.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Save;

public sealed partial class SaveManager
{
    // ---- the run and the economy. The environment follows the number in the money, upgrade and
    // best-distance keys, but precedes it in the attempt key.

    public int GetMoney(string? environment) => ReadInt(MONEY + Env(environment), 0, 0, int.MaxValue);
    /// <summary>
    /// Stores the value unchecked: -5 is kept as -5 and reads back as 0, with a warning. A null
    /// environment uses the same key as an empty one.
    /// </summary>
    public void SetMoney(int value, string? environment) => WriteInt(MONEY + Env(environment), value, true);

    /// <summary>
    /// Levels start at 1, so a missing key and a stored 0 both read as 1, but only the stored 0 is
    /// logged. Type 2 in "desert" is kept under "upgrade_level_2desert".
    /// </summary>
    public int GetUpgradeLevel(int upgradeType, string? environment) => ReadInt(UPGRADE_LEVEL_ + N(upgradeType) + Env(environment), 1, 1, MaxUpgradeLevel);
    public void SetUpgradeLevel(int upgradeType, int level, string? environment) => WriteInt(UPGRADE_LEVEL_ + N(upgradeType) + Env(environment), level, true);

    public float GetLevelBestDistance(int level, string? environment) => ReadFloat(LEVEL_BEST_DISTANCE + N(level) + Env(environment), 0f, 0f, float.MaxValue);
    /// <summary>
    /// Overwrites the stored distance without comparing, so the caller decides whether the new one
    /// is better. A NaN or infinity written here reads back as 0.
    /// </summary>
    public void SetLevelBestDistance(float distance, int level, string? environment) => WriteFloat(LEVEL_BEST_DISTANCE + N(level) + Env(environment), distance, true);

    /// <summary>
    /// Level 3 in "desert" gives "attempt_on_level_desert3", while the best distance of the same
    /// level is under "level_best_distance_3desert". Getter and setter both build the key here,
    /// which keeps them in step.
    /// </summary>
    public static string GetAttemptOnLevelKey(int level, string? environment) => ATTEMPT_ON_LEVEL + Env(environment) + N(level);
    /// <summary>
    /// The ceiling is one below int.MaxValue, so a caller can add 1 to the result without overflow.
    /// </summary>
    public static int GetAttemptOnLevel(int level, string? environment) => ReadInt(GetAttemptOnLevelKey(level, environment), 0, 0, int.MaxValue - 1);
    /// <summary>
    /// Not flushed: the count reaches the disk with a later flushing write, such as SetAttempt.
    /// </summary>
    public static void SetAttemptOnLevel(int level, string? environment, int value) => WriteInt(GetAttemptOnLevelKey(level, environment), value, false);

    public int GetAttempt() => ReadInt(ATTEMPT_INDEX, 0, 0, int.MaxValue - 1);
    public void SetAttempt(int value) => WriteInt(ATTEMPT_INDEX, value, true);

    /// <summary>
    /// Clamped to 0 through MaxLevelIndex, so a stored 1200 reads as 999; the result can still
    /// exceed the number of levels there are.
    /// </summary>
    public int GetCurrentLevelIndex() => ReadInt(LEVEL_INDEX, 0, 0, MaxLevelIndex);
    public void SetCurrentLevel(int level) => WriteInt(LEVEL_INDEX, level, false);

    /// <summary>
    /// A level with no stored flag reads as locked, and index 0 gets no exception here.
    /// </summary>
    public bool GetLevelUnlocked(int levelIndex) => ReadBool(LEVEL_UNLOCKED_ + N(levelIndex), false);
    public void SetLevelUnlocked(int levelIndex, bool val) => WriteBool(LEVEL_UNLOCKED_ + N(levelIndex), val, true);

    public bool IsLevelCompleted(int levelIndex) => ReadBool(LEVEL_COMPLETED_ + N(levelIndex), false);
    public void SetLevelCompleted(int levelIndex, bool val) => WriteBool(LEVEL_COMPLETED_ + N(levelIndex), val, true);

    /// <summary>
    /// Regular and special counts are separate: level 4 uses "ticket_distances_got_on_level_4" and
    /// the same key with "_special" appended. The environment is not part of the key, so
    /// environments share the count.
    /// </summary>
    static string TicketKey(int level, bool isSpecial) => TICKET_DISTANCES_GOT_ON_LEVEL_ + N(level) + (isSpecial ? "_special" : "");
    public int GetTicketDistancesGotOnLevel(int level, bool isSpecial = false) => ReadInt(TicketKey(level, isSpecial), 0, 0, int.MaxValue);
    /// <summary>
    /// Replaces the stored number, so pass the new total and not an increment.
    /// </summary>
    public void SetTicketDistancesGotOnLevel(int level, int distancesGotNum, bool isSpecial = false) => WriteInt(TicketKey(level, isSpecial), distancesGotNum, true);

    public int GetPrizeGameTickets() => ReadInt(PRIZE_GAME_TICKETS, 0, 0, int.MaxValue);
    public void SetPrizeGameTickets(int ticketsNum) => WriteInt(PRIZE_GAME_TICKETS, ticketsNum, true);

    public static bool IsAttemptPerLevelSend(int levelIndex) => ReadBool(IS_ATTEMPT_PER_LEVEL_SEND + N(levelIndex), false);
    public static void SetAttemptPerLevelSend(int levelIndex, bool value) => WriteBool(IS_ATTEMPT_PER_LEVEL_SEND + N(levelIndex), value, true);

    // ---- the vehicle collection, lootboxes and prestige

    public bool IsCustomizationItemUnlocked(string id) => ReadBool(CUSTOMIZATION_ITEM_UNLOCKED_ + id, false);
    /// <summary>
    /// Writes only true, so an item cannot be locked again through this method.
    /// </summary>
    public void UnlockCustomizationItem(string id) => WriteBool(CUSTOMIZATION_ITEM_UNLOCKED_ + id, true, true);

    public string GetCurrentCustomizationItem() => ReadString(CUSTOMIZATION_ITEM_CURRENT, "");
    /// <summary>
    /// A null id is stored as an empty string, which the getter also returns when nothing was ever
    /// stored.
    /// </summary>
    public void SetCurrentCustomizationItem(string id) => WriteString(CUSTOMIZATION_ITEM_CURRENT, id, true);

    public int GetCustomizationItemRewardedNum(string id) => ReadInt(CUSTOMIZATION_ITEM_REWARDED_NUM_ + id, 0);
    public void SetCustomizationItemRewardedNum(string id, int num) => WriteInt(CUSTOMIZATION_ITEM_REWARDED_NUM_ + id, num, true);

    public int GetFirstItemUnlockOnAttempt() => ReadInt(FIRST_ITEM_UNLOCK_ON_ATTEMPT, 0);
    public void SetFirstItemUnlockOnAttempt(int attempt) => WriteInt(FIRST_ITEM_UNLOCK_ON_ATTEMPT, attempt, true);

    /// 1 means the rating prompt after the first ticket is still due.
    public static bool isFirstCarUnlocked() => ReadInt(IS_UNLOCKED_FIRST_CAR, 1) == 1;
    /// <summary>
    /// Stores 0, after which isFirstCarUnlocked returns false. The flag runs opposite to its name:
    /// a fresh save has no key, reads 1 and returns true until this is called.
    /// </summary>
    public static void SetFirstCarUnlocked() => WriteInt(IS_UNLOCKED_FIRST_CAR, 0, true);

    public int GetLootboxes() => ReadInt(LOOTBOXES, 0, 0, int.MaxValue);
    public void SetLootboxes(int value) => WriteInt(LOOTBOXES, value, true);

    public int GetNewLootboxLevel() => ReadInt(NEW_LOOTBOX_LEVEL, -1);
    /// <summary>
    /// Called without an argument it stores -1, the value a missing key also reads as, which keeps
    /// "none" distinct from level 0.
    /// </summary>
    public void SetNewLootboxLevel(int value = -1) => WriteInt(NEW_LOOTBOX_LEVEL, value, true);

    /// <summary>
    /// With nothing stored this returns the present moment, a later one on each call, so time
    /// measured from it stays near zero until SetLootboxOpenTime has run.
    /// </summary>
    public DateTime GetLootboxOpenTime() => GetSavedDateTime(LOOTBOX_OPEN_TIME);
    public void SetLootboxOpenTime(DateTime openTime) => SaveDateTime(LOOTBOX_OPEN_TIME, openTime);

    public bool IsPrestigeMode() => ReadBool(IS_PRESTIGE_MODE, false);
    public void SetPrestigeMode(bool val) => WriteBool(IS_PRESTIGE_MODE, val, true);

    public bool IsPrestigeOffered() => ReadBool(IS_PRESTIGE_OFFERED, false);
    public void SetPrestigeOffered(bool val) => WriteBool(IS_PRESTIGE_OFFERED, val, true);

    /// <summary>
    /// The "_" keeps index pairs apart: level 1 item 12 gives "1_12" and level 11 item 2 gives
    /// "11_2", where plain joining would make both "112".
    /// </summary>
    static string PrestigeItemKey(int levelIdx, int itemIdx) => IS_PRESTIGE_ITEM_COLLECTED_ + N(levelIdx) + "_" + N(itemIdx);
    public bool IsPrestigeItemCollected(int levelIdx, int itemIdx) => ReadBool(PrestigeItemKey(levelIdx, itemIdx), false);
    public void SetPrestigeItemCollected(int levelIdx, int itemIdx, bool val) => WriteBool(PrestigeItemKey(levelIdx, itemIdx), val, true);

    public bool IsPrestigeRewardObtained(int levelIdx) => ReadBool(IS_PRESTIGE_REWARD_OBTAINED_ + N(levelIdx), false);
    public void SetPrestigeRewardObtained(int levelIdx, bool val) => WriteBool(IS_PRESTIGE_REWARD_OBTAINED_ + N(levelIdx), val, true);

    // ---- timed events

    public DateTime GetEventActivationTime(string eventKey) => GetSavedDateTime(EVENT_ACTIVATION_TIME_ + eventKey);
    /// <summary>
    /// Until this has run for an event, its getter returns the current time instead of a fixed
    /// start.
    /// </summary>
    public void SetEventActivationTime(string eventKey, DateTime time) => SaveDateTime(EVENT_ACTIVATION_TIME_ + eventKey, time);

    /// <summary>
    /// Active, offered and started are independent flags; setting one leaves the others alone.
    /// Changing several inside BeginBatch costs one flush instead of three.
    /// </summary>
    public bool IsEventActive(string eventKey) => ReadBool(IS_EVENT_ACTIVE_ + eventKey, false);
    public void SetEventActive(string eventKey, bool val) => WriteBool(IS_EVENT_ACTIVE_ + eventKey, val, true);
    public bool IsEventOffered(string eventKey) => ReadBool(IS_EVENT_OFFERED_ + eventKey, false);
    public void SetEventOffered(string eventKey, bool val) => WriteBool(IS_EVENT_OFFERED_ + eventKey, val, true);
    public bool IsEventStarted(string eventKey) => ReadBool(IS_EVENT_STARTED_ + eventKey, false);
    public void SetEventStarted(string eventKey, bool val) => WriteBool(IS_EVENT_STARTED_ + eventKey, val, true);

    /// <summary>
    /// Holds the event's name, not a flag, despite the key's prefix; empty means no reward is
    /// pending.
    /// </summary>
    public string GetPendingEventReward() => ReadString(IS_EVENT_REWARD_PENDING, "");
    public void SetPendingEventReward(string eventName) => WriteString(IS_EVENT_REWARD_PENDING, eventName, false);
    /// <summary>
    /// Clears by storing an empty string, which reads the same as a missing key. Like the setter it
    /// does not flush, so the change waits for a later one.
    /// </summary>
    public void ResetPendingEventReward() => WriteString(IS_EVENT_REWARD_PENDING, "", false);

    /// The list is one string split at every ";" (no escaping); an empty one is a single empty element.
    public List<string> GetCollectedRewards() => new(ReadString(COLLECTED_EVENT_REWARDS, "").Split(';'));

    /// key followed by the current local year: the one form both the writer and the readers use.
    static string RewardEntry(string key) => key + N(WallClock.Now.Year);

    /// Appends key and the current local year, with ";" before it when the list is not empty.
    public void AddCollectedRewards(string key)
    {
        // The year is part of the entry, so once the local year changes the same key no longer
        // matches and counts as not collected.
        var entry = RewardEntry(key);
        var s = ReadString(COLLECTED_EVENT_REWARDS, "");
        // Duplicates are not filtered: a second call in one year appends the entry again, and the
        // lookup still succeeds. A key containing ";" would be split on reading and never found.
        // The write is not flushed.
        WriteString(COLLECTED_EVENT_REWARDS, s + (s.Length > 0 ? ";" : "") + entry, false);
    }

    /// Whether AddCollectedRewards(key) has run in the current local year.
    public bool IsEventRewardCollected(string key) => GetCollectedRewards().Contains(RewardEntry(key));

    /// <summary>
    /// -1 stands for no index stored, since 0 is a usable index.
    /// </summary>
    public int GetNewYearCurrentIndex() => ReadInt(NEW_YEAR_CURRENT_INDEX, -1);
    public void SetNewYearCurrentIndex(int index) => WriteInt(NEW_YEAR_CURRENT_INDEX, index, true);

    public bool IsNewYearDeliveryCompleted(int index) => ReadBool(IS_NEW_YEAR_DELIVERY_COMPLETED_ + N(index), false);
    public void SetNewYearDeliveryCompleted(int index, bool val) => WriteBool(IS_NEW_YEAR_DELIVERY_COMPLETED_ + N(index), val, true);

    public int GetNewYearRepairsRequired() => ReadInt(NEW_YEAR_REPAIRS_REQUIRED, 0);
    public void SetNewYearRepairsRequired(int num) => WriteInt(NEW_YEAR_REPAIRS_REQUIRED, num, true);

    /// <summary>
    /// A number without a range check, so a negative stored value is returned as it is.
    /// </summary>
    public int GetNewYearCrashImmune() => ReadInt(NEW_YEAR_CRASH_IMMUNE, 0);
    public void SetNewYearCrashImmune(int num) => WriteInt(NEW_YEAR_CRASH_IMMUNE, num, true);

    // ---- settings and the rest

    public bool GetSettingSound() => ReadBool(SETTING_SOUND, true);
    public void SetSettingSound(bool value) => WriteBool(SETTING_SOUND, value, true);
    public float GetSettingVolume(string bus) => ReadFloat(SETTING_VOLUME_ + bus, 1f, 0f, 1f);
    /// <summary>
    /// Clamped before storing, so 1.4 is saved as 1. NaN passes through Math.Clamp unchanged, and
    /// the getter then reads it as the default, full volume.
    /// </summary>
    public void SetSettingVolume(string bus, float value) => WriteFloat(SETTING_VOLUME_ + bus, Math.Clamp(value, 0f, 1f), true);
    public bool GetSettingVibration() => ReadBool(SETTING_VIBRATION, true);
    public void SetSettingVibration(bool value) => WriteBool(SETTING_VIBRATION, value, true);

    public static int GetHintIndex() => ReadInt(STARTUP_HINT_INDEX, 0);
    /// <summary>
    /// Neither flushed nor range-checked, so the reader of the index has to keep it within its
    /// list.
    /// </summary>
    public static void SetHintIndex(int index) => WriteInt(STARTUP_HINT_INDEX, index, false);
    public static int GetShareCount() => ReadInt(SHARE_CLICK_COUNTER, 0);
    public static void SetShareCount(int index) => WriteInt(SHARE_CLICK_COUNTER, index, false);
    public static bool GetShareReward() => ReadBool(SHARE_REWARD_COLLECTED, false);
    /// <summary>
    /// Flushed, which also carries a pending share count to the disk unless a batch is running.
    /// </summary>
    public static void SetShareReward(bool state) => WriteBool(SHARE_REWARD_COLLECTED, state, true);
    public static bool GetFbLogInStatus() => ReadBool(IS_FB_LOGGED_IN, false);
    public static void SetFbLogInStatus(bool status) => WriteBool(IS_FB_LOGGED_IN, status, true);
    public static bool isGDPRAccepted() => ReadBool(IS_GDPR_ACCEPTED, false);
    /// <summary>
    /// Sets only the accepted flag and leaves the declined one as it was, so both can be true. A
    /// caller turning a refusal into consent also has to call SetGDPRDeclined(false). With neither
    /// key stored, both read false: no answer yet.
    /// </summary>
    public static void SetGDPRAccepted() => WriteBool(IS_GDPR_ACCEPTED, true, true);
    public static bool isGDPRDeclined() => ReadBool(IS_GDPR_DECLINED, false);
    public static void SetGDPRDeclined(bool value) => WriteBool(IS_GDPR_DECLINED, value, true);
}
