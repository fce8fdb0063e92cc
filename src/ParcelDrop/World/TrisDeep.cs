namespace ParcelDrop.World;

public sealed partial class MeshCrusher
{
    /// A triangle found by a neighbourhood walk and the depth still left when it was found.
    /// A value type, so a walk on impact allocates nothing.
    public readonly record struct TrisDeep(int trisIndex, int trisDeepIndex);
}
