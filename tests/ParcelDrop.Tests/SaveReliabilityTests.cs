using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Progression;
using ParcelDrop.TestShared;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Tests;

/// A player action reaches the disk in one write, a failing save is told and retried, and no
/// progress is lost whatever happens to the process or the folder.
public class SaveReliabilityTests : ShippedSceneTest
{
    string DataDir => Path.Combine(scratch, "data");

    /// What a player would find after a restart.
    PreferenceStore OnDisk() => new(DataDir);

    [Fact]
    public void A_crash_at_any_write_of_a_purchase_leaves_the_money_and_the_level_both_before_or_both_after()
    {
        Seed("money=1000;level_best_distance_0=10"); // not a first run, so the cards show
        var game = StartGame();
        var card = game.ui!.upgrades!.upgrades.First(u => u.upgradeType == UpgradeUI.UpgradeType.Engine);
        Until(() => card.isActiveAndEnabled, 300, "the upgrade cards never showed");
        Frames(2);
        card.isRewarded = false;
        for (int failAt = 0; ; failAt++)
        {
            var faulty = new FaultyFiles(failAt, crash: true);
            Prefs.Store = new PreferenceStore(DataDir, faulty);
            int money = game.GetMoney(), level = game.GetUpgradeLevel(UpgradeUI.UpgradeType.Engine);
            card.UpdateLevelAndPrice();
            int price = card.price;
            // The button's event list reports the crash and goes on; the flag says it happened.
            card.button!.onClick.Invoke();
            bool crashed = faulty.Crashed;
            var disk = OnDisk();
            var after = (disk.GetInt("money"), disk.GetInt("upgrade_level_0", 1));
            Assert.True(after == (money, level) || after == (money - price, level + 1),
                $"crash at write {failAt}: money {after.Item1}, level {after.Item2}; before {money}/{level}, price {price}");
            if (!crashed)
            {
                Assert.Equal((money - price, level + 1), after);
                Assert.True(failAt > 3, $"the purchase reached the disk after only {failAt} writes");
                break;
            }
        }
    }

    /// Plays a run that passes both ticket marks and the level's target, up to the open results screen.
    Results.CompletedScreen RunPastTheTarget()
    {
        var game = StartGame();
        var vehicle = Launch(game);
        vehicle.body!.MovePosition(new Vector3(300f, 3f, 0f));
        Frames(2);
        vehicle.HandleFinishImpact();
        Frames(2);
        var results = game.ui!.completed!;
        Until(() => results.gameObject.activeInHierarchy, 300, "no results screen");
        return results;
    }

    static (int money, int unlocked, int completed, int ticketMarks) Progress(PreferenceStore s)
        => (s.GetInt("money"), s.GetInt("level_unlocked_1"), s.GetInt("level_completed_0"), s.GetInt("ticket_distances_got_on_level_0"));

    [Fact]
    public void A_crash_at_any_write_of_the_collect_leaves_money_unlock_and_tickets_together()
    {
        for (int failAt = 0; ; failAt++)
        {
            // The same starting save every time.
            Prefs.Store = new PreferenceStore(DataDir);
            Prefs.DeleteAll();
            Seed("money=50;level_unlocked_0=1;level_best_distance_0=10");
            var results = RunPastTheTarget();
            // From here on the process may die at any write.
            var faulty = new FaultyFiles(failAt, crash: true);
            Prefs.Store = new PreferenceStore(DataDir, faulty);
            var before = Progress(OnDisk());
            bool crashed = false;
            try
            {
                results.Skip();
                Assert.True(results.areShowAnimationsFinished);
                Assert.Equal(0, faulty.Ops); // the final step waits for the collect to be saved with it
                results.GainMoney();
            }
            catch (FaultyFiles.CrashException) { }
            crashed = faulty.Crashed;
            var after = Progress(OnDisk());
            Assert.True(after == before || after.money > before.money && after is { unlocked: 1, completed: 1, ticketMarks: 2 },
                $"crash at write {failAt}: {after}, before {before}");
            Prefs.Store = new PreferenceStore(DataDir);
            if (!crashed)
            {
                Assert.Equal(1, after.unlocked);
                break;
            }
        }
    }

    [Fact]
    public void A_save_that_fails_is_shown_to_the_player_kept_in_memory_and_made_once_the_folder_works_again()
    {
        var game = StartGame();
        var notice = EngineObject.FindObjectOfType<Interface.SaveFailedNotice>()!;
        Frames(2);
        Assert.False(notice.isShown);

        // A folder named like the save's temporary file: every save fails, even for root.
        var blocker = Path.Combine(DataDir, PreferenceStore.FileName + ".tmp");
        Directory.CreateDirectory(blocker);
        game.ChangeMoney(120);
        Frames(2);
        Assert.True(notice.isShown);
        Assert.Contains(Prefs.Store.FilePath, notice.detailText!.text);
        Assert.True(Prefs.Store.IsDirty);
        Assert.Equal(0, OnDisk().GetInt("money"));
        int errorLines = log.Count(l => l.Contains("flush to"));
        game.ChangeMoney(5);
        Assert.Equal(errorLines, log.Count(l => l.Contains("flush to"))); // one line per kind of failure, not per retry

        Directory.Delete(blocker);
        game.ChangeMoney(1);
        Frames(2);
        Assert.False(notice.isShown);
        Assert.Equal(126, OnDisk().GetInt("money"));
    }

    [Theory]
    [InlineData("disk", "The disk is full")]
    [InlineData("permission", "may not write")]
    [InlineData("other", "could not be written")]
    public void The_notice_says_what_to_do_for_each_kind_of_failure(string kind, string expected)
    {
        StartGame();
        var faulty = new FaultyFiles(int.MaxValue)
        {
            Always = kind switch
            {
                "disk" => () => new IOException("No space left on device", 28),
                "permission" => () => new UnauthorizedAccessException("Access to the path is denied."),
                _ => () => new IOException("Input/output error", 5),
            },
        };
        Prefs.Store = new PreferenceStore(DataDir, faulty);
        Game.current!.ChangeMoney(1);
        Frames(2);
        var notice = EngineObject.FindObjectOfType<Interface.SaveFailedNotice>()!;
        Assert.True(notice.isShown);
        Assert.Contains(expected, notice.detailText!.text);
    }

    [Fact]
    public void A_second_lock_on_the_same_folder_is_refused_and_freed_when_the_first_goes()
    {
        using (var first = DataFolderLock.TryAcquire(DataDir))
        {
            Assert.True(first.Acquired);
            using var second = DataFolderLock.TryAcquire(DataDir);
            Assert.False(second.Acquired);
            Assert.True(second.HeldElsewhere);
        }
        using var again = DataFolderLock.TryAcquire(DataDir);
        Assert.True(again.Acquired);
    }
}
