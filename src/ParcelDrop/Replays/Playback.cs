using System.Globalization;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Save;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Replays;

/// Plays a recorded run again: the game scene is loaded on a memory-only store holding the save as
/// it was at the run's first press, the random state is put back where it was when the
/// level arrived and at the first press, and the recorded inputs are invoked on the same events
/// at the same fixed steps. The player's own presses do not reach the vehicle meanwhile.
public sealed class Playback : Component
{
    static Replay? s_replay;
    static PreferenceStore? s_realStore;
    static bool s_prompts;
    static PlaybackDriver? s_driver;
    internal static Playback? s_scene;

    /// The replay being played, or null.
    public static Replay? current => s_replay;
    public static bool isActive => s_replay != null;
    /// Headless: print the run's line when it ends and quit, as the autoplay bot does.
    public static bool quitWhenDone;
    /// The command line started the replay, so the whole session runs on a scratch save: leaving
    /// the replay (or a refused one) closes the game rather than playing on where nothing is kept.
    public static bool leaveQuits;
    /// Raised with the line of the replayed run when it ends.
    public static readonly EventList<string> onFinished = new();
    /// Steps a replay may run past its recorded end before it is called off as diverged.
    public const int OverrunSteps = 500;

    Game? _game;
    PointerInput? _input;
    int _baseStep, _stepFrame, _next;
    readonly List<EventList> _presses = new();
    readonly List<string> _names = new();
    int[] _controlMap = Array.Empty<int>();
    bool _loaded, _done, _started, _warmUp;
    public readonly RunLine line = new();
    ReplayControls? _controls;

    public bool isFinished => _done;

    /// Steps before the first press shown at the chosen speed; the wait before them (start-up
    /// popups, a player reading the title) is run through quickly.
    public const int LeadInSteps = 50;

    /// Still in the wait before the run's lead-in.
    public bool isBeforeRun => !_done && s_replay != null && step < s_replay.pressStep - LeadInSteps;

    /// The step of the replay now playing, counted from the level's arrival.
    public int step => _loaded ? Time.fixedStepCount - _baseStep : 0;

    /// Checks the replay, puts the save aside behind a memory copy set to the run's conditions, and
    /// marks the next game scene as a playback. Returns why it cannot be played, or null.
    public static string? Begin(Replay r)
    {
        if (s_replay != null) return "another replay is playing";
        // Checked here against what is known already (from the results' Replay, the game's levels
        // and vehicles), and again by the playback's scene when the game was not up yet.
        if (r.RefusalReason(LevelCount(), HasVehicle(Game.current)) is { } refused) return refused;
        if (r.pressStep < 0) return "it holds no run (nothing was pressed)";
        s_realStore = Prefs.Store;
        Prefs.Store = SaveOf(r);
        s_driver = new GameObject("ReplayDriver").AddComponent<PlaybackDriver>();
        // The rating prompt comes (or not) as it did in the run: its checks are part of the scene's flow.
        s_prompts = Interface.ReviewDialog.promptsEnabled.Value;
        Interface.ReviewDialog.promptsEnabled.Value = r.reviewPrompts;
        s_replay = r;
        RebuildPool(r);
        Log.Info($"[Replays] playing a run of level {r.level}, vehicle {r.vehicle}, {r.endStep} steps");
        return null;
    }

    static int LevelCount() => (LevelManagerV2.instance ?? (ILevelManager?)LevelManager.instance)?.GetLevelCount() ?? int.MaxValue;

    static Func<string, bool> HasVehicle(Game? game)
    {
        var customization = game?.customization;
        return id => customization == null || customization.HasItem(id);
    }

    /// The tree pool as the run found it, made before the playback's scene adds its own bodies, so
    /// the physics world takes them in the same order as it did for the run.
    static void RebuildPool(Replay r)
    {
        World.TreePoolManager.Instance.Rebuild(r.poolOwner, r.pool);
    }

    /// The run's own save, not the player's, in memory: what it started from is what it plays from.
    static PreferenceStore SaveOf(Replay r)
    {
        var store = new PreferenceStore(s_realStore!.Directory, new SandboxStore());
        r.PutSave(store);
        return store;
    }

    /// Begins the replay and reloads the game scene to play it. Returns why it cannot be played,
    /// or null. The scene sees for itself whether the level came the way the run's did, and warms
    /// up once more when not; letting go of the level here, before that scene, would skip the
    /// warm-up a session's first run needs to be met again.
    public static string? Play(Replay r, Game game)
    {
        if (Begin(r) is { } refused) return refused;
        game.ReloadScene(false);
        return null;
    }

    /// Ends the playback: the real save is back in place. The caller reloads the scene.
    public static void End()
    {
        if (s_replay == null) return;
        s_replay = null;
        if (s_realStore != null) Prefs.Store = s_realStore;
        s_realStore = null;
        if (s_driver != null) Destroy(s_driver.gameObject);
        s_driver = null;
        Interface.ReviewDialog.promptsEnabled.Value = s_prompts;
        Time.timeScale = 1f;
        Time.framesPerTick = 1;
    }

    protected override void Awake()
    {
        _game = Game.current;
        var r = s_replay;
        if (_game == null || r == null) return;
        var refusal = r.RefusalReason(LevelCount(), HasVehicle(_game));
        if (refusal != null)
        {
            Refuse(refusal);
            return;
        }
        s_scene = this;
        // Every scene of the playback starts from the run's save, whatever a scene before it wrote,
        // and with its clock where the run's scene had it.
        Prefs.Store = SaveOf(r);
        Runtime.Current.Clock.accumulator = r.accumulatorAtScene;
        _game.onLevelLoaded.Add(HandleLevelLoaded);
        _game.onRunClosed.Add(HandleRunClosed);
        _inputStage = HandleInputStage;
        _runtime = Runtime.Current;
        _runtime.onInput.Add(_inputStage);
    }

    Action? _inputStage;
    Runtime? _runtime;

    void Refuse(string reason)
    {
        Log.Warning($"[Replays] the replay is not played: {reason}");
        End();
        if (quitWhenDone || leaveQuits)
        {
            Console.Error.WriteLine($"ParcelDrop: the replay is not played: {reason}");
            Runtime.Current.Quit(7);
        }
    }

    protected override void OnDestroy()
    {
        if (s_scene == this) s_scene = null;
        if (_inputStage != null) _runtime?.onInput.Remove(_inputStage);
        _game?.onLevelLoaded.Remove(HandleLevelLoaded);
        _game?.onRunClosed.Remove(HandleRunClosed);
    }

    protected override void Start() => _started = true;

    void HandleLevelLoaded()
    {
        var r = s_replay;
        if (r == null) return;
        // The run came on a kept level, or on a fresh load: this scene must have come the same way,
        // or it only prepares the next one (keeps the level, or lets go of it) and reloads.
        bool kept = !_started;
        // A run of a later scene is not played in the first, where the remote values still arrive.
        bool early = ReplaySession.gameScenes == 1 && !r.firstScene;
        if (kept != r.keptLevel || early)
        {
            _warmUp = true;
            if (!r.keptLevel) _game!.levelManager?.ClearCached();
            return;
        }
        _baseStep = Time.fixedStepCount;
        _stepFrame = Time.frameCount;
        _loaded = true;
        _next = 0;
        // A warm-up scene planted from the pool too: the run's own pool again, before this level
        // plants, as the same objects where they can be (see TreePoolManager.PutBack).
        World.TreePoolManager.Instance.PutBack(r.poolOwner, r.pool);
        Rng.Restore(r.rngAtLoad);
        Runtime.Current.Clock.accumulator = r.accumulatorAtLoad;
        // The player's own presses are taken by the replay controls' orbit area above the play area.
        _input = FindObjectOfType<PointerInput>();
        if (_game?.vehicle != null) line.Attach(_game.vehicle);
        // The recording's buttons by name; one this scene lacks stays -1 and its clicks are skipped.
        ReplayButtons.Collect(_presses, _names);
        _controls = FindObjectOfType<ReplayControls>(true);
        _controls?.Open(this);
        _controlMap = new int[r.controls.Count];
        for (int i = 0; i < _controlMap.Length; i++) _controlMap[i] = _names.IndexOf(r.controls[i]);
    }

    protected override void FixedUpdate() => _stepFrame = Time.frameCount;

    /// Plays the inputs due by now; called first in the frame's updates by the driver, where the
    /// autoplay bot, made as early, did its presses.
    internal void Dispatch()
    {
        var r = s_replay;
        if (_warmUp && _game != null)
        {
            _warmUp = false;
            _game.ReloadScene(false);
            return;
        }
        if (r == null || !_loaded || _done || _input == null) return;
        Give(r, inputStage: false);
        if (step > r.endStep + OverrunSteps) Finish(null);
    }

    /// The input stage: inputs recorded before the frame's steps are given here, where the
    /// window's own input comes.
    void HandleInputStage()
    {
        var r = s_replay;
        if (r == null || !_loaded || _done || _warmUp || _input == null) return;
        Give(r, inputStage: true);
    }

    /// Gives the inputs due by now. Each waits for its own stage, unless its step has already
    /// passed (then it is late either way and goes at once).
    void Give(Replay r, bool inputStage)
    {
        var input = _input!;
        int now = step;
        int frame = Time.frameCount - _stepFrame;
        while (_next < r.eventCount && (r.events[_next].step < now || r.events[_next].step == now && r.events[_next].frame <= frame))
        {
            if (r.events[_next].early != inputStage && r.events[_next].step >= now) break;
            var e = r.events[_next++];
            switch (e.kind)
            {
                case ReplayEvent.Kind.Start:
                    if (_next == FirstStartIndex(r)) { Rng.Restore(r.rngAtPress); line.MarkStart(); }
                    input.onStartInput.Invoke();
                    break;
                case ReplayEvent.Kind.Stop: input.onStopInput.Invoke(); break;
                case ReplayEvent.Kind.Drag: input.onDragInput.Invoke(e.drag); break;
                case ReplayEvent.Kind.Click:
                    int b = e.control < _controlMap.Length ? _controlMap[e.control] : -1;
                    if (b >= 0) _presses[b].Invoke();
                    break;
            }
        }
    }

    /// One past the index of the first press, as _next stands right after taking it.
    static int FirstStartIndex(Replay r)
    {
        for (int i = 0; i < r.eventCount; i++)
            if (r.events[i].kind == ReplayEvent.Kind.Start) return i + 1;
        return -1;
    }

    void HandleRunClosed()
    {
        var r = s_replay;
        if (r == null || _game == null) return;
        Finish(line.Format(r.sessionRun, _game));
    }

    /// line is null when the run did not end where the recording did.
    void Finish(string? runLine)
    {
        if (_done) return;
        _done = true;
        if (runLine == null) Log.Warning("[Replays] the replayed run went on past its recorded end; it is stopped");
        if (quitWhenDone)
        {
            if (runLine != null) Console.WriteLine(runLine);
            else Console.Error.WriteLine("ParcelDrop: the replayed run did not end where the recorded one did");
            Runtime.Current.Quit(runLine != null ? 0 : 8);
        }
        _controls?.HandleFinished();
        onFinished.Invoke(runLine ?? "");
    }
}
