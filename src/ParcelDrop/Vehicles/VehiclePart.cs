/*
 * Turns each matching contact from VehicleHitListener into a dent, then, on a random roll, into
 * the next destruction phase and possibly detachment.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Vehicles;

/// A breakable body part: dents, goes through its destruction phases and may fall off.
public sealed class VehiclePart : VehicleHitListener
{
    public float destructionProbability = 0.5f;
    public bool detachable;
    public GameObject[] destructionPhases = Array.Empty<GameObject>();
    public int destructionIdx;
    public DentShape? skinnedMesh;
    public int blendShapeIndex;
    public float blendValuePerDestruction = 30f;
    /// <summary>
    /// Keep at or below 100: DentShape caps its weight there, so a higher limit would keep a dented
    /// part from ever detaching.
    /// </summary>
    public float maxBlendValue = 100f;

    protected override bool OnHit()
    {
        if (skinnedMesh != null)
        {
            // Adds 15 to 30 at the defaults, so a full dent takes four to seven contacts.
            float w = skinnedMesh.GetBlendShapeWeight(blendShapeIndex)
                + Rng.Range(0.5f * blendValuePerDestruction, blendValuePerDestruction);
            skinnedMesh.SetBlendShapeWeight(blendShapeIndex, Math.Clamp(w, 0f, maxBlendValue));
        }
        if (Rng.value > destructionProbability) return false;
        if (destructionIdx < destructionPhases.Length - 1)
        {
            destructionIdx++;
            for (int i = 0; i < destructionPhases.Length; i++) destructionPhases[i].SetActive(i == destructionIdx);
        }
        if (detachable && (skinnedMesh == null || skinnedMesh.GetBlendShapeWeight(blendShapeIndex) >= maxBlendValue))
        {
            BreakOff();
            // Stops the caller's loop, so remaining contacts cannot hit a part already detached.
            return true;
        }
        return false;
    }
}
