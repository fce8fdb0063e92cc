using ParcelDrop.Audio;
using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// What the vehicle hit, as a crack material: breakables by their shatter sound, loose pieces by
/// their knock, trees as wood, whatever lies on the ground layer as earth. Null when nothing tells,
/// so the caller keeps the vehicle's own. Reads names only, so no sound choice touches the game's
/// random stream.
public static class StruckMaterial
{
    public static string? Of(GameObject? struck)
    {
        if (struck == null) return null;
        var breakable = struck.GetComponentInParent<Destructible>(true);
        if (breakable != null && FromKey(breakable.destructionSfx) is { } shattered) return shattered;
        var knock = struck.GetComponentInParent<SoundCollider>(true);
        if (knock != null && FromKey(knock.sfxKey) is { } piece) return piece;
        if (struck.GetComponentInParent<ObstacleTree>(true) != null || struck.GetComponentInParent<TreeSwinger>(true) != null) return "wood";
        return struck.layer == GroundLayer ? "earth" : null;
    }

    /// The material a sound key ends in ("shatter_glass" → "glass"), if it is one a crash can crack.
    public static string? FromKey(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        var k = key.AsSpan();
        foreach (var m in SoundDesigns.Materials)
            if (k.Length > m.Length && k[k.Length - m.Length - 1] == '_' && k.EndsWith(m, StringComparison.Ordinal)) return m;
        return null;
    }

    /// The levels' ground, roads, banks, bumps and rocks sit on this layer.
    public const int GroundLayer = 10;
}
