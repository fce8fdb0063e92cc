using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// A decorative plane that crosses the sky when sent.
public sealed class Plane : Component
{
    public float baseX;
    Tween? _tween;

    protected override void Awake() => baseX = transform.position.X;

    public void Send()
    {
        _tween?.Kill();
        var t = transform;
        t.position = t.position with { X = baseX };
        _tween = Tween.To(() => t.position.X, x => t.position = t.position with { X = x }, baseX + 500f, 20f).SetTarget(this);
    }

    /// Sends the scene's plane, if it has one.
    public static void SendPlane() => FindObjectOfType<Plane>()?.Send();

    protected override void OnDisable() => _tween?.Kill();
}
