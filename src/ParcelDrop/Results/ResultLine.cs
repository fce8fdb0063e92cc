using System.Collections;
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Results;

/// The best-distance line across the track, with six "best" markers that keep near the
/// vehicle's side-to-side position and fade in as it comes close.
public sealed class ResultLine : Component
{
    public float itemsInterval = 3f;
    /// Inactive template of one marker.
    public BestItem? item;
    public int layerMask = ~0;
    public readonly List<BestItem> items = new();
    [NotSerialized] public Transform? target;
    public float projectorHeight = 20f, projectorFar = 60f;
    float _lastSnap = float.NaN;

    public float distance { get; private set; }

    public void SetToDistance(float d)
    {
        distance = d;
        foreach (var i in items) if (i) Destroy(i.gameObject);
        items.Clear();
        target = Game.current?.vehicle?.transform;
        _lastSnap = float.NaN;
        if (isActiveAndEnabled) StartRoutine(BuildNextFrame());
    }

    IEnumerator BuildNextFrame()
    {
        yield return null;
        if (item == null) yield break;
        // The markers stand on the line itself, across the track, first at 0, 0, 1, 3, 6 and 10
        // intervals from its middle (each step adds k intervals); Update then spreads them
        // around the vehicle's side-to-side position.
        float across = 0f;
        for (int k = 0; k < 6; across += itemsInterval * k, k++)
        {
            var origin = transform.TransformPoint(new Vector3(across, 0, 0)) + new Vector3(0, projectorHeight, 0);
            if (!Physics.Raycast(origin, -Vector3.UnitY, out var hit, 1000f, layerMask, QueryTriggerInteraction.Ignore)) continue;
            var m = Instantiate(item, transform);
            m.gameObject.SetActive(true);
            m.transform.position = hit.point;
            m.transform.localEulerAngles = new Vector3(0, -90, 0);
            m.UpdatePosition();
            items.Add(m);
        }
    }

    protected override void Update()
    {
        if (target == null || items.Count == 0) return;
        // Side-to-side is the line's own X; markers spread around the vehicle there.
        float lateral = transform.InverseTransformPoint(target.position).X;
        float s = itemsInterval * MathF.Floor(lateral / itemsInterval);
        if (s == _lastSnap) return;
        _lastSnap = s;
        int n = items.Count;
        for (int i = 0; i < n; i++)
        {
            var m = items[i];
            float x = s - itemsInterval * (i - n / 2);
            var top = transform.TransformPoint(new Vector3(x, 0, 0)) + new Vector3(0, projectorHeight, 0);
            var p = Physics.Raycast(top, -Vector3.UnitY, out var hit, projectorFar, layerMask, QueryTriggerInteraction.Ignore) ? hit.point : top;
            m.transform.position = p;
            m.UpdatePosition();
        }
    }

    public void ResetAlpha()
    {
        foreach (var i in items) if (i) i.UpdateAlpha(0f);
    }
}
