using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// Shrinks its object to nothing over duration seconds once it starts, then destroys it.
public sealed class DownScaleAndDestroy : Component
{
    public float duration;

    protected override void Start()
    {
        var go = gameObject;
        transform.TweenScale(0f, duration).OnComplete(() => Destroy(go));
    }

    protected override void OnDestroy() => Tween.KillTweensOf(transform);
}
