using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Vehicles;

public sealed partial class Vehicle
{
    protected override void FixedUpdate()
    {
        if (!_initialized || body == null) return;
        if (IsGameVehicle) Results.BestItem.vehiclePosition = transform.position;
        float dt = Time.fixedDeltaTime;
        var velocity = body.velocity;
        float speed = velocity.Length();

        if (startGroup != null)
        {
            // The side force grows with speed up to the limit: 10 against 20 gives half, 30 gives
            // all of it. A limit of zero gives the full force at once and avoids the division.
            float share = sideForceMaxRelativeToSpeed > 0 ? Mathf.Clamp01(speed / sideForceMaxRelativeToSpeed) : 1f;
            var side = startGroup.transform.right * share * currentSideForce * sideForceStrength * dt;
            if (side != Vector3.Zero) body.AddForce(side, ForceMode.Impulse);
        }

        int n = wheels.Count, c = 0;
        // A wheel that tests false here still counts in n, so it lowers the share: 3 gripping out
        // of 4 give 0.75 of the gas.
        for (int i = 0; i < n; i++) if (wheels[i] && wheels[i].IsClutch()) c++;

        if (state == State.Rolling && noMovingDuration <= noMovingDurationToComplete)
        {
            // A thrown-out driver still flying keeps the run going; a seated one rides along.
            if (speed < noMovingSpeedThreshold && body.angularVelocity.Length() < noMovingAngularSpeedThreshold
                && !VehicleDriver.IsMoving(noMovingSpeedThreshold, noMovingAngularSpeedThreshold)) noMovingDuration += dt;
            else noMovingDuration = 0;
            if (noMovingDuration > noMovingDurationToComplete)
            {
                SetStopLights(true);
                body.isKinematic = true;
                // A vehicle still creeping below the rest speed moved in the last step: the run
                // is stored from where it stopped, not from a step before.
                if (IsGameVehicle) Game.current!.level?.distanceMeter?.Measure();
                endReason = EndReason.Rest;
                // The body is held and the distance measured before listeners hear Completed, so
                // they see the final state.
                SetState(State.Completed);
            }
        }

        // Released gas skips the nozzle loop at the end too; HandleStopInput has already switched
        // the nozzles off.
        if (!isGas || state == State.Preparing) return;

        if (state == State.Starting)
        {
            // Without wheels there is no share to push with: no gas, rather than a NaN.
            if (n > 0 && c > 0) body.AddForce(transform.forward * ((float)c / n) * gasStrength * dt, ForceMode.Impulse);
        }
        else
        {
            if (boostValue > 0)
            {
                body.angularDrag = boostAngularDrag;
                body.AddForce(transform.forward * dt * boostStrength, ForceMode.Impulse);
                boostValue -= dt;
                VehicleDriver.HandleBoost(dt);
                // Reached in the one step that takes boostValue to zero or below; the next step
                // goes to the else branch.
                if (boostValue <= 0 && IsGameVehicle) Game.current!.ui?.gasPedal?.ShowOut();
            }
            else body.angularDrag = defaultAngularDrag;
        }
        foreach (var bo in boosts) bo.SetEnabled(boostValue > 0);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (state is State.Preparing or State.Starting or State.Completed) return;
        if ((groundLayerMask & (1 << collision.gameObject.layer)) == 0) return;
        if (body != null) HandleImpact(0.5f * body.mass * body.velocity.LengthSquared());
        if (IsGameVehicle) Game.current!.level?.surfaceEffects?.OnVehicleCollisionEnter(collision);
        if (state == State.Flying)
        {
            SetState(State.Rolling);
            StopFlyingEffects();
            fpp?.HandleLanding(collision.relativeVelocity);
        }
        for (int i = 0; i < wheels.Count; i++)
        {
            // At most one wheel comes off per collision, and the loop stops there because RemoveAt
            // shifts the indexes.
            if (!wheels[i] || !wheels[i].HandleCollision(collision)) continue;
            wheels.RemoveAt(i);
            break;
        }
        OnCollision.Invoke(collision);
    }

    /// The ground keeps touching: the level's sliding sound and dust follow, in any state.
    protected override void OnCollisionStay(Collision collision)
    {
        if (!IsGameVehicle || (groundLayerMask & (1 << collision.gameObject.layer)) == 0) return;
        Game.current!.level?.surfaceEffects?.OnVehicleCollisionStay(collision);
    }

    /// Impact response of the game vehicle: one per interval, strength by energy.
    public void HandleImpact(float energy)
    {
        if (!IsGameVehicle) return;
        if (Time.time - lastImpulseVibration < minImpulseVibrationInterval || energy < lightVibrationImpulseThreshold) return;
        lastImpulseVibration = Time.time;
        lastImpactLevel = energy >= heavyVibrationImpulseThreshold ? 3 : energy >= mediumVibrationImpulseThreshold ? 2 : 1;
        var haptic = lastImpactLevel switch
        {
            3 => Audio.HapticFeedbackType.ImpactHeavy,
            2 => Audio.HapticFeedbackType.ImpactMedium,
            _ => Audio.HapticFeedbackType.ImpactLight,
        };
        Game.current!.vibro?.Vibrate(haptic);
        Game.current.cameraController?.Shake(lastImpactLevel);
        // The key's sound takes the energy too: louder within its band, crossfaded near the thresholds.
        Game.current.sound?.PlayImpact(energy, lightVibrationImpulseThreshold, mediumVibrationImpulseThreshold, heavyVibrationImpulseThreshold,
            lightImpactSfx, mediumImpactSfx, heavyImpactSfx, transform.position, impactMaterial);
    }
}
