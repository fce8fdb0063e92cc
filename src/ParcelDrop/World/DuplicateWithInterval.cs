using System.Collections;
using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// Turns its object into a train: amount copies at its spot that appear one after another,
/// copy i at (i + 1) × interval seconds.
public sealed class DuplicateWithInterval : Component
{
    public int amount = 3;
    public float interval = 1f;
    [NonSerialized] public GameObject[] items = Array.Empty<GameObject>();

    protected override void Start()
    {
        gameObject.SetActive(false);
        items = new GameObject[Math.Max(0, amount)];
        for (int i = 0; i < items.Length; i++)
        {
            var copy = Instantiate(gameObject, transform.parent);
            var dup = copy.GetComponent<DuplicateWithInterval>();
            if (dup != null) DestroyImmediate(dup);
            items[i] = copy;
        }
        gameObject.SetActive(true);
        if (items.Length > 0) StartRoutine(Appear());
    }

    IEnumerator Appear()
    {
        foreach (var item in items)
        {
            yield return new WaitForSeconds(interval);
            if (item != null) item.SetActive(true);
        }
    }
}
