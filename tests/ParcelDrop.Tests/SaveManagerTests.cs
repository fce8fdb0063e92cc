/*
 * Pins down how SaveManager keeps progress in Prefs: key names, defaults, allowed ranges and when
 * a write reaches the disk. Tests either put raw values into Prefs and read them through the
 * getters, or call the setters and look at the stored keys. Prefs shows a new value at once, so
 * disk checks open another PreferenceStore on the same folder or call Reopen. Tests that depend on
 * the time replace WallClock.Current with a manual clock.
 */
using ParcelDrop.Engine;
using ParcelDrop.Save;

namespace ParcelDrop.Tests;

public class SaveManagerTests : GameTest
{
    readonly SaveManager save;

    public SaveManagerTests() => save = new GameObject("Save").AddComponent<SaveManager>();

    [Theory]
    [InlineData("level_best_distance_0", float.NaN, 0f)]
    [InlineData("level_best_distance_0", float.PositiveInfinity, 0f)]
    [InlineData("level_best_distance_0", -5f, 0f)]
    [InlineData("level_best_distance_0", 321.5f, 321.5f)]
    public void A_stored_best_distance_that_cannot_be_right_reads_as_a_sane_one_and_is_logged_once(string key, float stored, float read)
    {
        Prefs.SetFloat(key, stored);
        Assert.Equal(read, save.GetLevelBestDistance(0, ""));
        // The repeated read is deliberate: the value must come out the same, and the log must
        // still hold just one line about the key.
        Assert.Equal(read, save.GetLevelBestDistance(0, ""));
        // NaN equals nothing, not even itself, so that case expects one log line, as do infinity
        // and -5. Only 321.5 comes back unchanged and unlogged.
        Assert.Equal(stored == read ? 0 : 1, log.Count(l => l.Contains($"key '{key}'")));
    }

    /// <summary>
    /// Values below the range are raised to its lower end, which is 1 for upgrades and 0 for the
    /// other keys. Values above it drop to the constant maximum.
    /// </summary>
    [Theory]
    [InlineData("money", -40, 0)]
    [InlineData("upgrade_level_0", 0, 1)]
    [InlineData("upgrade_level_0", int.MaxValue, SaveManager.MaxUpgradeLevel)]
    [InlineData("current_level", -2, 0)]
    [InlineData("current_level", 5000, SaveManager.MaxLevelIndex)]
    [InlineData("prize_game_tickets", -1, 0)]
    [InlineData("attempt_index", -7, 0)]
    public void A_stored_number_out_of_range_is_clamped_and_logged(string key, int stored, int read)
    {
        Prefs.SetInt(key, stored);
        // The last arm takes every other key as the attempt counter, so a new case with another
        // key needs its own arm or it will check the wrong getter.
        int got = key switch
        {
            "money" => save.GetMoney(""),
            "upgrade_level_0" => save.GetUpgradeLevel(0, ""),
            "current_level" => save.GetCurrentLevelIndex(),
            "prize_game_tickets" => save.GetPrizeGameTickets(),
            _ => save.GetAttempt(),
        };
        Assert.Equal(read, got);
        Assert.Contains(log, l => l.Contains($"key '{key}'") && l.Contains("outside"));
    }

    [Fact]
    public void A_deferred_write_goes_to_the_disk_with_the_next_save()
    {
        var dir = Path.Combine(scratch, "data");
        // Opens a new store on each call, so the answer comes from the files and not from memory;
        // -1 stands for a key that is not there.
        int OnDisk(string key) => new PreferenceStore(dir).GetInt(key, -1);
        // Unlike a batch, a Defer block syncs nothing when it ends. The write waits for the next
        // flushing one, here SetMoney, which takes it along.
        using (SaveManager.Defer()) save.SetLevelUnlocked(1, true);
        Assert.Equal(-1, OnDisk("level_unlocked_1"));
        save.SetMoney(9, "");
        Assert.Equal(1, OnDisk("level_unlocked_1"));
        Assert.Equal(9, OnDisk("money"));
    }

    [Fact]
    public void Writes_in_a_batch_reach_the_disk_together_when_it_ends()
    {
        var dir = Path.Combine(scratch, "data");
        int OnDisk(string key) => new PreferenceStore(dir).GetInt(key, -1);
        using (SaveManager.BeginBatch())
        {
            save.SetLootboxes(2);
            save.SetLevelCompleted(0, true);
            // The end of the inner batch must not sync; only the end of the outermost one does.
            using (SaveManager.BeginBatch()) save.SetPrizeGameTickets(3);
            Assert.Equal(-1, OnDisk("prize_game_tickets"));
            Assert.Equal(3, save.GetPrizeGameTickets()); // readable at once, only not yet synced
        }
        Assert.Equal(3, OnDisk("prize_game_tickets"));
        Assert.Equal(2, OnDisk("lootboxes"));
        save.SetMoney(5, "");
        Assert.Equal(5, OnDisk("money")); // outside a batch every flushing write syncs at once
    }

    [Fact]
    public void A_new_player_reads_the_defaults()
    {
        Assert.Equal(0, save.GetMoney(""));
        for (int t = 0; t < 3; t++) Assert.Equal(1, save.GetUpgradeLevel(t, null));
        Assert.Equal(0f, save.GetLevelBestDistance(0, ""));
        Assert.Equal(0, save.GetAttempt());
        Assert.Equal(0, save.GetCurrentLevelIndex());
        Assert.True(save.GetSettingSound());
        Assert.True(save.GetSettingVibration());
        // The value for none is -1, because 0 is a real lootbox level, granted for the first
        // completed level.
        Assert.Equal(-1, save.GetNewLootboxLevel());
        Assert.Equal(-1, save.GetNewYearCurrentIndex());
        Assert.True(SaveManager.isFirstCarUnlocked());
        // The list isn't empty: it holds one empty string, which is what splitting an empty text
        // gives. Callers that count entries need to know this.
        Assert.Equal(new[] { "" }, save.GetCollectedRewards());
    }

    /// <summary>
    /// The keys are the save format. Spellings such as new_lootboxe_level and
    /// event_actionvation_time_ must stay, or values already saved under them would no longer be
    /// found. The environment name is a suffix for money, upgrades and best distance, but comes
    /// before the level number for attempts.
    /// </summary>
    public static IEnumerable<object[]> Keys => new[]
    {
        new object[] { (Action<SaveManager>)(s => s.SetMoney(5, "")), "money" },
        new object[] { (Action<SaveManager>)(s => s.SetMoney(5, "halloween")), "moneyhalloween" },
        new object[] { (Action<SaveManager>)(s => s.SetUpgradeLevel(1, 3, "halloween")), "upgrade_level_1halloween" },
        new object[] { (Action<SaveManager>)(s => s.SetUpgradeLevel(0, 3, "")), "upgrade_level_0" },
        new object[] { (Action<SaveManager>)(s => s.SetLevelBestDistance(3f, 12, null)), "level_best_distance_12" },
        new object[] { (Action<SaveManager>)(s => s.SetLevelBestDistance(3f, 1, "halloween")), "level_best_distance_1halloween" },
        new object[] { (Action<SaveManager>)(_ => SaveManager.SetAttemptOnLevel(0, "halloween", 4)), "attempt_on_level_halloween0" },
        new object[] { (Action<SaveManager>)(_ => SaveManager.SetAttemptOnLevel(2, "", 4)), "attempt_on_level_2" },
        new object[] { (Action<SaveManager>)(s => s.SetTicketDistancesGotOnLevel(3, 1, true)), "ticket_distances_got_on_level_3_special" },
        new object[] { (Action<SaveManager>)(s => s.SetPrestigeItemCollected(2, 5, true)), "is_prestige_item_collected_2_5" },
        new object[] { (Action<SaveManager>)(s => s.SetNewLootboxLevel(4)), "new_lootboxe_level" },
        new object[] { (Action<SaveManager>)(s => s.SetEventActivationTime("halloween", DateTime.Now)), "event_actionvation_time_halloween" },
        new object[] { (Action<SaveManager>)(s => s.UnlockCustomizationItem("van_01")), "customization_item_unlocked_van_01" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Keys_are_composed_as_stored(Action<SaveManager> write, string key)
    {
        write(save);
        Assert.True(Prefs.HasKey(key), $"missing {key}; have {string.Join(", ", Prefs.Store.Keys)}");
        // A setter may write its own key and nothing else.
        Assert.Single(Prefs.Store.Keys);
    }

    [Fact]
    public void Environments_keep_separate_economies()
    {
        save.SetMoney(100, "halloween");
        Assert.Equal(0, save.GetMoney(""));
        Assert.Equal(100, save.GetMoney("halloween"));
        // A null environment and an empty one share the same money, apart from halloween's.
        save.SetMoney(7, null);
        Assert.Equal(7, save.GetMoney(""));
    }

    [Fact]
    public void Only_1_reads_as_true()
    {
        Prefs.SetInt("level_unlocked_3", 2);
        Assert.False(save.GetLevelUnlocked(3));
        save.SetLevelUnlocked(3, true);
        Assert.Equal(1, Prefs.GetInt("level_unlocked_3"));
        // The default counts only while the key is missing: once false is stored, it wins over a
        // default of true.
        Assert.True(SaveManager.GetSavedBool("other_flag", defaultValue: true));
        SaveManager.SaveBool("other_flag", false);
        Assert.False(SaveManager.GetSavedBool("other_flag", defaultValue: true));
    }

    [Fact]
    public void Flushing_writes_reach_the_disk_and_unflushed_ones_wait()
    {
        save.SetMoney(250, "");            // flushes
        // The order matters: a flushing write syncs what is already waiting, so a SetMoney after
        // this line would take the level to disk as well.
        save.SetCurrentLevel(4);           // does not
        var reopened = Reopen();
        Assert.Equal(250, reopened.GetInt("money"));
        Assert.False(reopened.HasKey("current_level"));
    }

    [Fact]
    public void Date_times_keep_the_instant_across_time_zones_and_garbage_reads_as_now()
    {
        var clock = new ManualWallClock(new DateTime(2026, 10, 31, 12, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(3));
        WallClock.Current = clock;
        Assert.Equal(clock.Now, save.GetLootboxOpenTime());   // missing: now
        var opened = new DateTime(2026, 10, 30, 8, 15, 0, DateTimeKind.Local);
        save.SetLootboxOpenTime(opened);
        var stored = Prefs.GetString("lootbox_open_time");
        // The time is kept as the decimal text of ToBinary, which holds the kind along with the
        // ticks, written in the invariant culture so that the system language can't change it.
        Assert.Equal(opened.ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture), stored);
        Assert.True(long.Parse(stored) < 0);                    // local kind bits make it negative
        // Both sides are turned into UTC so that the instant is compared, not the clock reading or
        // the kind.
        Assert.Equal(opened.ToUniversalTime(), save.GetLootboxOpenTime().ToUniversalTime());

        Prefs.SetString("lootbox_open_time", "yesterday-ish");
        Assert.Equal(clock.Now, save.GetLootboxOpenTime());
        Assert.Contains(log, l => l.Contains("[SaveManager]") && l.Contains("not a date-time"));
    }

    [Fact]
    public void A_value_of_the_wrong_type_reads_as_the_default_and_is_logged()
    {
        // Each key gets the other's type: text where a number belongs, and a number where text
        // belongs. Neither read throws; they give 0 and an empty string.
        Prefs.SetString("money", "lots");
        Prefs.SetInt("customization_item_current", 3);
        Assert.Equal(0, save.GetMoney(""));
        Assert.Equal("", save.GetCurrentCustomizationItem());
        Assert.Contains(log, l => l.Contains("key 'money' holds a string"));
    }

    [Fact]
    public void Collected_rewards_append_with_the_year()
    {
        WallClock.Current = new ManualWallClock(new DateTime(2024, 11, 1, 0, 0, 0, DateTimeKind.Utc));
        save.AddCollectedRewards("halloween");
        save.AddCollectedRewards("halloween");
        // Entries are the event name plus the year of the current WallClock, joined by semicolons.
        // Adding the same one twice keeps both, so the list is not a set.
        Assert.Equal("halloween2024;halloween2024", Prefs.GetString("collected_rewards"));
        Assert.Equal(new[] { "halloween2024", "halloween2024" }, save.GetCollectedRewards());
    }

    [Fact]
    public void Reset_progress_empties_everything()
    {
        save.SetMoney(1, "");
        // Set directly in Prefs and not part of the progress, yet the reset clears it too.
        Prefs.SetInt("quality_settings_key", 1);
        SaveManager.ResetProgress();
        // Counting after Reopen shows that the keys are gone from the disk, not just from memory.
        Assert.Equal(0, Reopen().Count);
    }
}
