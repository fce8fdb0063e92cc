/*
 * Scales the vehicle's forces, boost time, mass and roll-out by the factors of the model
 * BuildVehicle has just made. Each call multiplies values captured once, so a factor of 1.2
 * applied twice still gives 1.2 times the base. A null handling puts the base values back.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Vehicles;

public sealed partial class Vehicle
{
    // The scene's own tuning, kept so a rebuilt model scales from it and not from the last model.
    (float mass, float gas, float gasUp, float boost, float boostUp, float angular, float boostAngular, AnimationCurve? boostCurve)? _baseTuning;
    (float startDrag, float endDrag, float bounce)? _baseRollOut;

    void ApplyHandling(VehicleHandling? h)
    {
        _baseTuning ??= (body?.mass ?? 0f, gasStrength, gasUpgrade, boostValue, boostUpgrade, body?.angularDrag ?? 0f, boostAngularDrag, boostStrengthAtLevel);
        var t = _baseTuning.Value;
        float gas = h?.gasFactor ?? 1f, boost = h?.boostFactor ?? 1f, seconds = h?.boostSecondsFactor ?? 1f;
        float angular = h?.angularDragFactor ?? 1f;
        gasStrength = t.gas * gas;
        gasUpgrade = t.gasUp * gas;
        // boostFactor scales the strength through the curve, while boostSecondsFactor scales the
        // time: 2 base seconds at 1.5 become 3.
        boostValue = t.boost * seconds;
        boostUpgrade = t.boostUp * seconds;
        boostAngularDrag = t.boostAngular * angular;
        boostStrengthAtLevel = t.boostCurve != null && boost != 1f ? t.boostCurve.Scaled(boost) : t.boostCurve;
        if (body != null)
        {
            body.mass = h != null && h.mass > 0 ? h.mass : t.mass;
            body.angularDrag = t.angular * angular;
        }
        if (fpp == null) return;
        _baseRollOut ??= (fpp.startLinearDrag, fpp.endLinearDrag, fpp.startMaterial.bounciness);
        var r = _baseRollOut.Value;
        float drag = h?.dragFactor ?? 1f;
        fpp.startLinearDrag = r.startDrag * drag;
        fpp.endLinearDrag = r.endDrag * drag;
        // Bounciness stays within 0 to 1: a base of 0.6 doubled gives 1.2 and is cut to 1.
        fpp.startMaterial.bounciness = Mathf.Clamp01(r.bounce * (h?.bounceFactor ?? 1f));
    }
}
