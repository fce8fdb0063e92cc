using System.Collections;
using ParcelDrop.Engine;

namespace ParcelDrop.Services;

/// Turns its target on once the remote values have been applied, if the gate allows it.
public sealed class WaitForRemoteConfigLoad : Component
{
    /// Set at the end of a successful apply step.
    public static bool hasResult;
    /// Gate for the target; no remote key sets it.
    public static bool EnabledAF;
    public GameObject? toEnable;

    protected override void Awake() => StartRoutine(Wait());

    IEnumerator Wait()
    {
        while (!hasResult) yield return null;
        Log.Info("[WFRCL] Has Result: " + (EnabledAF ? "True" : "False"));
        if (EnabledAF) toEnable?.SetActive(true);
    }
}
