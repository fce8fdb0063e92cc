using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;

namespace ParcelDrop.World;

/// A pick-up the vehicle drives through: it pops the money label with its value and goes. It
/// adds nothing to the run's money; the run counts it.
public sealed class Collectable : Component
{
    public int value = 5;
    public bool collected;
    public string collectSfx = "pickup";

    protected override void OnTriggerEnter(Collider other)
    {
        if (collected) return;
        var body = other.attachedRigidbody;
        if (body == null || body.GetComponent<Vehicle>() == null) return;
        collected = true;
        var game = Game.current;
        game?.ui?.hud?.ShowCollected(transform.position, value, 0);
        if (game?.tricks != null) game.tricks.pickupsCollected++;
        game?.sound?.PlayEffect(collectSfx);
        Destroy(gameObject);
    }
}
