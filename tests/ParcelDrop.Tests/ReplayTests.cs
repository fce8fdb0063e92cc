/*
 * Records runs by driving the shipped scene through its pointer input, takes them from
 * ReplayStore.last and plays them again, either with Playback.Begin and a scene reload or with the
 * Replay button of the results. The outcomes are compared by distance, money and the printed run
 * line. Further tests cover the replay bar, the ghost of the best run, the file format with its
 * refusals, and the command line. The recorder, store, playback and clock keep static state, so
 * the tests reset counters, remove listeners and end playbacks around each run.
 */
using System.Numerics;
using ParcelDrop.Desktop;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Replays;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Tests;

/// Replays: a recorded run played again is the same run, leaves the player's save alone, and a
/// replay that cannot be played (another version, a damaged file) is refused in one sentence.
public class ReplayTests : ShippedSceneTest
{
    public ReplayTests()
    {
        // Static state outlives a test instance, while xUnit builds this class anew for each test.
        // With the counters at zero, the first run a test plays counts as the first of a session.
        ReplayStore.Reset();
        Recorder.sessionRuns = 0;
        ReplaySession.gameScenes = 0;
        // One seed, so the recorded run is the same every time the test runs.
        Rng.Seed(20261224);
    }

    public override void Dispose()
    {
        // Ends a replay that a failed test left running, before the base class tears the scene
        // down. After End, Prefs works on the player's own store again, which the first test below
        // asserts.
        Playback.End();
        ReplayStore.Reset();
        base.Dispose();
    }

    /// Plays one run like the bot: press, hold to the landing, let go; returns when it is closed.
    /// idleFrames: a player who waits on the title before the press.
    Game PlayRun(int idleFrames = 0)
    {
        var game = StartGame();
        Frames(idleFrames);
        bool closed = false;
        // Registered before the launch, so the close is noticed whichever frame it falls in.
        game.onRunClosed.Add(() => closed = true);
        var input = EngineObject.FindObjectOfType<PointerInput>()!;
        var vehicle = Launch(game);
        Until(() => vehicle.state == Vehicle.State.Rolling, 1200, "never landed");
        // This is the release of the press made by Launch. Holding until the vehicle is rolling
        // gives every recording here the same shape: a press, a flight with the button held, and a
        // release after the landing.
        input.onStopInput.Invoke();
        Until(() => closed, 3000, "the run never closed");
        return game;
    }

    [Fact]
    public void A_replayed_run_ends_where_the_recorded_one_did_and_leaves_the_save_alone()
    {
        var recorded = PlayRun();
        var replay = ReplayStore.last;
        Assert.NotNull(replay);
        Assert.True(File.Exists(ReplayStore.LastPath) && File.Exists(ReplayStore.BestPath(replay!.level)));
        // Taken now, because the replay runs in a reloaded scene with another Game; the values of
        // the recorded run are the expected ones further down.
        float distance = recorded.level!.distanceMeter!.currentDistance;
        int earned = recorded.tricks!.earnedMoney;
        Assert.Equal(distance, replay.distance);
        Assert.True(replay.poseCount > 100, $"{replay.poseCount} poses");
        // Writes pending preferences to disk first, so that the bytes read here are a full
        // baseline. Without it, a later flush could change the file for reasons that have nothing
        // to do with the replay.
        Prefs.Flush();
        var savePath = Prefs.Store.FilePath;
        var saveBefore = File.ReadAllBytes(savePath);
        var realStore = Prefs.Store;
        int attempts = realStore.GetInt(ParcelDrop.Save.SaveManager.ATTEMPT_INDEX);
        int money = recorded.GetMoney();

        // Begin returns null when it accepts the replay and a sentence when it refuses. It only
        // arms the playback: the scene reload below is what starts the run.
        Assert.Null(Playback.Begin(replay));
        string? line = null;
        // The listener goes in before the reload and comes out in the finally block, since the
        // list is static and would otherwise carry into the next test.
        Playback.onFinished.Add(l => line = l);
        try
        {
            recorded.ReloadScene(false);
            Until(() => line != null, 6000, "the replay never finished");
        }
        finally { Playback.onFinished.Clear(); }
        var played = Game.current!;
        Assert.Equal(distance, played.level!.distanceMeter!.currentDistance);
        Assert.Equal(earned, played.tricks!.earnedMoney);
        Assert.Equal(replay.runLine, line);
        // Nothing of the playback reached the player's save: no attempt, no money, no best distance.
        Assert.Null(played.ui?.completed != null && played.ui.completed.gameObject.activeInHierarchy ? "results shown" : null);
        // The order matters here: End brings the player's store back, the flush then writes
        // whatever that store holds, and only after that are the bytes compared. A value that had
        // leaked from the replay into the store would reach the file and show up as a difference.
        Playback.End();
        Assert.Same(realStore, Prefs.Store);
        Prefs.Flush();
        Assert.Equal(saveBefore, File.ReadAllBytes(savePath));
        Assert.Equal(attempts, Prefs.GetInt(ParcelDrop.Save.SaveManager.ATTEMPT_INDEX));
        Assert.Equal(money, Prefs.GetInt(ParcelDrop.Save.SaveManager.MONEY));
    }

    [Fact]
    public void Replay_on_the_results_pays_the_run_then_plays_it_with_its_controls()
    {
        var recorded = PlayRun();
        var screen = recorded.ui!.completed!;
        Until(() => screen.gameObject.activeInHierarchy && screen.areShowAnimationsFinished, 1200, "the results never settled");
        Until(() => screen.replayButton!.gameObject.activeInHierarchy, 600, "no Replay button on the results");
        // The balance before the run's money is added. Clicking Replay collects earnedTotal as
        // well as starting the playback, and the last assertion looks for the sum in the store.
        int before = recorded.GetMoney();
        screen.replayButton!.onClick.Invoke();
        // The session's first run is met again after a warm-up scene; the bar opens in the scene that plays it.
        Until(() => Playback.isActive && Game.current != recorded && Game.current?.level != null && EngineObject.FindObjectOfType<ReplayControls>() != null, 1200, "the replay never started");
        var controls = EngineObject.FindObjectOfType<ReplayControls>();
        Assert.NotNull(controls);
        // The speed and the pause are the clock's; the free camera leaves the run's rig alone.
        controls!.SetSpeed(4);
        Assert.Equal(4f, Time.timeScale);
        // The first toggle brings the clock to 0 whatever the speed was; the second one lets it
        // run again before the camera and the exit are tried.
        controls.TogglePause();
        Assert.Equal(0f, Time.timeScale);
        controls.TogglePause();
        controls.ToggleOrbit();
        Assert.False(Game.current!.cameraController!.enabled);
        // The speed was set to 4 above, so a time scale of 1 after this call shows that Exit
        // restores the clock as well as ending the playback.
        controls.Exit();
        Assert.False(Playback.isActive);
        Assert.Equal(1f, Time.timeScale);
        // The money of the run was paid into the player's own save before the replay began.
        Assert.Equal(before + screen.earnedTotal, Prefs.GetInt(ParcelDrop.Save.SaveManager.MONEY));
    }

    /// <summary>
    /// Gives the pixel box of a UI element. The layout is brought up to date first, because the
    /// window may just have changed size; then the smallest and largest coordinates of the four
    /// canvas corners are scaled to pixels. Taking them over all four corners makes the result
    /// independent of their order and of any rotation. The element needs a RectTransform and a
    /// canvas above it.
    /// </summary>
    static Rect ScreenBox(Transform t)
    {
        var rt = t.gameObject.GetComponent<RectTransform>()!;
        var canvas = t.gameObject.GetComponentInParent<Canvas>(true)!;
        canvas.Layout();
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetCanvasCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])) * canvas.scaleFactor;
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])) * canvas.scaleFactor;
        return Rect.MinMax(min, max);
    }

    /// <summary>
    /// The largest of the four signed distances between facing edges: positive when the boxes are
    /// apart on some axis, zero when they touch, negative when they overlap on both. With a
    /// spanning x 0 to 10, b spanning 14 to 20 and equal y ranges of 0 to 10, the terms are 4, -20,
    /// -10 and -10, so the gap is 4. If b started at 8, it would be -2. For boxes apart diagonally
    /// it is the larger axis gap, not the straight distance.
    /// </summary>
    static float Gap(Rect a, Rect b) => Math.Max(Math.Max(b.x - a.xMax, a.x - b.xMax), Math.Max(b.y - a.yMax, a.y - b.yMax));

    [Fact]
    public void The_replay_bar_leaves_the_counters_clear_keeps_its_buttons_apart_and_the_wheel_zooms_the_free_camera()
    {
        var recorded = PlayRun();
        var screen = recorded.ui!.completed!;
        Until(() => screen.gameObject.activeInHierarchy && screen.areShowAnimationsFinished, 1200, "the results never settled");
        Until(() => screen.replayButton!.gameObject.activeInHierarchy, 600, "no Replay button on the results");
        screen.replayButton!.onClick.Invoke();
        Until(() => Playback.isActive && Game.current != recorded && Game.current?.level != null && EngineObject.FindObjectOfType<ReplayControls>() != null, 1200, "the replay never started");
        var controls = EngineObject.FindObjectOfType<ReplayControls>()!;
        Until(() => Game.current!.vehicle!.state == Vehicle.State.Flying, 3000, "the replayed run never left the ramp");
        controls.againButton!.gameObject.SetActive(true);   // shown at the end; placed with the rest
        var hud = Game.current!.ui!.transform;
        var bar = controls.transform.Find("Bar")!;
        // Problems are gathered over all window sizes and asserted once at the end, so one failing
        // run lists each of them.
        var problems = new List<string>();
        try
        {
            // Two landscape shapes and a portrait one: a bar that fits a wide window may still run
            // out of width in the narrow one.
            foreach (var (w, h) in new[] { (1280, 720), (1024, 768), (720, 1280) })
            {
                Screen.SetSize(w, h);
                // Lets the interface take up the new size before its boxes are measured.
                Frames(2);
                var counters = new[] { "HUD/Gameplay/DistanceBack", "HUD/Money", "HUD/Gameplay/Restart" }.Select(p => (p, box: ScreenBox(hud.Find(p)!))).ToList();
                var parts = new List<(string name, Rect box)>();
                // Only the direct children of the bar are measured; what lies inside a button
                // counts as part of it.
                for (int i = 0; i < bar.childCount; i++) parts.Add((bar.GetChild(i).gameObject.name, ScreenBox(bar.GetChild(i))));
                foreach (var (name, box) in parts)
                {
                    if (box.x < 0 || box.y < 0 || box.xMax > w || box.yMax > h) problems.Add($"{w}x{h}: {name} {box} leaves the window");
                    foreach (var (p, c) in counters)
                        if (Gap(box, c) < 0) problems.Add($"{w}x{h}: {name} covers {p}");
                }
                // Starting j after i compares each pair once and no part with itself. Parts of the
                // bar need at least 4 pixels between them, a stricter rule than for the counters
                // above, which may be touched but not covered.
                for (int i = 0; i < parts.Count; i++)
                    for (int j = i + 1; j < parts.Count; j++)
                        if (Gap(parts[i].box, parts[j].box) < 4f) problems.Add($"{w}x{h}: {parts[i].name} and {parts[j].name} touch ({Gap(parts[i].box, parts[j].box):0.0} px apart)");
            }
        }
        finally { Screen.SetSize(1280, 720); }
        // Asserted after the window is back at 1280 by 720, so a failure does not leave an odd
        // size behind. The scroll position used below also counts on that size.
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        // The wheel over the replay moves the free camera nearer and back, within its limits.
        Frames(2);
        // From here the event system reads its input from this scripted pointer, so the test
        // decides when the wheel turns and where.
        var pointer = new ScriptedPointer();
        EventSystem.Of(rt).source = pointer;
        controls.ToggleOrbit();
        Frames(1);
        var cam = Game.current.cameraController!.cam!.transform;
        // Reads both positions anew on each call, as the replay keeps the vehicle moving while the
        // camera is tested.
        float Away() => Vector3.Distance(cam.position, Game.current!.vehicle!.transform.position);
        float start = Away();
        // A positive scroll brings the camera nearer; three notches have to take off more than a
        // quarter of the distance.
        pointer.Scroll(new Vector2(640, 400), 3f);
        Frames(1);
        Assert.True(Away() < start * 0.75f, $"{start:0.0} m → {Away():0.0} m");
        // Forty notches back is far more than the three that went in, so the distance reached is
        // the limit itself. The tolerance of 0.5 leaves room for small differences in where the
        // camera settles.
        pointer.Scroll(new Vector2(640, 400), -40f);
        Frames(1);
        Assert.Equal(controls.maxOrbitDistance, Away(), 0.5f);
        controls.Exit();
    }

    [Fact]
    public void The_Replay_button_plays_the_sessions_first_run_as_it_went()
    {
        var recorded = PlayRun();
        var replay = ReplayStore.last!;
        // Checks that the recording is the case meant here: a run from the session's first scene,
        // which the Replay button reaches through a warm-up scene and not directly.
        Assert.True(replay.firstScene && !replay.keptLevel);
        var screen = recorded.ui!.completed!;
        Until(() => screen.gameObject.activeInHierarchy && screen.areShowAnimationsFinished, 1200, "the results never settled");
        string? line = null;
        // Added before the click that starts the replay, so its end cannot be missed.
        Playback.onFinished.Add(l => line = l);
        try
        {
            Until(() => screen.replayButton!.gameObject.activeInHierarchy, 600, "no Replay button on the results");
            screen.replayButton!.onClick.Invoke();
            Until(() => line != null, 6000, "the replay never finished");
        }
        finally { Playback.onFinished.Clear(); }
        Assert.Equal(replay.runLine, line);
    }

    [Fact]
    public void A_replay_runs_through_the_wait_before_the_press_and_plays_the_run_at_its_speed()
    {
        // Waiting 600 frames on the title puts the press late in the recording. The assertion
        // below makes sure that the wait exceeds the lead-in by more than 100 steps; with a
        // shorter one there would be little or nothing to skip.
        var recorded = PlayRun(idleFrames: 600);
        var replay = ReplayStore.last!;
        Assert.True(replay.pressStep > Playback.LeadInSteps + 100, $"pressed at step {replay.pressStep}");
        Assert.Null(Playback.Begin(replay));
        string? line = null;
        Playback.onFinished.Add(l => line = l);
        try
        {
            recorded.ReloadScene(false);
            ReplayControls? controls = null;
            // The condition stores what it finds, so the bar that ended the wait is the one
            // examined afterwards.
            Until(() => (controls = EngineObject.FindObjectOfType<ReplayControls>()) != null, 1200, "the replay never opened its bar");
            var playback = EngineObject.FindObjectOfType<Playback>()!;
            // One frame for the bar to see that the run has not begun and to switch the clock to
            // skipping.
            Frames(1);
            Assert.True(controls!.isSkipping);
            // Skipping does more frames per tick and leaves the time scale at 1. The wait is thus
            // played through quickly, not jumped over, and the replay goes through its steps in
            // order.
            Assert.Equal((ReplayControls.SkipFrames, 1f), (Time.framesPerTick, Time.timeScale));
            // isBeforeRun turns false before the press, not at it: the skip ends up to LeadInSteps
            // early. The frame after it lets the bar return to one frame per tick.
            Until(() => !playback.isBeforeRun, 600, "the wait never ended");
            Frames(1);
            Assert.False(controls.isSkipping);
            Assert.Equal((1, 1f), (Time.framesPerTick, Time.timeScale));
            // The lead-in before the press plays at the chosen speed.
            Assert.InRange(replay.pressStep - playback.step, 1, Playback.LeadInSteps);
            Until(() => line != null, 6000, "the replay never finished");
        }
        finally { Playback.onFinished.Clear(); }
        Assert.Equal(replay.runLine, line);
    }

    [Fact]
    public void The_best_run_drives_beside_the_next_one_as_a_ghost_without_a_collider()
    {
        // The only run so far is also the best one, so the next scene has a ghost to show.
        var first = PlayRun();
        first.ReloadScene(false);
        Until(() => Game.current != first && Game.current?.level != null, 600, "no second scene");
        // The ghost's body is looked at one frame after the level has arrived, which gives the
        // component time to build it.
        rt.Frame(1.0 / 60);
        var ghost = Game.current!.GetComponent<Ghost>();
        Assert.NotNull(ghost?.root);
        // A collider or a rigid body would let the ghost push the player's vehicle and change the
        // run, so neither may exist anywhere below its root. The renderers are what remains, each
        // with an alpha below 1.
        Assert.Empty(ghost!.root!.GetComponentsInChildren<Collider>(true));
        Assert.Empty(ghost.root.GetComponentsInChildren<Rigidbody>(true));
        Assert.NotEmpty(ghost.root.GetComponentsInChildren<MeshRenderer>(true));
        Assert.All(ghost.root.GetComponentsInChildren<MeshRenderer>(true), r => Assert.True(r.color.a < 1f));
        var start = ghost.root.transform.position;
        // Before the launch the ghost waits on the first recorded pose. The position is kept in
        // start, and 60 frames after the press it has to be more than 5 units away.
        Assert.True(Vector3.Distance(ghost.best!.positions[0], start) < 1e-3f);
        Launch(Game.current);
        Frames(60);
        Assert.True(Vector3.Distance(start, ghost.root.transform.position) > 5f, "the ghost stayed on the ramp");

        // Switched off, no ghost comes.
        Ghost.show.Value = false;
        Game.current.ReloadScene(false);
        // The Ghost component is there even when ghosts are switched off, so the wait is for the
        // component and the check is on its root, which is null when no body was built.
        Until(() => Game.current?.level != null && Game.current.GetComponent<Ghost>() != null, 600, "no third scene");
        rt.Frame(1.0 / 60);
        Assert.Null(Game.current!.GetComponent<Ghost>()!.root);
    }

    [Fact]
    public void The_ghost_is_hidden_while_it_stands_on_the_players_vehicle_and_fades_in_as_they_part()
    {
        var first = PlayRun();
        first.ReloadScene(false);
        Until(() => Game.current != first && Game.current?.level != null, 600, "no second scene");
        rt.Frame(1.0 / 60);
        var game = Game.current!;
        var ghost = game.GetComponent<Ghost>()!;
        // Collected while the scene is fresh and kept, so the same renderers can be checked both
        // hidden and shown.
        var renderers = ghost.root!.GetComponentsInChildren<MeshRenderer>(true);
        // At the start both stand on the same spot: nothing of the ghost shows.
        Frames(30);
        Assert.Equal(0f, ghost.fade);
        Assert.False(ghost.root.activeSelf);
        Assert.All(renderers, r => Assert.Equal(0f, r.color.a));

        // A short tap: the player stops on the ramp while the best run drives on.
        var input = EngineObject.FindObjectOfType<PointerInput>()!;
        input.onStartInput.Invoke();
        Frames(3);
        input.onStopInput.Invoke();
        // Measures the distance at the time of the call, since both vehicles may be moving.
        float Apart() => Vector3.Distance(ghost.root!.transform.position, game.vehicle!.transform.position);
        // ShownFrom is the distance beyond which the ghost has its full strength. The fade follows
        // the distance frame by frame, hence the single frame after the wait.
        Until(() => Apart() > Ghost.ShownFrom, 600, "the ghost never left the player");
        Frames(1);
        Assert.Equal(1f, ghost.fade);
        Assert.True(ghost.root.activeSelf);
        // A fade of 1 still means a translucent ghost: the alpha lies above zero and below one.
        Assert.All(renderers, r => Assert.InRange(r.color.a, 0.01f, 0.99f));
    }

    /// <summary>
    /// A small replay with something in each part the file has to keep: integer, float and string
    /// preferences, pool entries, a control path, four kinds of event and a row of poses. The round
    /// trip test, the damage tests and the refusal tests start from it, and each call builds a new
    /// object, so a test may change its copy.
    /// </summary>
    static Replay Sample()
    {
        var r = new Replay { level = 2, vehicle = "van", pressStep = 30, endStep = 600, distance = 123.5f, earned = 77, runLine = "run 1: …", keptLevel = true, accumulatorAtLoad = 0.0125, accumulatorAtScene = 0.0075, poolOwner = "Level03" };
        r.save.Add(new SavedValue("money", PrefKind.Int, 12, 0, null));
        r.save.Add(new SavedValue("level_best_distance_2", PrefKind.Float, 0, 99.5f, null));
        r.save.Add(new SavedValue("customization_item_current", PrefKind.String, 0, 0, "van"));
        r.pool.Add(World.TreePoolEntry.Key(4));
        // The coordinates and the heading have more digits than a rounded format would keep. The
        // pool is compared exactly after reading, so a loss of precision here would fail the test.
        r.pool.Add(new World.TreePoolEntry(4, "levels/life/templates/planted/snow_pine.json", new Vector3(12.345678f, 0.1f, -3.3f), Quaternion.CreateFromYawPitchRoll(1.234567f, 0, 0)));
        r.controls.Add("Canvas/HUD/Upgrades/Engine");
        r.AddEvent(5, 1, ReplayEvent.Kind.Click, default, 0);
        r.AddEvent(30, 0, ReplayEvent.Kind.Start);
        r.AddEvent(31, 2, ReplayEvent.Kind.Drag, new Vector2(0.25f, -0.5f));
        r.AddEvent(200, 0, ReplayEvent.Kind.Stop);
        // 570 is endStep minus pressStep, 600 - 30: one pose for each step from the press to the
        // end. The path runs from x 0 to 569 × 0.41 = 233.29 while y falls from 10 to 4.31, and
        // the pitch passes through more than one full turn, so rotations all round the circle are
        // stored.
        r.ReservePoses(570);
        for (int i = 0; i < 570; i++) r.AddPose(new Vector3(i * 0.41f, 10f - i * 0.01f, 3f), Quaternion.CreateFromYawPitchRoll(0.1f, i * 0.02f, 0));
        return r;
    }

    [Fact]
    public void A_replay_file_keeps_inputs_poses_and_the_save_it_started_from()
    {
        var r = Sample();
        // The round trip stays in memory. Read reports a refusal through the error text and a null
        // result, so success means a replay and no error.
        var back = ReplayFile.Read(ReplayFile.Write(r), out var error);
        Assert.Null(error);
        Assert.NotNull(back);
        Assert.Equal((r.level, r.vehicle, r.pressStep, r.endStep, r.distance, r.earned, r.runLine, r.keptLevel, r.accumulatorAtLoad, r.accumulatorAtScene),
            (back!.level, back.vehicle, back.pressStep, back.endStep, back.distance, back.earned, back.runLine, back.keptLevel, back.accumulatorAtLoad, back.accumulatorAtScene));
        Assert.Equal(r.save, back.save);
        // The pool as the run found it, each object's pose to the bit: a replay plants from it.
        Assert.Equal(r.poolOwner, back.poolOwner);
        Assert.Equal(r.pool, back.pool);
        Assert.Equal(r.controls, back.controls);
        // The arrays may have spare room at the end; only the first eventCount entries are events.
        Assert.Equal(r.events.AsSpan(0, r.eventCount).ToArray(), back.events.AsSpan(0, back.eventCount).ToArray());
        Assert.Equal(r.poseCount, back.poseCount);
        // Unlike the pool and the distance, which must come back exactly, poses are compared with
        // a tolerance: 0.002 in position and a small angle in rotation.
        for (int i = 0; i < r.poseCount; i++)
        {
            Assert.True(Vector3.Distance(r.positions[i], back.positions[i]) < 0.002f, $"pose {i} moved");
            // A quaternion and its negative are the same rotation, so the sign of the dot product
            // is dropped. A value above 0.9999 means the two differ by less than about 1.6
            // degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(r.rotations[i], back.rotations[i])) > 0.9999f, $"pose {i} turned");
        }
    }

    /// <summary>
    /// Each pair names a kind of damage for Damage() and a piece of the sentence expected for it.
    /// "empty" has no case of its own there and is served by the default branch.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "cut", "cut short" },
        { "cut-header", "cut short" },
        { "edited", "changed after it was written" },
        { "garbage", "not a ParcelDrop replay" },
        { "format", "replay format 9" },
        { "empty", "not a ParcelDrop replay" },
    };

    /// <summary>
    /// Turns a valid file into a broken one. Two cases write into the array they are given, so
    /// callers pass a freshly written file.
    /// </summary>
    static byte[] Damage(byte[] file, string how)
    {
        switch (how)
        {
            case "cut": return file[..(file.Length - 7)];
            // Six bytes still begin like a replay, so the reader has to call the file cut short
            // and not foreign.
            case "cut-header": return file[..6];
            // Flipping one bit is sure to change the byte, while the length and the start of the
            // file stay as they were; only a check of the contents can notice it.
            case "edited": file[file.Length / 2] ^= 0x40; return file;
            case "garbage": return "{\"not\": \"a replay\"}"u8.ToArray();
            // This edit changes the contents too, yet the expected sentence is about the format.
            // The reader therefore has to judge the format before it complains of changed
            // contents.
            case "format": file[4] = 9; return file;
            default: return Array.Empty<byte>();
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_replay_file_is_refused_with_one_sentence(string how, string expected)
    {
        var file = Damage(ReplayFile.Write(Sample()), how);
        var r = ReplayFile.Read(file, out var error);
        Assert.Null(r);
        Assert.Contains(expected, error);
        Assert.DoesNotContain("\n", error!);
    }

    [Fact]
    public void A_replay_of_another_version_level_or_vehicle_is_refused()
    {
        // One field is changed per case, on a new sample each time, so the sentence can only come
        // from that field. Levels count from zero in the replay and from one in the sentence,
        // which is why 40 is reported as 41.
        var cases = new (Action<Replay> change, string expected)[]
        {
            (r => r.gameVersion = "parceldrop-0", "another version of the game"),
            (r => r.level = 40, "level 41, which this game does not have"),
            (r => r.vehicle = "hovercraft", "vehicle 'hovercraft'"),
            (r => r.environment = "halloween", "'halloween' event"),
        };
        foreach (var (change, expected) in cases)
        {
            var r = Sample();
            change(r);
            // The lookup knows only "van", the sample's own vehicle, so the vehicle is a reason
            // for refusal in the "hovercraft" case alone.
            Assert.Contains(expected, r.RefusalReason(5, id => id == "van"));
        }
        // Begin makes the same kind of check itself: it hands back the sentence and leaves the
        // playback inactive.
        var other = Sample();
        other.gameVersion = "parceldrop-0";
        Assert.Contains("another version", Playback.Begin(other));
        Assert.False(Playback.isActive);
    }

    /// The game run from its command line in a world of its own, as a fresh process starts it:
    /// its exit code and the run lines it printed.
    (int code, string[] lines) RunGame(string dir, params string[] args)
    {
        // What a process starts without: the last world's game, level manager and counters.
        ReplaySession.gameScenes = 0;
        Recorder.sessionRuns = 0;
        Game.current = null;
        LevelManagerV2.instance = null;
        var output = new StringWriter();
        // Program.Run is called inside the test process and prints to the shared console, so the
        // writer is swapped for the call and put back even if it throws.
        var old = Console.Out;
        Console.SetOut(output);
        int code;
        try { code = Program.Run(args, Fixtures.Environment(dir)); }
        finally { Console.SetOut(old); }
        // The text is split at line feeds only; TrimEnd removes the carriage return that a Windows
        // line ending leaves behind, so lines compare equal on either platform.
        return (code, output.ToString().Split('\n').Where(l => l.StartsWith("run ")).Select(l => l.TrimEnd()).ToArray());
    }

    [Theory]
    // seed, run: the session's run that a replay in a fresh world once played otherwise
    // The run hits a tree planted in an earlier run, whose heading the replay drew again.
    [InlineData(1, 18)]
    // The run's level arrived the frame after its scene with no fixed step between; a replay
    // whose scene starts its clock elsewhere has a step there, and the ramp, re-parented as the
    // level arrives, loses the friction that step gave it.
    [InlineData(2, 37)]
    public void A_later_run_of_a_bot_session_replayed_in_a_fresh_world_prints_its_line(int seed, int run)
    {
        var dir = Path.Combine(scratch, "fresh");
        // Plays the session up to the wanted run and keeps a replay file of every run. The
        // recording and the replay use different data folders, "rec" and "play", so the replay
        // cannot lean on the save that the session built up.
        var (code, lines) = RunGame(dir, "--headless", "--autoplay", run.ToString(), "--seed", seed.ToString(), "--data-dir", Path.Combine(dir, "rec"), "--set", "Replays.keepEveryRun=true", "--frames", "80000");
        Assert.True(code == 0 && lines.Length == run, $"exit {code}, {lines.Length} runs: {string.Join(" / ", lines)}");
        // The number in the file name has four digits: run 18 is run-0018.
        var file = Path.Combine(dir, "rec", "replays", $"run-{run:0000}{ReplayStore.Extension}");
        var (played, replayed) = RunGame(dir, "--headless", "--replay", file, "--data-dir", Path.Combine(dir, "play"), "--frames", "8000");
        Assert.Equal(0, played);
        // The replay has to print exactly one line, equal to the last line of the session, which
        // is that of the replayed run.
        Assert.Equal(new[] { lines[^1] }, replayed);
    }

    [Fact]
    public void The_command_line_refuses_a_truncated_replay_in_one_line_and_touches_nothing()
    {
        var dir = Path.Combine(scratch, "cli");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "cut.pdreplay");
        File.WriteAllBytes(file, Damage(ReplayFile.Write(Sample()), "cut"));
        var err = new StringWriter();
        var old = Console.Error;
        // The refusal is written to the error stream, so that is the one captured, and it is put
        // back in the finally block.
        Console.SetError(err);
        int code;
        try { code = Program.Run(new[] { "--headless", "--replay", file, "--data-dir", Path.Combine(dir, "data"), "--frames", "5" }, Fixtures.Environment(dir)); }
        finally { Console.SetError(old); }
        // 7 is the exit code of a refused replay, which lets a calling script tell it from a
        // success.
        Assert.Equal(7, code);
        var lines = err.ToString().Trim().Split('\n');
        Assert.Single(lines);
        Assert.Contains("cut short", lines[0]);
        // A recorded run would have left this file in the store; its absence shows that the
        // refusal came before anything was played or saved.
        Assert.False(File.Exists(Path.Combine(dir, "data", "replays", "last.pdreplay")));
    }
}
