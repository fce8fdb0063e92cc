using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// When its object goes, the listed objects move out from under it and live on.
public sealed class DetachOnDestroy : Component
{
    public GameObject[] detaches = Array.Empty<GameObject>();
    /// Where they go; the scene root when none.
    public Transform? parentAfterDetach;

    protected override void OnDestroy()
    {
        foreach (var d in detaches)
            if (d) d.transform.SetParent(parentAfterDetach != null && parentAfterDetach.gameObject ? parentAfterDetach : null, true);
    }
}
