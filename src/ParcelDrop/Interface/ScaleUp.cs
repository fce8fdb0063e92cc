/*
 * Grows the object from zero to its authored scale at Start, then destroys the whole game object,
 * not just this component.
 */
using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// Pops its object in once, then goes away.
public sealed class ScaleUp : Component
{
    public float duration = 0.3f;
    public Ease ease = Ease.OutSine;

    protected override void Start()
    {
        var s = transform.localScale;
        transform.localScale = Vector3.Zero;
        var go = gameObject;
        transform.TweenScale(s, duration).SetEase(ease).OnComplete(() => Destroy(go));
    }
}
