using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Vehicles;

/// Speed lines that ride with the vehicle in flight: none below minSpeed, the authored rate
/// from maxSpeed on.
public sealed class SpeedEffect : Component
{
    public Rigidbody? target;
    public ParticleSystem? particles;
    public float minSpeed = 15f, maxSpeed = 35f;
    public bool updatePositionAndVelocity = true;
    /// The authored emission rate, taken when it starts.
    public float maxParticles;

    protected override void Start()
    {
        if (particles == null) return;
        maxParticles = particles.rateOverTime;
        particles.rateOverTime = 0f;
        particles.Play();
    }

    protected override void Update()
    {
        if (target == null || particles == null) return;
        var v = target.velocity;
        if (updatePositionAndVelocity)
        {
            transform.position = target.position;
            if (v.LengthSquared() > 1e-4f) transform.LookAt(transform.position + v);
        }
        float range = maxSpeed - minSpeed;
        particles.rateOverTime = range > 0 ? Math.Clamp(v.Length() - minSpeed, 0f, range) / range * maxParticles : (v.Length() >= maxSpeed ? maxParticles : 0f);
    }
}
