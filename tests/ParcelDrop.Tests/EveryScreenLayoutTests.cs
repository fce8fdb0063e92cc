using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;
using ParcelDrop.Vehicles;
using Xunit.Abstractions;

namespace ParcelDrop.Tests;

/// Every screen and popup, opened in the shipped scene as the game opens it, at the three window
/// shapes in the four languages: nothing overlaps, leaves the window, spills out of its box or
/// shrinks below a readable size, and the title leaves the vehicle in view.
public class EveryScreenLayoutTests : ShippedSceneTest
{
    /// A returning player with some money, past the first run (which hides the menu and the cards).
    const string Returning = "level_best_distance_0=10;money=40;first_item_unlock_on_attempt=1;attempt_index=5";

    /// One screen of the check: how to open it from a freshly loaded level, and what it needs.
    public sealed record ScreenCase(string name, Action<EveryScreenLayoutTests, Game> open)
    {
        /// Extra "key=value" pairs for the save the level starts from.
        public string seed = "";
        /// The calendar day (a timed event's window), when the screen needs one.
        public DateTime? day;
        /// Why the screen is known to fail still; its faults are listed but do not fail the check.
        public string? knownFailure;
        /// Frames to let the screen settle once open; none for a moment caught on the way.
        public int settle = 120;
        public override string ToString() => name;
    }

    static readonly DateTime NewYearDay = new(2026, 12, 28, 12, 0, 0), HalloweenDay = new(2026, 10, 31, 10, 0, 0);

    /// Every screen the player can reach. A new screen joins the check with one line here.
    public static readonly ScreenCase[] Screens =
    {
        new("title", (t, g) => { }),
        new("title in the New Year", (t, g) => { }) { day = NewYearDay, seed = "is_event_offered_new_year=1" },
        new("settings", (t, g) => g.ui!.settings!.Show()),
        new("display", (t, g) => { g.ui!.settings!.Show(); t.Frames(30); Find<DisplayScreen>().Show(); }),
        new("controls", (t, g) => { g.ui!.settings!.Show(); t.Frames(30); Find<ControlsScreen>().Show(); }),
        new("volume", (t, g) => { g.ui!.settings!.Show(); t.Frames(30); Find<VolumeScreen>().Show(); }),
        new("levels", (t, g) => g.ui!.levels!.Show()) { seed = "level_unlocked_1=1" },
        new("levels, a locked one", (t, g) => { g.ui!.levels!.Show(); t.Frames(10); g.ui.levels.scrollSnap!.GoToPage(2, animate: false); }) { seed = "level_unlocked_1=1" },
        new("garage, fleet", (t, g) => t.Garage(g, 0)),
        new("garage, specials", (t, g) => t.Garage(g, 1)),
        new("garage, lootbox vehicles", (t, g) => t.Garage(g, 2)),
        new("reveal", (t, g) => g.ui!.vehicleUnlock!.Show(g.customization!.collections[0].items[1])),
        new("prestige", (t, g) => g.ui!.prestige!.Show()),
        new("share", (t, g) => g.ui!.shareScreen!.Show()),
        new("share sheet", (t, g) => { g.ui!.shareScreen!.Show(); t.Frames(30); Find<DesktopShareSheet>().Share("https://parceldrop.example/invite", (_, _) => { }); }),
        new("sign-in", (t, g) => g.ui!.facebookLogin!.Show()),
        new("consent", (t, g) => { Prefs.DeleteKey(Services.Consent.Key); Find<ConsentDialog>().ShowIfNeeded(null); }),
        new("review", (t, g) => Find<ReviewDialog>().AskOnce("review_asked_layout", null)),
        new("feedback form", (t, g) => { Find<ReviewDialog>().AskOnce("review_asked_layout", null); t.Frames(30); Find<FeedbackForm>().Show(4, null); }),
        new("privacy policy", (t, g) => { g.ui!.settings!.Show(); t.Frames(30); Find<PrivacyPolicyScreen>().Show(); }),
        new("notification question", (t, g) => Find<NotificationQuestion>().Ask(_ => { })),
        new("save notice", (t, g) => t.SaveNotice()),
        new("New Year", (t, g) => g.ui!.newYear!.Show()) { day = NewYearDay, seed = "is_event_offered_new_year=1" },
        new("card game", (t, g) => t.CardGame(g)) { day = NewYearDay, seed = "is_event_offered_new_year=1;moneynew_year=1000" },
        new("Halloween", (t, g) => g.ui!.halloween!.Show()) { day = HalloweenDay, seed = "is_event_offered_halloween=1" },
        new("event reward", (t, g) => g.ui!.eventRewardScreen!.Show("halloween", null)) { day = HalloweenDay, seed = "is_event_offered_halloween=1" },
        new("developer pane", (t, g) => { DevPane.devMode = true; DevPane.isOpen = false; DevPane.Toggle(); }),
        new("HUD in flight", (t, g) => t.Flight(g)),
        new("HUD in flight in the New Year", (t, g) => t.Flight(g)) { day = NewYearDay, seed = "is_event_offered_new_year=1" },
        new("results while counting", (t, g) => t.Counting(g)) { settle = 0 },
        new("results", (t, g) => t.Results(g, ticket: false)),
        new("results with a ticket", (t, g) => t.Results(g, ticket: true)),
        new("level complete", (t, g) => g.ui!.lootboxLevel!.Show(0)) { seed = "level_unlocked_1=1;lootboxes=1" },
        new("replay bar", (t, g) => t.ReplayBar(g)),
    };

    public static readonly TheoryData<int, int, string> Windows = new()
    {
        { 1280, 720, "en" }, { 1280, 720, "de" }, { 1280, 720, "ru" }, { 1280, 720, "zh" },
        { 1024, 768, "en" }, { 1024, 768, "de" }, { 1024, 768, "ru" }, { 1024, 768, "zh" },
        { 720, 1280, "en" }, { 720, 1280, "de" }, { 720, 1280, "ru" }, { 720, 1280, "zh" },
    };

    sealed class Fixed(string code) : IPlatformLanguageProvider
    {
        public string GetSystemLanguage() => code;
    }

    readonly Func<string, float, Vector2> _measure = TextMetrics.Measure;
    readonly IWallClock _clock = WallClock.Current;
    readonly ScriptedButtons _keys = new();

    readonly ITestOutputHelper _output;

    public EveryScreenLayoutTests(ITestOutputHelper output)
    {
        _output = output;
        TextMetrics.Measure = FontMetrics.Measure;
        ReviewDialog.promptsEnabled.Value = true;
        EventSystem.Of(rt).buttons = _keys;
    }

    public override void Dispose()
    {
        TextMetrics.Measure = _measure;
        WallClock.Current = _clock;
        DevPane.devMode = false;
        DevPane.isOpen = true;
        Replays.Playback.End();
        Screen.SetSize(1280, 720);
        I18n.SetLanguageProvider(new EditorLanguageProvider());
        base.Dispose();
    }

    static T Find<T>() where T : Component => EngineObject.FindObjectOfType<T>(true)!;

    /// Lays the canvas out every frame, as drawing does in a window: widgets that place things by
    /// their laid-out size (the results' ticket marks) then see the sizes a player's window gives.
    sealed class LayoutEveryFrame : Component
    {
        protected override void LateUpdate() => GetComponent<Canvas>()?.Layout();
    }

    new void Frames(int n) => base.Frames(n);

    void Garage(Game g, int page)
    {
        var garage = g.ui!.garage!;
        garage.Show();
        Frames(10);
        garage.scrollSnap!.GoToPage(page, animate: false);
    }

    void SaveNotice()
    {
        var notice = Find<SaveFailedNotice>();
        Frames(2);
        notice.panel!.SetActive(true);
        notice.titleText!.text = notice.title.Translate();
        notice.detailText!.text = string.Format(notice.diskFull.Translate(), "/home/player/.local/share/parceldrop/prefs.json");
    }

    void CardGame(Game g)
    {
        var screen = g.ui!.newYear!;
        screen.Show();
        Frames(30);
        screen.Deliver();
        var cards = screen.cardGame!;
        Until(() => cards.gameObject.activeSelf && cards.selectAvailable, 600, "no card game after the first delivery");
    }

    void Flight(Game g)
    {
        Launch(g);
        Frames(40); // the panes have slid in
    }

    void Counting(Game g)
    {
        var vehicle = Launch(g);
        EngineObject.FindObjectOfType<PointerInput>()!.onStopInput.Invoke();
        Until(() => vehicle.state == Vehicle.State.Completed, 6000, "never came to rest");
        // A run that paid every kind of line: each flip and roll, and something broken.
        var tricks = g.tricks!;
        (tricks.totalForwardFlips, tricks.totalBackFlips, tricks.totalBarrelFlips) = (1, 1, 1);
        tricks.destructionsMoney = Math.Max(tricks.destructionsMoney, 10);
        // Caught as the last earnings line comes up, while the ones before it still show.
        var results = g.ui!.completed!;
        Until(() => results.gameObject.activeInHierarchy, 600, "the results never opened");
        var lines = EngineObject.FindObjectsOfType<Results.CompletedTrickUI>(true).Where(l => l != results.trickSample).ToList();
        Assert.True(lines.Count >= 2, $"{lines.Count} earnings lines");
        Until(() => lines[^1].gameObject.activeSelf, 900, "the last earnings line never showed");
    }

    void Results(Game g, bool ticket)
    {
        var vehicle = Launch(g);
        if (ticket) g.level!.ticketDistances = new[] { 1 };
        EngineObject.FindObjectOfType<PointerInput>()!.onStopInput.Invoke();
        Until(() => vehicle.state == Vehicle.State.Completed, 6000, "never came to rest");
        var results = g.ui!.completed!;
        Until(() => results.gameObject.activeInHierarchy, 600, "the results never opened");
        results.Skip();
        Until(() => results.areShowAnimationsFinished, 600, "the results never finished counting");
        Frames(120); // the exits have popped in
    }

    /// The run just played, watched again from the results' Replay button.
    void ReplayBar(Game g)
    {
        Results(g, ticket: false);
        var results = g.ui!.completed!;
        Until(() => results.replayButton!.gameObject.activeInHierarchy, 600, "no Replay button on the results");
        results.replayButton!.onClick.Invoke();
        Until(() => Replays.Playback.isActive && Game.current != g && Game.current?.level != null && EngineObject.FindObjectOfType<Replays.ReplayControls>() != null, 1200, "the replay never started");
        Game.current!.ui!.gameObject.AddComponent<LayoutEveryFrame>();
        Frames(120); // into the run
        // The bar takes the place of what only drives; what the run counts stays in view.
        var ui = Game.current!.ui!;
        Assert.True(ui.hud!.distanceContent!.activeInHierarchy && ui.moneyUI!.gameObject.activeInHierarchy, "a counter is hidden during the replay");
        Assert.All(ui.hud.drivingControls, c => Assert.False(c.activeInHierarchy, $"{c.name} shows during the replay"));
    }

    /// The money and tree labels that fly up from where the vehicle hit something belong to the
    /// scene, not to the layout: they pass over whatever is there.
    static bool FloatsOverTheScene(string path) => path.StartsWith("HUD/Collected/", StringComparison.Ordinal);

    /// Opens one screen on a fresh level and lists what is wrong with it.
    List<string> Check(ScreenCase screen)
    {
        WallClock.Current = screen.day is { } day ? new FixedClock(day) : _clock;
        Prefs.DeleteAll();
        Prefs.SetInt(Services.Consent.Key, 1);
        Seed(Returning + (screen.seed.Length > 0 ? ";" + screen.seed : ""));
        var game = StartGame();
        game.ui!.gameObject.AddComponent<LayoutEveryFrame>();
        Frames(60); // the title's cards have popped in and the camera has settled on the ramp
        screen.open(this, game);
        game = Game.current ?? game;
        Frames(screen.settle); // the popup has opened and its buttons have popped in
        // A keyboard player sees the focus ring and the line naming the keys.
        _keys.Tap(InputCode.Key(KeyNames.Tab));
        base.Frames(2);
        var canvas = game.ui!.GetComponent<Canvas>()!;
        var faults = ScreenLayoutCheck.Faults(canvas, FloatsOverTheScene);
        if (screen.name == "title")
        {
            float free = ScreenLayoutCheck.FreeShare(canvas, ScreenLayoutCheck.VehicleBox(game));
            _output.WriteLine($"title at {Screen.width}x{Screen.height}: the vehicle is {free:P0} clear of the interface");
            if (free < 0.8f) faults.Add($"the vehicle is only {free:P0} clear of the interface");
        }
        DevPane.devMode = false;
        Replays.Playback.End();
        return faults;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_screen_lays_out_cleanly(int width, int height, string lang)
    {
        Screen.SetSize(width, height);
        I18n.SetLanguageProvider(new Fixed(lang));
        var problems = new List<string>();
        var known = new List<string>();
        foreach (var screen in Screens)
        {
            var where = $"{screen.name} at {width}x{height} in {lang}";
            foreach (var fault in Check(screen))
                (screen.knownFailure == null ? problems : known).Add($"{where}: {fault}");
        }
        foreach (var k in known) _output.WriteLine("known: " + k);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
