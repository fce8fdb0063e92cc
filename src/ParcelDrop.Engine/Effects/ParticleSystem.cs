using System.Numerics;

namespace ParcelDrop.Engine;

/// Camera-facing particles simulated in managed code: continuous emission at a rate, bursts,
/// start colour, size and speed ranges, gravity, fading over their life. Visual only, so it draws
/// its randomness from its own generator and never disturbs the game's.
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector3 position, velocity;
        public Color color;
        public float size, life, age;
    }

    public bool playOnAwake = true;
    public bool loop = true;
    /// Seconds of emission per cycle when looping is off.
    public float duration = 1f;
    public float rateOverTime = 10f;
    public bool emissionEnabled = true;
    public int maxParticles = 300;
    public Vector2 startLifetime = new(0.6f, 1.2f);
    public Vector2 startSpeed = new(1f, 3f);
    public Vector2 startSize = new(0.2f, 0.4f);
    public Color startColor = Color.white;
    /// Colour the particles fade to at the end of their life (alpha too).
    public Color endColor = new(1, 1, 1, 0);
    public float gravity = 0f;
    /// Spread of emission directions around the object's up: 0 straight, 1 a full sphere.
    public float spread = 0.4f;
    /// Particles keep their world position when the emitter moves.
    public bool worldSpace = true;

    Particle[] _particles = Array.Empty<Particle>();
    int _count;
    float _emitDebt, _time;
    bool _playing;
    readonly System.Random _random = new(12345);

    public int particleCount => _count;
    public bool isPlaying => _playing;
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);

    protected internal override void Awake()
    {
        _particles = new Particle[Math.Max(1, maxParticles)];
        if (playOnAwake) _playing = true;
    }

    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Of(gameObject._runtime).Effects, this);
    protected internal override void OnDisable() => RenderWorld.Of(gameObject._runtime).Effects.Remove(this);

    public void Play() { _playing = true; _time = 0; }
    /// Stops emitting; live particles finish their life unless clear.
    public void Stop(bool clear = false) { _playing = false; if (clear) _count = 0; }
    public void Restart() { _count = 0; _emitDebt = 0; Play(); }
    public void Clear() => _count = 0;

    /// Sets the start colour here and on every particle system below (tinted dust, trails of colour).
    public void SetStartColorInChildren(Color c)
    {
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true)) ps.startColor = c;
    }

    /// Emits count particles at once, optionally at a world point (a contact).
    public void Emit(int count, Vector3? at = null)
    {
        for (int i = 0; i < count; i++) Spawn(at ?? transform.position);
    }

    float Range(Vector2 r) => r.X + (r.Y - r.X) * (float)_random.NextDouble();

    void Spawn(Vector3 at)
    {
        if (_particles.Length != Math.Max(1, maxParticles)) Array.Resize(ref _particles, Math.Max(1, maxParticles));
        if (_count >= _particles.Length) return;
        var dir = transform.up;
        var jitter = new Vector3(Range(new(-1, 1)), Range(new(-1, 1)), Range(new(-1, 1)));
        var d = Vector3.Normalize(dir + jitter * spread * 2f);
        if (!float.IsFinite(d.X)) d = dir;
        _particles[_count++] = new Particle
        {
            position = at,
            velocity = d * Range(startSpeed),
            color = startColor,
            size = Range(startSize),
            life = MathF.Max(0.01f, Range(startLifetime)),
        };
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        if (_playing && emissionEnabled)
        {
            _time += dt;
            if (!loop && _time > duration) _playing = false;
            else
            {
                _emitDebt += rateOverTime * dt;
                int n = (int)_emitDebt;
                _emitDebt -= n;
                var at = transform.position;
                for (int i = 0; i < n; i++) Spawn(at);
            }
        }
        var g = new Vector3(0, -gravity, 0);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.life)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            p.color = Color.Lerp(startColor, endColor, p.age / p.life);
        }
    }
}
