/*
 * Stores a hierarchy as a flat list, the root first and then its descendants in the order
 * Helper.ForEachChildrenDeep visits them. RestoreObject puts back one object per call and finds
 * its entry by index alone, so the caller must number the objects in that same order. Adding,
 * removing or reordering children after the capture shifts the match.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.World;

namespace ParcelDrop.Flow;

/// The authored pose of a hierarchy, one entry per object in depth-first order, so pooled
/// objects can be put back the way they were placed.
public sealed class RestoreState : DataAsset
{
    public struct BaseState
    {
        public Vector3 BaseLocalPosition;
        public Vector3 BaseLocalRotation;
        public bool BaseActiveSelf;
        public bool HasRigidBody;
        public bool baseInWorldCoords;
    }

    public List<BaseState> BaseStates = new();

    static BaseState Capture(Transform t, bool world) => new()
    {
        BaseLocalPosition = world ? t.position : t.localPosition,
        BaseLocalRotation = t.localEulerAngles,
        BaseActiveSelf = t.gameObject.activeSelf,
        HasRigidBody = t.gameObject.GetComponent<Rigidbody>() != null,
        baseInWorldCoords = world,
    };

    public void CreateRestoreState(GameObject target, bool baseInWorld = false)
    {
        // Entries are appended, and only the root can be marked as world-based; descendants are
        // captured in local space.
        BaseStates.Add(Capture(target.transform, baseInWorld));
        Helper.ForEachChildrenDeep(target.transform, t => BaseStates.Add(Capture(t, false)));
    }

    public void RestoreObject(Transform obj, int index)
    {
        var s = BaseStates[index];
        // A world-based entry leaves position and rotation as they are; its active flag and body
        // are still reset.
        if (!s.baseInWorldCoords)
        {
            obj.localPosition = s.BaseLocalPosition;
            obj.localEulerAngles = s.BaseLocalRotation;
        }
        obj.gameObject.SetActive(s.BaseActiveSelf);
        // Objects captured without a Rigidbody stop here, so a SoundCollider is removed only from
        // those that had one and still do.
        if (!s.HasRigidBody) return;
        var rb = obj.gameObject.GetComponent<Rigidbody>();
        if (rb == null) return;
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
        rb.collisionDetectionMode = CollisionDetectionMode.Discrete;
        var sound = obj.gameObject.GetComponent<SoundCollider>();
        if (sound != null) EngineObject.Destroy(sound);
    }
}
