/*
 * Plays local notifications through from registration to toast or desktop service, using a
 * hand-moved clock instead of real waiting. Most tests seed the prefs, start the game, register a
 * notification, advance the clock and then step frames, because what is due gets noticed while
 * frames run. Others build a DesktopPushManager directly on the same data directory, which plays
 * the part of an earlier or later session sharing just the stored file. The clock, the manager
 * instance and the notifier are static, so prefs and notifier are set before StartGame brings the
 * manager up.
 */
using System.Text;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;
using ParcelDrop.Services;

namespace ParcelDrop.Tests;

/// Local notifications on the desktop, in the shipped scenes: one scheduled at a time, kept on
/// disk across a restart, shown when due (desktop service or in-game toast), permission asked once.
public class NotificationTests : ShippedSceneTest
{
    /// <summary>
    /// Starts on a whole second, which lets the tests compare due times exactly even though the
    /// stored file drops fractions of a second.
    /// </summary>
    readonly ManualWallClock clock = new(new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc));
    const string Allowed = DesktopPushManager.AllowedKey + "=1";

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case begins again at 10:00 UTC. The
    /// clock has to be in place before a registration, since due times are counted from it.
    /// </summary>
    public NotificationTests() => WallClock.Current = clock;

    string DataDir => Prefs.Store.Directory;
    string FilePath => Path.Combine(DataDir, DesktopPushManager.FileName);
    /// <summary>
    /// Usable after StartGame has created the manager; before that Instance gives no platform, and
    /// the cast also fails if another kind of platform is in use.
    /// </summary>
    static DesktopPushManager Platform => (DesktopPushManager)PushManager.Instance!.platform!;
    static NotificationToast Toast => NotificationToast.Find()!;

    /// <summary>
    /// Desktop service under the test's control. IsAvailable has three states: null while the
    /// service is still being looked for, then true or false once that is settled.
    /// </summary>
    sealed class FakeNotifier : IDesktopNotifier
    {
        public bool? IsAvailable { get; set; }
        public bool takes = true;
        public readonly List<(int id, string text)> sent = new();
        public Task<bool> Show(int id, string title, string text)
        {
            // Recorded before the answer is given, so a refused notification counts as sent too.
            // That is how a test tells "asked and refused" from "not asked".
            sent.Add((id, text));
            return Task.FromResult(takes);
        }
        /// <summary>
        /// Ids of clicked notifications, filled by the test. Taking one removes it, so one click is
        /// handed over a single time.
        /// </summary>
        public readonly Queue<int> opened = new();
        public bool TryTakeOpened(out int id) => opened.TryDequeue(out id);
    }

    [Fact]
    public void A_new_notification_replaces_the_scheduled_one_and_only_it_shows()
    {
        Seed(Allowed);
        StartGame();
        PushManager.RegisterNotificationAtStartUp(TimeSpan.FromMinutes(1), 1, "first");
        PushManager.RegisterNotificationAtStartUp(TimeSpan.FromMinutes(2), 2, "second");
        // Both the state in memory and the file must hold the second one, or a restart would bring
        // the replaced notification back.
        Assert.Equal(2, Platform.scheduled!.Value.id);
        Assert.Equal(2, DesktopPushManager.Read(FilePath)!.Value.id);

        // 10:01:30 is past the first due time of 10:01 but before the second of 10:02, so a toast
        // here could come from the replaced one alone. The further 40 seconds make 130, past the
        // second's 120.
        clock.Advance(TimeSpan.FromSeconds(90));
        Frames(10);
        Assert.False(Toast.isShown, "the replaced notification still came");
        clock.Advance(TimeSpan.FromSeconds(40));
        Until(() => Toast.isShown, 10, "the notification never showed");
        Assert.Equal((2, "second"), (Toast.shownId, Toast.shownText));
        Assert.False(File.Exists(FilePath), "a shown notification stays on disk");
    }

    [Fact]
    public void Registrations_before_the_manager_exists_are_scheduled_in_order_when_it_starts_with_their_delays_from_then()
    {
        Seed(Allowed);
        // With no manager yet, both calls end up in the static pending list. Its order matters: a
        // later registration replaces an earlier one, so id 3 must be handed over last to win.
        PushManager.RegisterNotificationAtStartUp(TimeSpan.FromMinutes(5), 2, "replaced at the start");
        PushManager.RegisterNotificationAtStartUp(TimeSpan.FromMinutes(10), 3, "from the remote list");
        Assert.Equal(new[] { 2, 3 }, PushManager.pendingNotification.Select(p => p.id));
        // The wait separates the two possible readings of the delay. Counted from registration, id
        // 3 would be due at 10:10; counted from the start at 10:04, it is due at 10:14, which is
        // what the test expects.
        clock.Advance(TimeSpan.FromMinutes(4));
        var started = clock.UtcNow;
        StartGame();
        Assert.True(PushManager.isInitialized);
        Assert.Empty(PushManager.pendingNotification);
        Assert.Equal(new DesktopPushManager.Scheduled(3, "from the remote list", started.AddMinutes(10)), Platform.scheduled);
    }

    [Fact]
    public void A_notification_due_while_the_game_was_closed_shows_once_at_the_next_start()
    {
        Seed(Allowed);
        // The last session scheduled it, then the game was closed for two hours.
        new DesktopPushManager(DataDir, null).RegisterNotification(TimeSpan.FromMinutes(30), 7, "Your lootbox is ready");
        // Due at 10:30 and now 12:00, so it is ninety minutes late when the game starts.
        clock.Advance(TimeSpan.FromHours(2));

        StartGame();
        Until(() => Toast.isShown, 30, () => "the missed notification did not show at the start\n" + string.Join("\n", log));
        Assert.Equal(7, Toast.shownId);
        Assert.False(File.Exists(FilePath));
        // Turns the toast's display time into frames at 60 a second, with ten spare. The 30 frames
        // after that would reveal a second showing of the same notification.
        Frames((int)(Toast.showSeconds * 60) + 10);
        Assert.False(Toast.isShown, "the toast never went away");
        Frames(30);
        Assert.False(Toast.isShown, "the same notification came twice");

        // A third session on the same directory: had the showing left the file behind, this
        // manager would schedule it again.
        var nextStart = new DesktopPushManager(DataDir, null);
        nextStart.UpdatePushDates();
        Assert.Null(nextStart.scheduled);
    }

    /// <summary>
    /// Rows of stored contents that must be rejected, most of them with a single defect. For
    /// instance 3000000000 is a whole number but above the int limit of 2147483647, and
    /// 999999999999999 fits a long but not a DateTime. In the last row id, text and due are
    /// acceptable and just the nesting of an additional member is at issue.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        static byte[] T(string s) => Encoding.UTF8.GetBytes(s);
        return new()
        {
            { "empty", Array.Empty<byte>() },
            { "garbage", T("not json {{{ at all") },
            { "not UTF-8", new byte[] { 0xff, 0xfe, 0x7b, 0x80, 0x22 } },
            { "an array", T("[1, 2, 3]") },
            { "null", T("null") },
            { "id as text", T("""{"id":"zero","text":"x","due":1798107200}""") },
            { "text as number", T("""{"id":0,"text":5,"due":1798107200}""") },
            { "due as text", T("""{"id":0,"text":"x","due":"tomorrow"}""") },
            { "due missing", T("""{"id":0,"text":"x"}""") },
            { "huge id", T("""{"id":3000000000,"text":"x","due":1798107200}""") },
            { "id with a fraction", T("""{"id":1.5,"text":"x","due":1798107200}""") },
            { "huge due", T("""{"id":0,"text":"x","due":1e300}""") },
            { "due past the calendar", T("""{"id":0,"text":"x","due":999999999999999}""") },
            { "negative due", T("""{"id":0,"text":"x","due":-5}""") },
            { "deep nesting", T("""{"id":0,"text":"x","due":1798107200,"more":[[[[[[[[1]]]]]]]]}""") },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_stored_file_schedules_nothing_and_says_so_once(string what, byte[] contents)
    {
        // No game is started here, so the directory may not exist yet and the file is written by
        // hand.
        Directory.CreateDirectory(DataDir);
        File.WriteAllBytes(FilePath, contents);
        var platform = new DesktopPushManager(DataDir, null);
        platform.UpdatePushDates();
        Assert.Null(platform.scheduled);
        Assert.Single(log, l => l.Contains("[PushManager]") && l.Contains("nothing scheduled"));
        // Set aside, so the next start is quiet.
        Assert.False(File.Exists(FilePath), what);
        // The log still holds the first manager's line, so a count that stays at one proves the
        // second manager wrote nothing.
        new DesktopPushManager(DataDir, null).UpdatePushDates();
        Assert.Single(log, l => l.Contains("nothing scheduled"));
    }

    [Fact]
    public void A_50_MB_stored_file_is_not_read()
    {
        Directory.CreateDirectory(DataDir);
        // SetLength gives the file its size of 52,428,800 bytes without writing any contents. The
        // "too large" message shows that it was turned down for its size and not as bad JSON.
        using (var f = File.Create(FilePath)) f.SetLength(50L << 20);
        var platform = new DesktopPushManager(DataDir, null);
        platform.UpdatePushDates();
        Assert.Null(platform.scheduled);
        Assert.Single(log, l => l.Contains("too large") && l.Contains("nothing scheduled"));
    }

    [Fact]
    public void The_stored_file_keeps_what_was_scheduled()
    {
        var first = new DesktopPushManager(DataDir, null);
        // The fraction tells truncation from rounding: 7200.9 seconds must come back as 7200,
        // where rounding would give 7201. The text mixes scripts to prove that it survives the
        // encoding on disk.
        first.RegisterNotification(TimeSpan.FromSeconds(7200.9), 0, "DELIVERY COMPLETED! ✓ доставка 完成");
        var again = new DesktopPushManager(DataDir, null);
        again.UpdatePushDates();
        Assert.Equal(new DesktopPushManager.Scheduled(0, "DELIVERY COMPLETED! ✓ доставка 完成", clock.UtcNow.AddSeconds(7200)), again.scheduled);
        Assert.DoesNotContain(log, l => l.Contains("nothing scheduled"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_permission_question_is_asked_once_and_its_answer_kept(bool yes)
    {
        // Nothing is seeded, so no answer is stored: notifications count as disabled and the
        // question has to appear.
        StartGame();
        var answers = new List<bool>();
        Assert.False(PushManager.IsNotificationEnabled());
        PushManager.RegisterForNotification(answers.Add);
        var question = NotificationQuestion.Find()!;
        Until(() => question.isShown, 30, "the question never showed");
        (yes ? question.yesButton : question.noButton)!.onClick.Invoke();
        Frames(30);
        Assert.Equal(new[] { yes }, answers);
        Assert.False(question.isShown);
        Assert.Equal(yes, PushManager.IsNotificationEnabled());
        // Reads the prefs back from the store, with -1 as the default so that a stored refusal (0)
        // differs from an answer that was not saved.
        Assert.Equal(yes ? 1 : 0, Reopen().GetInt(DesktopPushManager.AllowedKey, -1));

        // Asked again, the stored answer comes back without the question.
        PushManager.RegisterForNotification(answers.Add);
        Frames(5);
        Assert.False(question.isShown);
        Assert.Equal(new[] { yes, yes }, answers);
    }

    [Fact]
    public void Leaving_the_lootbox_popup_asks_then_schedules_the_reminder_on_disk()
    {
        // The permission key is left out on purpose of the seeded values, so that leaving the
        // popup has to ask first.
        Seed("level_best_distance_0=260;level_unlocked_1=1;level_completed_0=1;new_lootboxe_level=0;lootboxes=1");
        var game = StartGame();
        var popup = game.ui!.lootboxLevel!;
        Until(() => popup.isShown, 120, "the level-complete popup never opened");
        // Set after the popup has opened and before it is left, because the reminder's delay comes
        // from this time: two hours from now gives a due time of 12:00 UTC.
        game.Save.SetLootboxOpenTime(clock.Now.AddHours(2));
        popup.continueButton!.onClick.Invoke();
        var question = NotificationQuestion.Find()!;
        Until(() => question.isShown, 60, "leaving the popup did not ask about reminders");
        question.yesButton!.onClick.Invoke();
        Frames(5);
        var stored = DesktopPushManager.Read(FilePath);
        Assert.NotNull(stored);
        Assert.Equal(0, stored!.Value.id);
        Assert.Equal(clock.UtcNow.AddHours(2), stored.Value.dueUtc);
    }

    [Fact]
    public void The_toast_comes_when_due_and_a_click_reports_the_opening_once()
    {
        Seed(Allowed);
        StartGame();
        PushManager.RegisterNotification(TimeSpan.FromSeconds(90), 4, "Your lootbox is ready");
        // One second short of the due time; the next two seconds bring it to 91, one past it.
        // Together they pin the moment from both sides.
        clock.Advance(TimeSpan.FromSeconds(89));
        Frames(10);
        Assert.False(Toast.isShown, "came early");
        clock.Advance(TimeSpan.FromSeconds(2));
        Until(() => Toast.isShown, 5, "the due notification never showed");
        Assert.Equal("Your lootbox is ready", Toast.shownText);

        Toast.button!.onClick.Invoke();
        Assert.False(Toast.isShown);
        Assert.Equal(1, Analytics.Count("Opened_push:id_4"));
        Assert.Equal(1, Analytics.Count("return_from_push"));
        // A second one opened in the same process is not a second launch from a notification.
        PushManager.RegisterNotification(TimeSpan.Zero, 5, "again");
        Until(() => Toast.isShown, 5, "the second notification never showed");
        Toast.button.onClick.Invoke();
        Assert.Equal(0, Analytics.Count("Opened_push:id_5"));
    }

    /// <summary>
    /// Zero, one hour ago and 400 days ago. A due time at or before now means due at once, not
    /// invalid, however old it is.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3600)]
    [InlineData(-86400 * 400)]
    public void A_notification_whose_time_has_passed_shows_at_once(int seconds)
    {
        Seed(Allowed);
        StartGame();
        PushManager.RegisterNotificationAtStartUp(TimeSpan.FromSeconds(seconds), 9, "late");
        Until(() => Toast.isShown, 3, "a notification for a past time was lost");
        Assert.Equal(9, Toast.shownId);
    }

    [Fact]
    public void A_due_notification_while_notifications_are_refused_is_not_shown()
    {
        // A stored 0 is an explicit refusal. The registration is still accepted, and the refusal
        // takes effect when it falls due: the notification is logged and dropped, and its file
        // removed so that it does not return at the next start.
        Seed(DesktopPushManager.AllowedKey + "=0");
        StartGame();
        PushManager.RegisterNotification(TimeSpan.FromSeconds(10), 1, "nope");
        clock.Advance(TimeSpan.FromSeconds(11));
        Frames(10);
        Assert.False(Toast.isShown);
        Assert.Contains(log, l => l.Contains("notifications are off"));
        Assert.False(File.Exists(FilePath));
    }

    [Theory]
    [InlineData(true, true, false)]    // the desktop shows it
    [InlineData(true, false, true)]    // the desktop refused: the game shows it
    [InlineData(false, true, true)]    // no desktop service
    public void A_due_notification_goes_to_the_desktop_service_when_it_takes_it(bool available, bool takes, bool toast)
    {
        Seed(Allowed);
        var notifier = new FakeNotifier { IsAvailable = null, takes = takes };
        // Set before StartGame so that the manager meets this notifier from its first frame, while
        // its availability is still open.
        DesktopPushManager.notifier = notifier;
        StartGame();
        PushManager.RegisterNotification(TimeSpan.Zero, 6, "ready");
        // While the service is still being looked for, nothing is decided.
        Frames(10);
        Assert.Empty(notifier.sent);
        Assert.False(Toast.isShown);
        notifier.IsAvailable = available;
        Frames(10);
        // An available service is asked once even when it refuses; an unavailable one is not
        // asked. The toast is the fallback in both of the cases where the desktop does not show
        // it.
        Assert.Equal(available ? 1 : 0, notifier.sent.Count);
        Assert.Equal(toast, Toast.isShown);
        Assert.False(File.Exists(FilePath));
        // A click on the desktop's notification opens it like a click on the toast.
        notifier.opened.Enqueue(6);
        // Gives the manager frames in which to collect the queued click. The opening is counted in
        // all three rows, whichever way the notification was shown.
        Frames(2);
        Assert.Equal(1, Analytics.Count("Opened_push:id_6"));
    }

    [Fact]
    public void A_second_manager_leaves_and_the_first_keeps_the_schedule()
    {
        Seed(Allowed);
        StartGame();
        var first = PushManager.Instance;
        PushManager.RegisterNotification(TimeSpan.FromHours(1), 2, "kept");
        var copy = new GameObject("Copy").AddComponent<PushManager>();
        // Checked without stepping a frame: the extra manager is gone as soon as AddComponent
        // returns, before it could touch the shared instance or the schedule.
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, PushManager.Instance);
        Assert.Equal(2, Platform.scheduled!.Value.id);
    }
}
