using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// Sways its direct children like trees in wind, each with its own spread of the group's values.
public sealed class TreeSwinger : Component
{
    public float swingSpeedX = 1.2f, swingSpeedRandomnessX = 0.3f;
    public float swingSpeedY = 0.8f, swingSpeedRandomnessY = 0.2f;
    public float swingMaxAngleX = 4f, swingMaxAngleRandomnessX = 1.5f;
    public float swingMaxAngleY = 6f, swingMaxAngleRandomnessY = 2f;
    /// Wind direction in degrees from the world X axis.
    public float direction, directionRandomness = 20f;
    public bool enableYAxisSwinging;
    [NonSerialized] public List<SwingingTree> trees = new();

    static float R(float s) => Rng.Range(-s, s);

    protected override void Start()
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            float sx = swingSpeedX + R(swingSpeedRandomnessX);
            float sy = swingSpeedY + R(swingSpeedRandomnessY);
            float ax = swingMaxAngleX + R(swingMaxAngleRandomnessX);
            float ay = swingMaxAngleY + R(swingMaxAngleRandomnessY);
            float dir = direction + R(directionRandomness);
            trees.Add(new SwingingTree(transform.GetChild(i), sx, sy, ax, ay, dir));
        }
    }

    float _time;

    // Swung by its own time in fixed steps: the trees' colliders stand the same way at the same
    // step after the level arrived, whatever the game's clock read then.
    protected override void FixedUpdate()
    {
        _time += Time.fixedDeltaTime;
        float t = _time;
        for (int i = 0; i < trees.Count; i++)
        {
            var s = trees[i];
            if (s.tree == null) continue;
            float x = s.maxAngleX * MathF.Sin(t * s.speedX);
            float y = enableYAxisSwinging ? s.maxAngleY * MathF.Sin(t * s.speedY) : s.direction;
            s.tree.rotation = Euler.ToQuaternion(x, y, 0f);
        }
    }
}
