using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Vehicles;

/// A dent that deepens with hits: squashes its object along its local up axis, by weight 0..100.
/// Stands in for a blend shape on a skinned mesh.
public sealed class DentShape : Component
{
    public float maxSquash = 0.35f;
    float _weight;
    Vector3 _restScale;

    protected override void Awake() => _restScale = transform.localScale;

    public float GetBlendShapeWeight(int index) => _weight;

    public void SetBlendShapeWeight(int index, float weight)
    {
        _weight = Math.Clamp(weight, 0f, 100f);
        transform.localScale = _restScale with { Y = _restScale.Y * (1f - maxSquash * _weight / 100f) };
    }
}
