using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Progression;

namespace ParcelDrop.Vehicles;

public sealed partial class Vehicle
{
    void SetState(State s)
    {
        state = s;
        onStateChanged.Invoke(s);
    }

    public void HandleStartInput()
    {
        if (!_initialized) return;
        if (state == State.Preparing && !startsByLaunchBar)
        {
            state = State.Starting;
            HandleStart(1f);
            onStateChanged.Invoke(State.Starting);
        }
        isGas = true;
        if (IsGameVehicle) Game.current!.ui?.gasPedal?.StartInput();
        SetStopLights(false);
    }

    /// Starts the run with a launch factor from the launch bar.
    public void LaunchByBar(float lerp)
    {
        // A second start would add the upgrades to the forces twice.
        if (!_initialized || state != State.Preparing) return;
        state = State.Starting;
        HandleStart(lerp);
        onStateChanged.Invoke(State.Starting);
    }

    /// Applies the start: wheels stop colliding with the road, the body goes dynamic and the
    /// upgrades raise the forces. Runs once per scene; the scene is reloaded for every run.
    public void HandleStart(float launchLerp = 1f)
    {
        if (IsGameVehicle) World.RunTally.Reset();
        SetWheelsToRoadIgnore(true);
        Game.current?.vibro?.Vibrate(Audio.HapticFeedbackType.ImpactLight);
        FindObjectOfType<VehicleEngineSFX>()?.HandleStart();
        if (body != null)
        {
            if (lockMoveZOnStarting && lockRotateYOnStarting) body.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationY;
            else if (lockMoveZOnStarting) body.constraints = RigidbodyConstraints.FreezePositionZ;
            else if (lockRotateYOnStarting) body.constraints = RigidbodyConstraints.FreezeRotationY;
            body.isKinematic = false;
        }
        int e = Game.current?.GetLevelHandicapedUpgradeLevel(UpgradeUI.UpgradeType.Engine) ?? 1;
        int b = Game.current?.GetLevelHandicapedUpgradeLevel(UpgradeUI.UpgradeType.Boost) ?? 1;
        float g = gasStrength + gasUpgrade * (e - 1);
        gasStrength = Mathf.Lerp(0.5f * g, g, Mathf.Clamp01(launchLerp));
        boostValue += boostUpgrade * (b - 1);
        boostAngularDrag += boostAngularDragUpgrade * (b - 1);
        if (boostStrengthAtLevel != null) boostStrength = boostStrengthAtLevel.Evaluate(b);
    }

    public void HandleStopInput()
    {
        isGas = false;
        if (IsGameVehicle) Game.current!.ui?.gasPedal?.StopInput();
        foreach (var bo in boosts) bo.SetEnabled(false);
        if (body != null) body.angularDrag = defaultAngularDrag;
        if (state == State.Starting) SetStopLights(true);
    }

    /// Leaving the ramp: Flying, constraints off, wheel-road collisions back on.
    public void HandleLaunch()
    {
        if (state == State.Flying) return;
        state = State.Flying;
        if (body != null) body.constraints = RigidbodyConstraints.None;
        onStateChanged.Invoke(State.Flying);
        Game.current?.sound?.SetLoop(flyingLoopKey, true);
        FindObjectOfType<VehicleEngineSFX>()?.HandleLaunch();
        fpp?.HandleLaunch();
        SetWheelsToRoadIgnore(false);
        SetStopLights(false);
    }

    /// The finish-impact trigger ends the run at once; the body stays dynamic.
    public void HandleFinishImpact()
    {
        if (state == State.Completed) return;
        endReason = EndReason.Finish;
        SetState(State.Completed);
        StopFlyingEffects();
    }

    /// Closes the run where the vehicle is, as coming to rest does: for a vehicle that left the
    /// level, fell below it or ran past the level's time limit. It is held still, so nothing
    /// it does afterwards can move the result.
    public void EndRun(EndReason reason)
    {
        if (state is State.Preparing or State.Completed) return;
        endReason = reason;
        isGas = false;
        StopFlyingEffects();
        SetStopLights(true);
        if (body != null)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.isKinematic = true;
        }
        if (IsGameVehicle) Game.current!.level?.distanceMeter?.Measure();
        SetState(State.Completed);
    }

    void StopFlyingEffects()
    {
        Game.current?.sound?.SetLoop(flyingLoopKey, false);
        if (speedEffect != null) Destroy(speedEffect.gameObject);
    }

    void SetStopLights(bool on)
    {
        foreach (var s in stopLights) s.SetEnabled(on);
    }
}
