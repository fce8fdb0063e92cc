using ParcelDrop.Engine;

namespace ParcelDrop.World;

public sealed partial class Planter2
{
    /// One planting area: a sphere or box volume, what grows there, how densely, and its rule.
    [Serializable]
    public sealed class SpawnPosition
    {
        /// Objects per unit of the area's extent.
        public float density = 1f;
        public Collider? Collider;
        public Template[] prefabs = Array.Empty<Template>();
        public SpawnType SpawnType;
        public bool FastSpawn;

        /// A sphere's radius; for a box the root of (size x + size z); 1 otherwise.
        public float GetRadiusOrExtends => Collider switch
        {
            SphereCollider s => s.radius,
            BoxCollider b => MathF.Sqrt(b.size.X + b.size.Z),
            _ => 1f,
        };

        /// The area's part of its pool key; the same on every start while the area is unchanged.
        public int GetGUID
        {
            get
            {
                var c = Collider != null ? Collider.transform.position : default;
                float under = GetRadiusOrExtends * (MathF.Truncate(c.X) + MathF.Truncate(c.Y) + MathF.Truncate(c.Z));
                if (under < 0f) return 0;
                return (int)(prefabs.Length + MathF.Sqrt(under) * density + ((int)SpawnType + 1));
            }
        }
    }
}
