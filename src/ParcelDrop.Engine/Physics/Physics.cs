/*
 * Gives game code a static entry to physics by forwarding each call to the PhysicsWorld of the
 * current runtime. It holds no state of its own: gravity and the layer rules live in that world.
 * Casts return whether something was hit, while overlaps fill a list owned by the caller and
 * return a count.
 */
using System.Numerics;

namespace ParcelDrop.Engine;

/// Physics queries and settings of the current runtime.
public static class Physics
{
    public const int AllLayers = -1;
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// Every bit except bit 2, so casts skip that layer unless the caller passes another mask.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    /// <summary>
    /// Looked up again on each use, so calls follow Runtime.Current when it changes and no old
    /// world is held here.
    /// </summary>
    static PhysicsWorld W => PhysicsWorld.Of(Runtime.Current);

    public static Vector3 gravity { get => W.Gravity; set => W.Gravity = value; }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
        => W.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// For callers that need only yes or no: the hit is discarded and triggers are always ignored.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask, QueryTriggerInteraction.Ignore);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
        => W.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// Fills results with the colliders touching the sphere; returns how many.
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
        => W.OverlapSphere(center, radius, results, layerMask, triggers);

    /// <summary>
    /// Like OverlapSphere, and unlike the casts, this defaults to AllLayers, so the ignore-raycast
    /// layer is included.
    /// </summary>
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
        => W.OverlapBox(center, halfExtents, orientation, results, layerMask, triggers);
}
