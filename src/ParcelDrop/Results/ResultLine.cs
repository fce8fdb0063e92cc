using System.Collections;
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Results;

/// The best-distance line across the track, with six "best" markers that keep near the
/// vehicle's side-to-side position and fade in as it comes close. Each board stands on the
/// ground; one with no ground under it (past the level's edge) is hidden.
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
    // Half the board's height and a little: how far above the ground a marker's middle stands.
    float _lift;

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
        var board = item.GetComponent<Billboard>();
        _lift = board == null ? 0f : board.size.Y * item.transform.localScale.Y / 2f + 0.1f;
        float across = 0f;
        for (int k = 0; k < 6; across += itemsInterval * k, k++)
        {
            var m = Instantiate(item, transform);
            m.transform.localEulerAngles = new Vector3(0, -90, 0);
            Stand(m, transform.TransformPoint(new Vector3(across, 0, 0)) + new Vector3(0, projectorHeight, 0), 1000f);
            items.Add(m);
        }
    }

    /// Drops a marker from above onto the ground; with no ground below it goes out of sight.
    void Stand(BestItem m, Vector3 from, float reach)
    {
        bool ground = Physics.Raycast(from, -Vector3.UnitY, out var hit, reach, layerMask, QueryTriggerInteraction.Ignore);
        if (m.gameObject.activeSelf != ground) m.gameObject.SetActive(ground);
        if (!ground) return;
        m.transform.position = hit.point + new Vector3(0, _lift, 0);
        m.UpdatePosition();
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
            float x = s - itemsInterval * (i - n / 2);
            Stand(items[i], transform.TransformPoint(new Vector3(x, 0, 0)) + new Vector3(0, projectorHeight, 0), projectorFar);
        }
    }

    public void ResetAlpha()
    {
        foreach (var i in items) if (i) i.UpdateAlpha(0f);
    }
}
