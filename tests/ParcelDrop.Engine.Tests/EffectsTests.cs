/*
 * Steps particle systems and trails through frames and counts what is alive. Births and deaths
 * depend on elapsed time, so each check follows a run long enough to settle or to outlast a
 * lifetime.
 */
using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

/// Particles and trails over time.
public class EffectsTests : EngineTest
{
    [Fact]
    public void Particles_emit_at_their_rate_burst_and_die_at_the_end_of_life()
    {
        var ps = new GameObject("Dust").AddComponent<ParticleSystem>();
        ps.rateOverTime = 30;
        // Both ends of the range are equal, so the expected count is simply 30 * 0.5 = 15.
        ps.startLifetime = new Vector2(0.5f, 0.5f);
        Frames(60);
        Assert.InRange(ps.particleCount, 13, 17);  // 30/s living 0.5 s
        // With no new births, forty frames outlast the half-second life and empty the system.
        ps.emissionEnabled = false;
        Frames(40);
        Assert.Equal(0, ps.particleCount);
        ps.Emit(10, new Vector3(5, 0, 0));
        Assert.Equal(10, ps.particleCount);
        Assert.Equal(new Vector3(5, 0, 0), ps.particles[0].position);
        var child = new GameObject("Sparks").AddComponent<ParticleSystem>();
        child.transform.SetParent(ps.transform);
        // The colour set on the parent must reach a system on a child object.
        ps.SetStartColorInChildren(Color.red);
        Assert.Equal(Color.red, child.startColor);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Trails_lay_points_while_emitting_and_forget_old_ones()
    {
        var go = new GameObject("Car");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        // Moving first and stepping second puts the last point at the car's current place.
        for (int i = 0; i < 30; i++) { go.transform.position += new Vector3(0.5f, 0, 0); Frames(1); }
        int laid = trail.positionCount;
        Assert.InRange(laid, 25, 31);
        Assert.Equal(go.transform.position.X, trail.GetPosition(laid - 1).X, 3);
        trail.emitting = false;
        Frames(40);
        Assert.Equal(0, trail.positionCount);
    }

    [Fact]
    public void A_full_trail_drops_its_oldest_points_first()
    {
        var go = new GameObject("Car");
        var trail = go.AddComponent<TrailRenderer>();
        trail.maxPoints = 8;
        // Nothing ages out in 100 s, so only the cap of 8 removes points: positions 0 to 11 go and
        // 12 to 19 stay.
        trail.time = 100f;
        for (int i = 0; i < 20; i++) { go.transform.position = new Vector3(i, 0, 0); Frames(1); }
        Assert.Equal(8, trail.positionCount);
        Assert.Equal(12f, trail.GetPosition(0).X);
        Assert.Equal(19f, trail.GetPosition(7).X);
    }
}
