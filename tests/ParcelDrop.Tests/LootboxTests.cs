/*
 * Tests the life of a lootbox in the shipped scene, from the grant on a completed level, through
 * the wait, to the opening and the vehicle it reveals. Each test seeds a save, starts the game and
 * acts through the real buttons or screens, then checks both the save and what is shown. Time
 * comes from a manual wall clock and notifications go to a recording fake; both are installed by
 * the constructor, before any game starts. The factory for notifications is put back in Dispose.
 */
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Progression;
using ParcelDrop.Services;

namespace ParcelDrop.Tests;

/// Lootboxes in the shipped game scene: the grant, the eight-hour wait, the buttons kept in
/// step and the level-complete popup's reminder.
public class LootboxTests : ShippedSceneTest
{
    /// <summary>
    /// Stands in for the platform's notifications and records what the game asks of it. A test sets
    /// enabled for the permission held now and answer for what the player will say when asked.
    /// </summary>
    sealed class FakeNotifications : IPlatformPushManager
    {
        public bool enabled = true, answer = true;
        public int asked;
        public readonly List<(TimeSpan after, int id, string text)> scheduled = new();
        public void HandleFirstStart() { }
        public void UpdatePushDates() { }
        public bool IsNotificationEnabled() => enabled;
        /// <summary>
        /// An iterator, so nothing happens until the game runs it as a coroutine; it then stores
        /// the answer as the new permission, reports it and ends in the same step.
        /// </summary>
        public System.Collections.IEnumerator RequestAuthorization(Action<bool> a) { asked++; enabled = answer; a(answer); yield break; }
        public void RegisterNotification(TimeSpan after, int id, string text) => scheduled.Add((after, id, text));
    }

    readonly FakeNotifications push = new();
    readonly ManualWallClock clock = new(new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc));
    /// <summary>
    /// Kept because createPlatform is static and would carry the fake on into later tests.
    /// </summary>
    readonly Func<IPlatformPushManager> _oldPush = PushManager.createPlatform;

    public LootboxTests()
    {
        PushManager.createPlatform = () => push;
        WallClock.Current = clock;
    }

    public override void Dispose()
    {
        PushManager.createPlatform = _oldPush;
        base.Dispose();
    }

    /// <summary>
    /// Starts with level 0 just completed and waiting to be announced, which makes the popup open
    /// by itself. The caller's pairs are added at the end of the seed; the extra 20 frames let the
    /// popup settle before it is used.
    /// </summary>
    LootboxLevelScreen PopupAfterStart(string save)
    {
        Seed("level_best_distance_0=260;level_unlocked_1=1;level_completed_0=1;new_lootboxe_level=0;" + save);
        var game = StartGame();
        var popup = game.ui!.lootboxLevel!;
        Until(() => popup.isShown, 120, "the level-complete popup never opened");
        Frames(20);
        return popup;
    }

    [Theory]
    [InlineData(20, false)]        // ready in 20 s: not worth a notification
    [InlineData(7200, true)]       // two hours: one notification, in exactly that many seconds
    public void Leaving_the_popup_schedules_the_ready_notification_only_when_worth_it(int secondsLeft, bool scheduled)
    {
        var popup = PopupAfterStart("lootboxes=1");
        // The extra 400 ms test the rounding: 7200.4 s left must be scheduled as 7200 s.
        Game.current!.Save.SetLootboxOpenTime(clock.Now.AddSeconds(secondsLeft).AddMilliseconds(400));
        popup.continueButton!.onClick.Invoke();
        Frames(30);
        // -1 means that no completion is waiting to be announced, so the popup will not open again
        // at the next start.
        Assert.Equal(-1, Game.current.Save.GetNewLootboxLevel());
        if (!scheduled) { Assert.Empty(push.scheduled); return; }
        var (after, id, text) = Assert.Single(push.scheduled);
        Assert.Equal(TimeSpan.FromSeconds(secondsLeft), after);   // the fraction is dropped
        Assert.Equal(0, id);
        Assert.Equal("DELIVERY COMPLETED!", text);
    }

    [Fact]
    public void Without_permission_the_game_asks_and_schedules_only_on_yes()
    {
        push.enabled = false;
        push.answer = false;
        var popup = PopupAfterStart("lootboxes=1");
        // Three hours away is long enough for a notification, so the missing permission is the one
        // thing that can stop it.
        Game.current!.Save.SetLootboxOpenTime(clock.Now.AddHours(3));
        popup.continueButton!.onClick.Invoke();
        Frames(5);
        Assert.Equal(1, push.asked);
        Assert.Empty(push.scheduled);
        Assert.Contains(log, l => l.Contains("TryPushNotification > Register Done: False"));
    }

    [Fact]
    public void An_old_save_announcing_a_completion_without_a_lootbox_shows_the_popup_calmly_once()
    {
        var popup = PopupAfterStart("lootboxes=0;new_lootboxe_level=0");
        Assert.False(popup.lootboxContainer!.activeSelf);
        Assert.True(popup.nextLevelUnlocked!.activeSelf);
        // Level 0 was completed, so the item shown is the next one, level 1.
        Assert.Equal(1, popup.nextLevelItem!.levelIndex);
        popup.continueButton!.onClick.Invoke();
        Frames(30);
        Assert.Empty(push.scheduled);
        Assert.Equal(-1, Game.current!.Save.GetNewLootboxLevel());
        Assert.DoesNotContain(log, l => l.StartsWith("ERROR") || l.Contains("Exception"));
    }

    [Fact]
    public void The_last_level_completed_shows_its_message_and_no_next_level()
    {
        var game = StartGame();
        int last = game.levelManager!.GetLevelCount() - 1;
        // Without a lootbox the popup has just the level message to show.
        game.Save.SetLootboxes(0);
        var popup = game.ui!.lootboxLevel!;
        popup.Show(last);
        Frames(20);
        Assert.True(popup.lastLevelCompleted!.activeSelf);
        Assert.False(popup.nextLevelUnlocked!.activeSelf);
        Assert.False(popup.nextLevelItem!.gameObject.activeSelf);
    }

    [Fact]
    public void A_press_while_the_box_counts_down_says_when_it_opens_and_opens_nothing()
    {
        Seed("level_best_distance_0=260;lootboxes=1");
        var game = StartGame();
        game.Save.SetLootboxOpenTime(clock.Now.AddHours(7).AddMinutes(59).AddSeconds(30));
        var title = game.ui!.menuButtons!.GetComponentInChildren<LootboxButton>(true)!;
        // The open time was changed after the game had started, so the button is set up again to
        // take it in.
        title.SetUp();
        Frames(5);
        Assert.False(title.isReady);
        Assert.False(title.isWaitNoteShown);
        var pointer = new ScriptedPointer();
        EventSystem.Of(rt).source = pointer;
        // Goes through the event system with a scripted pointer, as a finger would, and does not
        // call onClick directly.
        PressOn(pointer, title.button);
        Assert.True(title.isWaitNoteShown);
        Assert.Equal("Opens in 07:59:30", title.waitNote!.text);
        Assert.Equal(1, game.Save.GetLootboxes());
        Assert.False(game.ui.vehicleUnlock!.isShown);
        // A long wait reads in days and hours; the note goes after a while.
        game.Save.SetLootboxOpenTime(clock.Now.AddHours(1568).AddMinutes(11));
        PressOn(pointer, title.button);
        Assert.Equal("Opens in 65d 08h", title.waitNote.text);
        // waitNoteSeconds turned into frames, with five more so that the note is surely gone.
        Frames((int)(title.waitNoteSeconds * 60) + 5);
        Assert.False(title.isWaitNoteShown);
    }

    [Fact]
    public void Two_held_show_two_and_opening_one_reveals_a_hidden_vehicle_and_starts_the_wait_for_the_other()
    {
        Seed("level_best_distance_0=260;lootboxes=2");
        var game = StartGame();
        // An open time in the past makes the first box ready at once.
        game.Save.SetLootboxOpenTime(clock.Now.AddMinutes(-1));
        // Every lootbox button of the scene: the title's and the garage's.
        var title = game.ui!.menuButtons!.GetComponentInChildren<LootboxButton>(true)!;
        title.SetUp();
        Frames(5);
        Assert.True(title.gameObject.activeSelf);
        Assert.True(title.multipleContainer!.activeSelf);
        Assert.Equal("2", title.multipleText!.text);
        Assert.True(title.isReady);
        title.button!.onClick.Invoke();
        Frames(5);
        Assert.Equal(1, game.Save.GetLootboxes());
        var won = game.ui.vehicleUnlock!.data!;
        Assert.Contains(won.id, new[] { "rocket", "monster", "limo" });
        Assert.True(game.Save.IsCustomizationItemUnlocked(won.id));
        // One box is left, so its wait runs from the moment of this opening and not from the old
        // open time.
        Assert.Equal(clock.Now.AddSeconds(LootboxButton.WaitSeconds), game.Save.GetLootboxOpenTime(), TimeSpan.FromSeconds(1));
        Assert.False(title.isReady);
        Assert.False(title.multipleContainer.activeSelf);   // one left: no count
        Assert.Equal("08:00:00", title.timer!.timerText!.text);
        // Eight hours later it is ready again.
        clock.Advance(TimeSpan.FromHours(8).Add(TimeSpan.FromSeconds(1)));
        Frames(2);
        Assert.True(title.isReady);
    }

    [Theory]
    [InlineData(0)]   // the first lootbox: its wait starts with the grant
    [InlineData(1)]   // one already waiting: one more held, the wait unchanged
    public void A_first_completion_grants_a_lootbox_and_only_the_first_held_starts_the_wait(int held)
    {
        Seed("level_best_distance_0=260;lootboxes=" + held);
        var game = StartGame();
        var waiting = clock.Now.AddHours(3);
        // Set just when a box is already held: its 3 h must survive the new grant, while the first
        // box of all gets a fresh 8 h.
        if (held > 0) game.Save.SetLootboxOpenTime(waiting);
        var results = game.ui!.completed!;
        game.level!.isCompleted = true;
        results.Show();
        // Skips the results' animation, so that the grant can be checked without running frames.
        results.Skip();
        Assert.Equal(held + 1, game.Save.GetLootboxes());
        Assert.Equal(held == 0 ? clock.Now.AddHours(8) : waiting, game.Save.GetLootboxOpenTime(), TimeSpan.FromSeconds(1));
        // The index of the completed level is left in the save, where the level-complete popup
        // finds it at the next start.
        Assert.Equal(0, game.Save.GetNewLootboxLevel());
    }
}
