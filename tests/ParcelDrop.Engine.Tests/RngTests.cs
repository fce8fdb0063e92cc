/*
 * Seeds the static generator at the start of each test so that its draws repeat, then checks
 * sequences, range limits and shape limits over many samples.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

/// The seeded random generator.
public class RngTests
{
    [Fact]
    public void Same_seed_same_sequence()
    {
        Rng.Seed(42);
        var a = Enumerable.Range(0, 20).Select(_ => Rng.NextUInt()).ToArray();
        Rng.Seed(42);
        var b = Enumerable.Range(0, 20).Select(_ => Rng.NextUInt()).ToArray();
        Assert.Equal(a, b);
        // Another seed must already differ in its first draw.
        Rng.Seed(43);
        Assert.NotEqual(a[0], Rng.NextUInt());
    }

    [Fact]
    public void Integer_ranges_exclude_the_top_float_ranges_stay_inside_both_ends()
    {
        Rng.Seed(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int v = Rng.Range(2, 5);
            Assert.InRange(v, 2, 4);
            seen.Add(v);
            Assert.InRange(Rng.Range(-1f, 1f), -1f, 1f);
            Assert.InRange(Rng.value, 0f, 1f);
        }
        // 5000 draws are plenty for 2, 3 and 4 to turn up, so a count of three also shows that no
        // value is left out.
        Assert.Equal(3, seen.Count);
        // An empty range returns its bound instead of failing.
        Assert.Equal(5, Rng.Range(5, 5));
        Assert.Equal(1f, Rng.Range(1f, 1f));
    }

    [Fact]
    public void Disc_and_ball_draws_stay_inside()
    {
        Rng.Seed(1);
        for (int i = 0; i < 2000; i++)
        {
            Assert.True(Rng.insideUnitCircle.Length() <= 1.0001f);
            Assert.True(Rng.insideUnitSphere.Length() <= 1.0001f);
            Assert.InRange(Rng.onUnitSphere.Length(), 0.999f, 1.001f);
        }
    }
}
