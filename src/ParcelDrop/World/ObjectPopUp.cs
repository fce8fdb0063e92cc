using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// Hidden at first; Show pops it in from nothing to its authored scale.
public sealed class ObjectPopUp : Component
{
    public Ease ease = Ease.OutBack;
    public float time = 0.4f;
    public Vector3 _baseScale = Vector3.One;

    protected override void Awake()
    {
        _baseScale = transform.localScale;
        transform.localScale = Vector3.Zero;
        gameObject.SetActive(false);
    }

    public void Show()
    {
        gameObject.SetActive(true);
        transform.localScale = Vector3.Zero;
        transform.TweenScale(_baseScale, time).SetEase(ease);
    }
}
