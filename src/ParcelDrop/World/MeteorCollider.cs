using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.World;

/// A falling object that stops being one on its first contact: body and collider go, the whole
/// object is swapped for its wreck and its motion stops.
public sealed class MeteorCollider : Component
{
    public GameObject? deactivateOnDestroy;
    public GameObject? activateOnDestroy;
    public string collisionSfx = "";
    bool _hit;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_hit) return;
        _hit = true;
        var body = GetComponent<Rigidbody>();
        if (body != null) Destroy(body);
        var col = GetComponent<Collider>();
        if (col != null) Destroy(col);
        deactivateOnDestroy?.SetActive(false);
        activateOnDestroy?.SetActive(true);
        Game.current?.sound?.PlayEffectAt(collisionSfx, transform.position);
        Tween.KillTweensOf(transform);
    }
}
