using System.Globalization;
using ParcelDrop.Engine;

namespace ParcelDrop.Save;

/// The one place that knows the keys of the player's progress. It keeps no state: every call goes
/// straight to the preference store, so two readers never disagree.
public sealed partial class SaveManager : Component
{
    const string Tag = "SaveManager";

    // Key constants, as stored.
    public const string MONEY = "money";
    public const string UPGRADE_LEVEL_ = "upgrade_level_";
    public const string LEVEL_BEST_DISTANCE = "level_best_distance_";
    public const string ATTEMPT_ON_LEVEL = "attempt_on_level_";
    public const string ATTEMPT_INDEX = "attempt_index";
    public const string LEVEL_INDEX = "current_level";
    public const string LEVEL_UNLOCKED_ = "level_unlocked_";
    public const string LEVEL_COMPLETED_ = "level_completed_";
    public const string TICKET_DISTANCES_GOT_ON_LEVEL_ = "ticket_distances_got_on_level_";
    public const string PRIZE_GAME_TICKETS = "prize_game_tickets";
    public const string IS_ATTEMPT_PER_LEVEL_SEND = "is_attempt_per_level_send_";
    public const string CUSTOMIZATION_ITEM_UNLOCKED_ = "customization_item_unlocked_";
    public const string CUSTOMIZATION_ITEM_CURRENT = "customization_item_current";
    public const string CUSTOMIZATION_ITEM_REWARDED_NUM_ = "customization_item_rewarded_num_";
    public const string FIRST_ITEM_UNLOCK_ON_ATTEMPT = "first_item_unlock_on_attempt";
    public const string IS_UNLOCKED_FIRST_CAR = "is_unlocked_first_car";
    public const string LOOTBOXES = "lootboxes";
    public const string NEW_LOOTBOX_LEVEL = "new_lootboxe_level";
    public const string LOOTBOX_OPEN_TIME = "lootbox_open_time";
    public const string IS_PRESTIGE_MODE = "is_prestige_mode";
    public const string IS_PRESTIGE_OFFERED = "is_prestige_offered";
    public const string IS_PRESTIGE_ITEM_COLLECTED_ = "is_prestige_item_collected_";
    public const string IS_PRESTIGE_REWARD_OBTAINED_ = "is_prestige_reward_obtained_";
    public const string EVENT_ACTIVATION_TIME_ = "event_actionvation_time_";
    public const string IS_EVENT_ACTIVE_ = "is_event_active_";
    public const string IS_EVENT_OFFERED_ = "is_event_offered_";
    public const string IS_EVENT_STARTED_ = "is_event_started_";
    public const string IS_EVENT_REWARD_PENDING = "is_event_reward_pending";
    public const string COLLECTED_EVENT_REWARDS = "collected_rewards";
    public const string NEW_YEAR_CURRENT_INDEX = "new_year_current_index";
    public const string IS_NEW_YEAR_DELIVERY_COMPLETED_ = "is_new_year_delivery_completed_";
    public const string NEW_YEAR_REPAIRS_REQUIRED = "new_year_repairs_required";
    public const string NEW_YEAR_CRASH_IMMUNE = "new_year_crash_immune";
    public const string SETTING_SOUND = "setting_sound";
    public const string SETTING_VIBRATION = "setting_vibration";
    /// Followed by a mixer bus name: "setting_volume_effects", "setting_volume_ambience", ...
    public const string SETTING_VOLUME_ = "setting_volume_";
    public const string SETTING_CAMERA_SHAKE = "setting_camera_shake";
    public const string STARTUP_HINT_INDEX = "startup_hint_index";
    public const string SHARE_CLICK_COUNTER = "share_click_counter";
    public const string SHARE_REWARD_COLLECTED = "share_reward_collected";
    public const string IS_FB_LOGGED_IN = "is_facebook_login_success";
    public const string IS_GDPR_ACCEPTED = "is_gdpr_accepted";
    /// The player said no to the privacy notice; kept apart so an old save's accepted flag reads as before.
    public const string IS_GDPR_DECLINED = "is_gdpr_declined";

    static string N(int i) => i.ToString(CultureInfo.InvariantCulture);
    static string Env(string? environment) => environment ?? "";

    // ---- typed reads and writes: a value of the wrong type reads as the default and is logged ----

    internal static int ReadInt(string key, int def)
    {
        var kind = Prefs.KindOf(key);
        if (kind == PrefKind.Int || kind == PrefKind.None) return Prefs.GetInt(key, def);
        Log.Tagged(Tag, $"key '{key}' holds a {kind.ToString().ToLowerInvariant()}, not an integer; reading {def}", LogLevel.Warning);
        return def;
    }

    internal static float ReadFloat(string key, float def)
    {
        var kind = Prefs.KindOf(key);
        if (kind == PrefKind.Float || kind == PrefKind.None) return Prefs.GetFloat(key, def);
        Log.Tagged(Tag, $"key '{key}' holds a {kind.ToString().ToLowerInvariant()}, not a float; reading {def}", LogLevel.Warning);
        return def;
    }

    internal static string ReadString(string key, string def)
    {
        var kind = Prefs.KindOf(key);
        if (kind == PrefKind.String || kind == PrefKind.None) return Prefs.GetString(key, def);
        Log.Tagged(Tag, $"key '{key}' holds a {kind.ToString().ToLowerInvariant()}, not a string; reading \"{def}\"", LogLevel.Warning);
        return def;
    }

    /// Highest upgrade level a save may hold; past it prices stop meaning anything.
    public const int MaxUpgradeLevel = 100_000;
    /// Highest level index a save may hold; the level manager wraps it onto the levels there are.
    public const int MaxLevelIndex = 999;

    static readonly HashSet<string> s_repaired = new(StringComparer.Ordinal);
    static PreferenceStore? s_repairedIn;

    /// A stored value that cannot be right is logged once per key of an opened save, not on every read.
    static void Repaired(string key, string what)
    {
        lock (s_repaired)
        {
            if (s_repairedIn != Prefs.Store) { s_repaired.Clear(); s_repairedIn = Prefs.Store; }
            if (s_repaired.Add(key)) Log.Tagged(Tag, $"key '{key}' {what}", LogLevel.Warning);
        }
    }

    /// An integer within [min, max]: a value outside is clamped, and logged.
    internal static int ReadInt(string key, int def, int min, int max)
    {
        int v = ReadInt(key, def);
        if (v >= min && v <= max) return v;
        int c = Math.Clamp(v, min, max);
        Repaired(key, $"holds {v}, outside {min} to {max}; reading {c}");
        return c;
    }

    /// A finite float within [min, max]: NaN or infinity reads as the default, a value outside is clamped; each is logged.
    internal static float ReadFloat(string key, float def, float min, float max)
    {
        float v = ReadFloat(key, def);
        if (!float.IsFinite(v))
        {
            Repaired(key, $"holds {v.ToString(CultureInfo.InvariantCulture)}, not a number; reading {def.ToString(CultureInfo.InvariantCulture)}");
            return def;
        }
        if (v >= min && v <= max) return v;
        float c = Math.Clamp(v, min, max);
        Repaired(key, $"holds {v.ToString(CultureInfo.InvariantCulture)}, outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; reading {c.ToString(CultureInfo.InvariantCulture)}");
        return c;
    }

    /// Booleans are 1 or 0; only 1 reads as true.
    internal static bool ReadBool(string key, bool def) => ReadInt(key, def ? 1 : 0) == 1;

    static void WriteInt(string key, int value, bool flush) { Prefs.SetInt(key, value); if (flush) Flush(); }
    static void WriteFloat(string key, float value, bool flush) { Prefs.SetFloat(key, value); if (flush) Flush(); }
    static void WriteString(string key, string value, bool flush) { Prefs.SetString(key, value ?? ""); if (flush) Flush(); }

    static int s_batch;
    static bool s_batchDirty;

    /// Flushes now, or at the end of the running batch.
    public static void Flush()
    {
        if (s_batch > 0) s_batchDirty = true;
        else Prefs.Flush();
    }

    /// Writes that join the next save instead of making one of their own: the results screen's
    /// final step (level unlock, lootbox, tickets) reaches the disk together with the money of
    /// the collect that follows it, so a crash leaves the state before both or after both.
    public static Batch Defer()
    {
        s_batch++;
        return new Batch(deferred: true);
    }

    /// Writes that would each flush are flushed once, when the batch ends. For a burst of writes
    /// in one frame (the results screen records level, lootbox and tickets together): one disk
    /// sync instead of one per key, and still on disk before the frame is over.
    public static Batch BeginBatch()
    {
        s_batch++;
        return new Batch();
    }

    public readonly struct Batch : IDisposable
    {
        readonly bool _deferred;
        internal Batch(bool deferred) => _deferred = deferred;

        public void Dispose()
        {
            if (s_batch == 0 || --s_batch > 0 || !s_batchDirty) return;
            // Deferred values stay dirty in the store and go with the next save.
            if (_deferred) { s_batchDirty = false; return; }
            s_batchDirty = false;
            Prefs.Flush();
        }
    }
    static void WriteBool(string key, bool value, bool flush) => WriteInt(key, value ? 1 : 0, flush);

    /// Bool under a key owned by another part of the game; missing reads as defaultValue.
    public static bool GetSavedBool(string key, bool defaultValue = false) => ReadBool(key, defaultValue);

    /// Writes 1 or 0 and flushes.
    public static void SaveBool(string key, bool value) => WriteBool(key, value, true);

    /// Date-times are stored as the decimal text of their 64-bit binary form (local kept as UTC
    /// ticks with the local kind bits), so they read back as the same instant in any time zone.
    internal static void SaveDateTime(string key, DateTime dateTime)
        => WriteString(key, dateTime.ToBinary().ToString(CultureInfo.InvariantCulture), true);

    /// A missing or empty value reads as now; so does an unreadable one, which is logged.
    internal static DateTime GetSavedDateTime(string key)
    {
        var s = ReadString(key, "");
        if (s.Length == 0) return WallClock.Now;
        if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long bin))
        {
            try { return DateTime.FromBinary(bin); }
            catch (ArgumentException) { }
        }
        Log.Tagged(Tag, $"key '{key}' holds \"{s}\", not a date-time; reading now", LogLevel.Warning);
        return WallClock.Now;
    }

    /// Deletes every key of the store (other parts' too) and flushes. For the developer tools.
    public static void ResetProgress()
    {
        Prefs.DeleteAll();
        Prefs.Flush();
    }
}
