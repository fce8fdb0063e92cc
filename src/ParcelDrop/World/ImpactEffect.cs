using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.World;

/// An object with its own impact: a burst where the vehicle lands on it, and, as a trigger, the
/// finish wall that ends the run at once where the vehicle hits it.
public sealed class ImpactEffect : Component
{
    public float threshold = 1000f;
    /// An inactive object of the level, copied per impact.
    public GameObject? effectPrefab;
    /// Seconds a copied effect lives.
    public float effectLifetime = 3f;
    public string triggerSfx = "";
    public bool sfxPlayed;

    /// Effects spawned, for tests and checks.
    [NotSerialized] public int spawned;

    /// A ground contact of the vehicle on this object, passed on by the level's surface effects.
    public void HandleCollision(Collision collision)
    {
        if (effectPrefab == null || collision.contactCount == 0 || collision.impulse.Length() < threshold) return;
        SurfaceEffects.Spawn(effectPrefab, collision.GetContact(0).point, transform, effectLifetime);
        spawned++;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.attachedRigidbody;
        if (body == null) return;
        var game = Game.current;
        var vehicle = game?.vehicle;
        if (vehicle != null && body == vehicle.body)
        {
            if (game!.cameraController != null) game.cameraController.followTarget = null;
            vehicle.HandleFinishImpact();
            if (!sfxPlayed)
            {
                sfxPlayed = true;
                game.sound?.PlayEffect(triggerSfx);
            }
        }
        if (effectPrefab != null)
        {
            SurfaceEffects.Spawn(effectPrefab, other.transform.position, transform, effectLifetime);
            spawned++;
        }
    }
}
