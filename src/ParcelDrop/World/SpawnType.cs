namespace ParcelDrop.World;

public sealed partial class Planter2
{
    /// Which other areas a planting area keeps out of.
    public enum SpawnType
    {
        SpawnInWholeCircle = 0,
        DontSpawnInsidePrevCircle = 1,
        SpawnOnlyInsideThisCircle = 2,
        /// Nothing is planted; the area only exists to be avoided.
        DontSpawnInThisCircle = 3,
    }
}
