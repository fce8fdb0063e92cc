using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Tests;

/// Checks on the shipped content that playing would only show as glitches.
public class ContentTests : GameTest
{
    [Theory]
    [InlineData("levels/Level01.json")]
    [InlineData("levels/Level02.json")]
    [InlineData("levels/Level03.json")]
    public void Loose_props_rest_on_the_ground_where_they_are_placed(string level)
    {
        // Props sleep until hit: one placed in the air would hang there, one sunk in would pop out.
        var go = Templates.Load(level).Instantiate();
        var bad = new List<string>();
        foreach (var rb in go.GetComponentsInChildren<Rigidbody>())
        {
            var col = rb.GetComponent<BoxCollider>();
            if (col == null) continue;
            var p = rb.transform.position;
            float half = col.size.Y * rb.transform.localScale.Y / 2f;
            rb.gameObject.SetActive(false);
            bool hit = Physics.Raycast(p + new Vector3(0, 10, 0), -Vector3.UnitY, out var h, 30);
            rb.gameObject.SetActive(true);
            if (!hit) { bad.Add($"{rb.name}: no ground under it"); continue; }
            float gap = p.Y - half - h.point.Y;
            if (gap is < -0.02f or > 0.1f) bad.Add($"{rb.name} at x {p.X:0.0}: bottom {gap:+0.00;-0.00} m from the ground at {h.point.Y:0.000}");
            Assert.True(rb.startAsleep, $"{rb.name} should start asleep");
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }
}
