namespace ParcelDrop.Engine;

/// What a routine yields to pause. Wait objects hold no state, so one instance can be cached and
/// yielded again. Yielding null waits one frame; yielding an IEnumerator or a Routine waits for it.
public abstract class YieldInstruction { internal YieldInstruction() { } }

/// Waits seconds of scaled game time.
public sealed class WaitForSeconds(float seconds) : YieldInstruction { public readonly float seconds = seconds; }

/// Waits seconds of unscaled real time (time scale and pauses of game time do not slow it).
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction { public readonly float seconds = seconds; }

/// Waits a number of frames (1 is the same as yielding null).
public sealed class WaitForFrames(int frames) : YieldInstruction { public readonly int frames = frames; }

/// Waits until the condition holds; it is checked once per frame.
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction { public readonly Func<bool> condition = condition; }

/// Waits while the condition holds.
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction { public readonly Func<bool> condition = condition; }

/// Resumes right after the next fixed step (after the physics has run).
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// Shorthands for the waits.
public static class Wait
{
    public static WaitForSeconds Seconds(float s) => new(s);
    public static WaitForSecondsRealtime RealSeconds(float s) => new(s);
    public static WaitForFrames Frames(int n) => new(n);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitWhile While(Func<bool> condition) => new(condition);
    public static WaitForFixedUpdate FixedStep => WaitForFixedUpdate.Instance;
}
