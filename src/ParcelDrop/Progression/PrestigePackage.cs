using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;

namespace ParcelDrop.Progression;

/// One hidden package of a prestige level: a trigger volume the vehicle picks up by driving
/// through it. Found packages are remembered one by one in the save.
public sealed class PrestigePackage : Component
{
    /// Sound effect of the pick-up (an audio manager key).
    public string collectSfx = "";
    public bool isCollected;
    [NotSerialized] public int levelIdx, itemIdx;

    /// Takes its place in the level (level index, index among the parent's children) and
    /// hides itself when it was found before. Returns whether it was.
    public bool SetUp(int levelIdx, int itemIdx)
    {
        this.levelIdx = levelIdx;
        this.itemIdx = itemIdx;
        isCollected = Game.current?.Save.IsPrestigeItemCollected(levelIdx, itemIdx) ?? false;
        if (isCollected) gameObject.SetActive(false);
        return isCollected;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var game = Game.current;
        // Only the vehicle's own body: loose wheels, parts and a thrown-out driver find nothing.
        if (isCollected || game?.vehicle?.body == null || other.attachedRigidbody != game.vehicle.body) return;
        isCollected = true;
        game.Save.SetPrestigeItemCollected(levelIdx, itemIdx, true);
        if (collectSfx.Length > 0) game.sound?.PlayEffect(collectSfx);
        PackageCollectedUI.current?.Show();
        Destroy(gameObject);
    }
}
