/*
 * Builds a repeatable physics world for the step benchmark and checks its outcome by hash. Build
 * seeds the random generator, lays the ground, trees, traffic, debris and vehicle in a fixed
 * order, and returns the vehicle's body for the caller to steer and watch. During fixed steps
 * TrafficCar moves the kinematic cars and Driver holds the vehicle's speed. PoseHash then reduces
 * the resulting poses to one string, so two runs can be compared for exact equality.
 */
using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Bench;

/// The physics reference scene: a 20k-triangle ground, 400 static trees, 40 kinematic traffic
/// cars on lines, 100 debris boxes and a four-wheeled vehicle driving through at 25 m/s.
public static class PhysicsScene
{
    public sealed class TrafficCar : Component
    {
        public float speed = 10f, minX = -95f, maxX = 95f;
        /// <summary>
        /// Moves the car along X and jumps it back to minX once past maxX. At speed 10 and a 0.02 s
        /// step it gains 0.2, so from 94.9 it reaches 95.1 and restarts at -95. The upper end is
        /// the one tested, so speed should be positive.
        /// </summary>
        protected internal override void FixedUpdate()
        {
            var p = transform.position;
            p.X += speed * Time.fixedDeltaTime;
            if (p.X > maxX) p.X = minX;
            transform.position = p;
        }
    }

    public sealed class Driver : Component
    {
        public float speed = 25f;
        /// <summary>
        /// Needs a Rigidbody on the same object. X and Y velocity pass through unchanged, so
        /// gravity and sideways knocks still act while Z is reset each step.
        /// </summary>
        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            var v = rb.velocity;
            // Hold the cruising speed along +Z, like a boosted vehicle ploughing on.
            rb.velocity = new Vector3(v.X, v.Y, speed);
        }
    }

    /// <summary>
    /// One random stream feeds trees, traffic and debris in turn, so changing the tree count also
    /// shifts where the later objects land, even with the same seed.
    /// </summary>
    public static Rigidbody Build(int seed = 1234, int trees = 400, int traffic = 40, int debris = 100)
    {
        Rng.Seed(seed);
        var ground = new GameObject("Ground") { layer = 10 };
        // 100 by 100 cells of two triangles make the 20,000, spanning -100 to 100 on both axes.
        ground.AddComponent<MeshCollider>().sharedMesh = Grid(100, 2f);

        for (int i = 0; i < trees; i++)
        {
            var tree = new GameObject("Tree" + i);
            // Trees line the way; the lane itself (|x| < 5) stays clear, as in a level.
            float x = Rng.Range(5f, 95f) * (Rng.Range(0, 2) == 0 ? -1f : 1f);
            tree.transform.position = new Vector3(x, 2f, Rng.Range(-95f, 95f));
            var trunk = tree.AddComponent<CylinderCollider>();
            trunk.radius = 0.3f;
            trunk.height = 4f;
        }

        for (int i = 0; i < traffic; i++)
        {
            var car = new GameObject("Traffic" + i);
            // Each car has its own lane, 4 apart in Z: forty cars fill -80 to 76, across the
            // vehicle's way.
            car.transform.position = new Vector3(Rng.Range(-95f, 95f), 0.8f, -80f + i * 4f);
            // The box is longest in Z, so the quarter turn points it along X, the way the car
            // moves.
            car.transform.eulerAngles = new Vector3(0, 90, 0);
            car.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.4f, 4f);
            car.AddComponent<Rigidbody>().isKinematic = true;
            car.AddComponent<TrafficCar>().speed = Rng.Range(6f, 14f);
        }

        for (int i = 0; i < debris; i++)
        {
            var d = new GameObject("Debris" + i);
            // Scattered along the lane like props in a level, some in twos and threes.
            d.transform.position = new Vector3(Rng.Range(-4f, 4f), 0.6f + (i % 3) * 0.55f, -60f + (i / 3) * 4.2f);
            d.AddComponent<BoxCollider>().size = new Vector3(0.5f);
            d.AddComponent<Rigidbody>().mass = 0.5f;
        }

        var vehicle = new GameObject("Vehicle") { layer = 0 };
        vehicle.transform.position = new Vector3(0, 1.2f, -90f);
        vehicle.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 4.5f);
        foreach (var (x, z) in new[] { (-1f, 1.5f), (1f, 1.5f), (-1f, -1.5f), (1f, -1.5f) })
        {
            var w = new GameObject("Wheel") { layer = 8 };
            w.transform.SetParent(vehicle.transform, false);
            // Wheel bottoms start at 1.2 - 0.5 - 0.4 = 0.3, the greatest height the ground
            // reaches, and the body's box starts higher, at 0.7.
            w.transform.localPosition = new Vector3(x, -0.5f, z);
            w.AddComponent<SphereCollider>().radius = 0.4f;
        }
        var rb = vehicle.AddComponent<Rigidbody>();
        rb.mass = 1200f;
        // At 25 m/s and a 0.02 s step the vehicle covers 0.5 per step, as much as a debris box is
        // wide.
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        rb.smoothMeshContacts = true;
        vehicle.AddComponent<Driver>();
        return rb;
    }

    /// <summary>
    /// Vertices are stored row by row, so the one at (x, z) has index z * (cells + 1) + x; the
    /// triangle loop relies on this order.
    /// </summary>
    static Mesh Grid(int cells, float cellSize)
    {
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        float half = cells * cellSize / 2f;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float px = x * cellSize - half, pz = z * cellSize - half;
                verts[z * (cells + 1) + x] = new Vector3(px, 0.3f * MathF.Sin(px * 0.1f) * MathF.Cos(pz * 0.1f), pz);
            }
        var tris = new int[cells * cells * 6];
        int row = cells + 1, k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int i = z * row + x;
                // Both triangles of a cell wind the same way and face up. With 100 cells a row
                // holds 101 vertices, so the first cell gives 0, 101, 1 and 1, 101, 102.
                tris[k++] = i; tris[k++] = i + row; tris[k++] = i + 1;
                tris[k++] = i + 1; tris[k++] = i + row; tris[k++] = i + row + 1;
            }
        return new Mesh { name = "ground", vertices = verts, triangles = tris };
    }

    /// Hash of every dynamic body's pose, for comparing runs bit for bit.
    public static string PoseHash(IEnumerable<Rigidbody> bodies)
    {
        // FNV-1a: HashCode is seeded per process, which would defeat the comparison.
        ulong h = 14695981039346656037UL;
        // Mixes in the raw bits as one 32-bit word, so the smallest rounding difference, or 0
        // against -0, changes the hash.
        void Add(float f) { h ^= (uint)BitConverter.SingleToInt32Bits(f); h *= 1099511628211UL; }
        // Order matters, since the hash is multiplied after each value: the same bodies listed in
        // another order give another result. Kinematic bodies count too if the caller passes them.
        foreach (var rb in bodies)
        {
            var p = rb.transform.position;
            var q = rb.transform.rotation;
            Add(p.X); Add(p.Y); Add(p.Z); Add(q.X); Add(q.Y); Add(q.Z); Add(q.W);
        }
        return h.ToString("x16");
    }
}
