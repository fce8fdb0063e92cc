/*
 * Converts vectors and quaternions between System.Numerics and Jitter2 by copying components in
 * the same order, with no axis flip or change of unit.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace ParcelDrop.Engine;

/// Jitter2 works on the same numbers as System.Numerics (same handedness, same quaternion layout).
internal static class PhysicsConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 N(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion N(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix JMatrixFrom(Quaternion q) => JMatrix.CreateFromQuaternion(q.J());

    /// <summary>
    /// One NaN or infinite component is enough to fail, which lets the colliders reject bad sizes
    /// and triangles before a Jitter2 shape is made.
    /// </summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
