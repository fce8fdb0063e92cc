using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Progression;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Replays;

/// Records the run of its game scene: the save as the scene was created, then from the events the
/// vehicle listens to each press, release and drag, and each button pressed, with the fixed step
/// it came at counted from the level's arrival, and the vehicle's pose at every step after the
/// first press. Everything is sized when the level arrives, so a step allocates nothing.
public sealed class Recorder : Component
{
    /// Runs recorded in this process, counted as the autoplay bot counts them.
    public static int sessionRuns;
    /// Steps of poses reserved when the level arrives: 80 s, longer than a run takes.
    public const int PoseCapacity = 4096;

    Game? _game;
    PointerInput? _input;
    readonly List<EventList> _presses = new();
    readonly List<Action> _clicks = new();
    Replay? _replay;
    int _baseStep, _stepFrame;
    bool _loaded, _closed, _started;
    public readonly RunLine line = new();

    protected override void Awake()
    {
        _game = Game.current;
        if (_game == null) return;
        // Taken before the scene reads anything: the playback's scene starts from the same save.
        _replay = new Replay { firstScene = ReplaySession.gameScenes == 1,
            reviewPrompts = Interface.ReviewDialog.promptsEnabled, accumulatorAtScene = Runtime.Current.Clock.accumulator };
        if (Prefs.IsOpen) _replay.TakeSave(Prefs.Store);
        _game.onLevelLoaded.Add(HandleLevelLoaded);
        _game.onRunClosed.Add(HandleRunClosed);
    }

    int Step => Time.fixedStepCount - _baseStep;
    int FrameInStep => Time.frameCount - _stepFrame;
    /// Input before the frame's fixed steps: the window's, or one given between frames (a test, a
    /// tool), which the next frame's steps meet as if it came in that frame's input stage.
    static bool Early => Runtime.Current.phase is FramePhase.Input or FramePhase.Starts or FramePhase.EndOfFrame;
    int EventFrame => Runtime.Current.phase == FramePhase.EndOfFrame ? FrameInStep + 1 : FrameInStep;

    void HandleLevelLoaded()
    {
        var game = _game!;
        var r = _replay!;
        _baseStep = Time.fixedStepCount;
        _stepFrame = Time.frameCount;
        _loaded = true;
        r.rngAtLoad = Rng.Capture();
        // Planting comes after the arrival and moves whatever the pool holds: keep what it holds.
        World.TreePoolManager.Instance.Describe(r.pool);
        r.poolOwner = World.TreePoolManager.Instance.owner ?? "";
        r.accumulatorAtLoad = Runtime.Current.Clock.accumulator;
        r.level = game.currentLevelIndex;
        // Before this component's first Start only a kept level can have arrived.
        r.keptLevel = !_started;
        r.ReservePoses(PoseCapacity);
        // First in the lists, so the random state is taken before anything the press sets off draws.
        _input = FindObjectOfType<PointerInput>();
        if (_input != null)
        {
            _input.onStartInput.Add(HandleStart);
            _input.onStopInput.Add(HandleStop);
            _input.onDragInput.Add(HandleDrag);
        }
        ReplayButtons.Collect(_presses, r.controls);
        for (int i = 0; i < _presses.Count; i++)
        {
            int index = i;
            Action click = () => HandleClick(index);
            _clicks.Add(click);
            _presses[i].Add(click);
        }
    }

    protected override void Start() => _started = true;

    protected override void OnDestroy()
    {
        _game?.onLevelLoaded.Remove(HandleLevelLoaded);
        _game?.onRunClosed.Remove(HandleRunClosed);
        for (int i = 0; i < _clicks.Count; i++) _presses[i].Remove(_clicks[i]);
        if (_input == null) return;
        _input.onStartInput.Remove(HandleStart);
        _input.onStopInput.Remove(HandleStop);
        _input.onDragInput.Remove(HandleDrag);
    }

    bool Recording => _loaded && !_closed;

    void HandleStart()
    {
        var r = _replay!;
        if (!Recording) return;
        if (r.pressStep < 0) TakeConditions(r);
        r.AddEvent(Step, EventFrame, ReplayEvent.Kind.Start, default, 0, Early);
    }

    /// What the run starts from, read at the first press as the vehicle will read it.
    void TakeConditions(Replay r)
    {
        var game = _game!;
        r.pressStep = Step;
        r.rngAtPress = Rng.Capture();
        // An event's environment is applied after this component wakes; by the press it is in place.
        r.environment = game.environment;
        line.MarkStart();
        r.prestige = game.Save.IsPrestigeMode();
        r.vehicle = game.customization?.GetCurrent()?.id ?? game.Save.GetCurrentCustomizationItem();
        r.engine = game.GetUpgradeLevel(UpgradeUI.UpgradeType.Engine);
        r.boost = game.GetUpgradeLevel(UpgradeUI.UpgradeType.Boost);
        r.moneyUpgrade = game.GetUpgradeLevel(UpgradeUI.UpgradeType.Money);
        r.money = game.GetMoney();
        r.attempt = game.attemptIndex;
        r.attemptOnLevel = game.attemptIndexOnLevel;
        r.bestDistanceBefore = game.GetCurrentLevelBestDistance();
        if (game.vehicle != null) line.Attach(game.vehicle);
    }

    void HandleStop()
    {
        if (Recording) _replay!.AddEvent(Step, EventFrame, ReplayEvent.Kind.Stop, default, 0, Early);
    }

    void HandleDrag(System.Numerics.Vector2 d)
    {
        if (Recording) _replay!.AddEvent(Step, EventFrame, ReplayEvent.Kind.Drag, d, 0, Early);
    }

    void HandleClick(int index)
    {
        if (Recording) _replay!.AddEvent(Step, EventFrame, ReplayEvent.Kind.Click, default, index, Early);
    }

    protected override void FixedUpdate()
    {
        _stepFrame = Time.frameCount;
        var r = _replay;
        var v = _game?.vehicle;
        if (r == null || !Recording || r.pressStep < 0 || v == null) return;
        r.AddPose(v.transform.position, v.transform.rotation);
    }

    void HandleRunClosed()
    {
        var r = _replay;
        var game = _game!;
        if (r == null || !Recording || r.pressStep < 0) return;
        _closed = true;
        r.endStep = Step;
        r.distance = game.level?.distanceMeter?.currentDistance ?? 0f;
        r.earned = game.tricks?.earnedMoney ?? 0;
        r.sessionRun = ++sessionRuns;
        r.runLine = line.Format(r.sessionRun, game);
        ReplayStore.Keep(r);
    }
}
