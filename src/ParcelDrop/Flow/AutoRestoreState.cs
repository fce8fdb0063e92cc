/*
 * Restores poses by visiting order: this transform takes index 0 and the walk below it counts on
 * from 1.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Flow;

/// Puts a restorable hierarchy back into its captured pose.
public sealed class AutoRestoreState : Component
{
    public RestoreState? RestoreStateData;
    public Transform[] ignore = Array.Empty<Transform>();

    public void Restore()
    {
        if (RestoreStateData == null) return;
        int index = 0;
        RestoreStateData.RestoreObject(transform, index++);
        // Reordering children changes which index each one gets.
        Helper.ForEachChildrenDeep(transform, t => RestoreStateData.RestoreObject(t, index++), ignore);
    }
}
