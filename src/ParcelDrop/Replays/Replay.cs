using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Replays;

/// What the player did, and when: one control at one fixed step counted from the level's arrival.
public struct ReplayEvent
{
    public enum Kind : byte { Start = 1, Stop = 2, Drag = 3, Click = 4 }
    public int step;
    /// Frames since that step: a headless frame is shorter than a step, so two frames can share one.
    public byte frame;
    public Kind kind;
    public Vector2 drag;
    /// The button pressed, as an index into the replay's controls.
    public int control;
    /// It came before the frame's fixed steps (the window's input, or between frames), not from
    /// an update: a playback gives it in the same place, or the steps would meet it one late.
    public bool early;
}

/// One saved value: its key, its kind and the value of that kind.
public readonly record struct SavedValue(string key, PrefKind kind, int i, float f, string? s);

/// One recorded run: the conditions it started from (level, vehicle, upgrades, the random state),
/// the inputs per fixed step, the vehicle's pose per step for the ghost, and what the run made.
public sealed class Replay
{
    /// Changes whenever something changes what the same inputs make of a run; a replay of another
    /// version would play a different run, so it is refused instead.
    public const string CurrentGameVersion = "parceldrop-1";

    public string gameVersion = CurrentGameVersion;
    public int level;
    public string environment = "";
    public bool prestige;
    public string vehicle = "";
    public int engine = 1, boost = 1, moneyUpgrade = 1;
    public int attempt, attemptOnLevel, money;
    public float bestDistanceBefore;
    /// Which run of its session this was, so a replay prints the same line as its session did.
    public int sessionRun;
    public Rng.State rngAtLoad, rngAtPress;
    /// Step of the first press: the ghost and the poses count from here.
    public int pressStep = -1;
    /// The level was the one kept from the scene before (a restart), built at once as the scene
    /// was created; a fresh load arrives frames later. A playback takes the same way.
    public bool keptLevel;
    /// Scaled time waiting for the next fixed step when the level arrived: with it the frames and
    /// the steps of the playback interleave as they did.
    public double accumulatorAtLoad;
    /// The same as the game scene was created. Steps between the scene and the level's arrival
    /// meet the level's objects as they come (a collider re-parented before or after the step
    /// that gives it its material), so the playback's scene starts its clock from here too.
    public double accumulatorAtScene;
    /// Recorded in the session's first game scene, which starts before the remote values are applied.
    public bool firstScene;
    /// Whether the rating prompt could come during the run (off in headless and bot-played sessions).
    public bool reviewPrompts;
    public int endStep;
    public float distance;
    public int earned;
    public string runLine = "";
    /// The tree pool as the level arrived (whose level filled it, and each pooled object's key and
    /// template): planting moves what the pool holds, so the playback starts from the same pool.
    public string poolOwner = "";
    public readonly List<World.TreePoolEntry> pool = new();

    /// Every saved value as the game scene was created: what the level, the start-up screens and
    /// the vehicle read on the way to the run (screens already answered, tickets won) shapes it too.
    public readonly List<SavedValue> save = new();

    public ReplayEvent[] events = new ReplayEvent[256];
    public int eventCount;

    /// Pose per fixed step from the press on (position, rotation of the vehicle's body).
    public Vector3[] positions = Array.Empty<Vector3>();
    public Quaternion[] rotations = Array.Empty<Quaternion>();
    public int poseCount;

    public void TakeSave(PreferenceStore store)
    {
        save.Clear();
        foreach (var key in store.Keys)
        {
            var kind = store.KindOf(key);
            save.Add(new SavedValue(key, kind, kind == PrefKind.Int ? store.GetInt(key) : 0,
                kind == PrefKind.Float ? store.GetFloat(key) : 0f, kind == PrefKind.String ? store.GetString(key) : null));
        }
    }

    public void PutSave(PreferenceStore store)
    {
        foreach (var v in save)
            switch (v.kind)
            {
                case PrefKind.Int: store.SetInt(v.key, v.i); break;
                case PrefKind.Float: store.SetFloat(v.key, v.f); break;
                case PrefKind.String: store.SetString(v.key, v.s ?? ""); break;
            }
    }

    /// The buttons a click can name: each one's object path, with "#n" for the n-th of one name.
    public readonly List<string> controls = new();

    public void AddEvent(int step, int frame, ReplayEvent.Kind kind, Vector2 drag = default, int control = 0, bool early = false)
    {
        if (eventCount == events.Length) Array.Resize(ref events, events.Length * 2);
        events[eventCount++] = new ReplayEvent { step = step, frame = (byte)Math.Clamp(frame, 0, 255), kind = kind, drag = drag, control = control, early = early };
    }

    public void ReservePoses(int capacity)
    {
        if (positions.Length >= capacity) return;
        Array.Resize(ref positions, capacity);
        Array.Resize(ref rotations, capacity);
    }

    /// Most poses a replay keeps: over five hours of steps, far past any run's time limit.
    public const int MaxPoses = 1 << 20;

    /// Adds a pose; the room doubles in the rare run that outlasts it, and stops at MaxPoses.
    public bool AddPose(Vector3 p, Quaternion q)
    {
        if (poseCount >= positions.Length)
        {
            if (positions.Length >= MaxPoses) return false;
            ReservePoses(Math.Min(MaxPoses, Math.Max(64, positions.Length * 2)));
        }
        positions[poseCount] = p;
        rotations[poseCount] = q;
        poseCount++;
        return true;
    }

    /// Pose i steps after the press, held at the ends.
    public void PoseAt(float i, out Vector3 p, out Quaternion q)
    {
        if (poseCount == 0) { p = Vector3.Zero; q = Quaternion.Identity; return; }
        if (i <= 0) { p = positions[0]; q = rotations[0]; return; }
        int a = (int)i;
        if (a >= poseCount - 1) { p = positions[poseCount - 1]; q = rotations[poseCount - 1]; return; }
        float t = i - a;
        p = Vector3.Lerp(positions[a], positions[a + 1], t);
        q = Quaternion.Slerp(rotations[a], rotations[a + 1], t);
    }

    /// Why this game cannot play the replay, or null when it can.
    public string? RefusalReason(int levelCount, Func<string, bool> hasVehicle)
    {
        if (gameVersion != CurrentGameVersion)
            return $"it was recorded by another version of the game ({gameVersion}; this one is {CurrentGameVersion})";
        if (level < 0 || level >= levelCount) return $"it is of level {level + 1}, which this game does not have";
        if (!hasVehicle(vehicle)) return $"it is of the vehicle '{vehicle}', which this game does not have";
        if (environment.Length > 0) return $"it was recorded in the '{environment}' event, whose runs are not replayed";
        return null;
    }
}
