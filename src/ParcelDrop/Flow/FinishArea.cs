using ParcelDrop.Engine;

namespace ParcelDrop.Flow;

/// A trigger inside a level: the game vehicle entering it completes the level.
public sealed class FinishArea : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var game = Game.current;
        if (game?.vehicle == null || other.attachedRigidbody == null || other.attachedRigidbody != game.vehicle.body) return;
        var lvl = GetComponentInParent<GameLevel>();
        if (lvl != null) lvl.isCompleted = true;
        Destroy(gameObject);
    }
}
