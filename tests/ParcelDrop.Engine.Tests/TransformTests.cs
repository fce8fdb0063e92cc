/*
 * Pins the rotation and transform rules other code builds on. The Euler tests work on quaternions
 * alone; the rest build small GameObject trees and compare world with local values after moves,
 * reparenting and reordering. Rotations are compared by what they do to a vector, or by dot
 * product, because different angles can describe the same rotation.
 */
using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

public class TransformTests : EngineTest
{
    // The one convention the whole game's "right", "forward", flip and roll signs rest on.
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]    // yaw +90: forward turns to +X
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]   // pitch +90: nose goes down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]    // roll +90: right (+X) turns up
    [InlineData(0, 90, 0, 1, 0, 0, 0, 0, -1)]   // yaw +90: right turns to -Z
    public void Euler_convention_is_pinned(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        // Each row holds the angles in degrees, the vector to turn and the expected result.
        var q = Euler.ToQuaternion(x, y, z);
        Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), q));
        // Holds System.Numerics to the same sign as the first row: a yaw of a quarter turn takes
        // +Z to +X.
        Near(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0)));
    }

    [Fact]
    public void Euler_angles_are_applied_z_then_x_then_y()
    {
        var q = Euler.ToQuaternion(30, 50, 70);
        // A System.Numerics product applies its right-hand factor first, so this turns by 70 about
        // Z, then 30 about X, then 50 about Y.
        var composed = Euler.ToQuaternion(0, 50, 0) * Euler.ToQuaternion(30, 0, 0) * Euler.ToQuaternion(0, 0, 70);
        var v = new Vector3(0.3f, -0.2f, 0.9f);
        Near(Vector3.Transform(v, composed), Vector3.Transform(v, q));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 181, 5)]
    [InlineData(80, 270, 359)]
    [InlineData(0, 0, 0)]
    [InlineData(300, 45, 120)]
    public void Euler_round_trips_through_quaternion_in_0_to_360(float x, float y, float z)
    {
        var e = Euler.FromQuaternion(Euler.ToQuaternion(x, y, z));
        // The upper bound keeps out 360 itself, which has to come back as 0.
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.9999f);
        var a = Euler.ToQuaternion(x, y, z);
        var b = Euler.ToQuaternion(e);
        // The absolute value is needed because q and -q are the same rotation but give dot
        // products of opposite sign.
        Assert.True(MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f, $"{e} does not rebuild ({x},{y},{z})");
    }

    [Fact]
    public void Straight_down_pitch_still_rebuilds_rotation()
    {
        // At a pitch of 90, yaw and roll turn about the same axis, so the angles are not unique
        // and may come back different. Two turned axes settle the whole rotation, so those are
        // compared.
        var q = Euler.ToQuaternion(90, 40, 10);
        var back = Euler.ToQuaternion(Euler.FromQuaternion(q));
        Near(Vector3.Transform(Vector3.UnitZ, q), Vector3.Transform(Vector3.UnitZ, back));
        Near(Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitX, back));
    }

    [Fact]
    public void World_pose_follows_parent_chain_and_axes()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a, false);
        a.position = new Vector3(10, 0, 0);
        a.localEulerAngles = new Vector3(0, 90, 0);
        a.localScale = new Vector3(2, 2, 2);
        b.localPosition = new Vector3(0, 0, 1);
        // The local (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw to (2, 0, 0) and moved by
        // 10, which gives 12.
        Near(new Vector3(12, 0, 0), b.position);
        Near(new Vector3(1, 0, 0), b.forward);
        Near(new Vector3(0, 0, -1), b.right);
        Near(Vector3.UnitY, b.up);
        Near(new Vector3(2, 2, 2), b.lossyScale);
        Near(b.localPosition, a.InverseTransformPoint(b.position));

        b.position = new Vector3(10, 5, 0);
        // The world offset from the parent is (0, 5, 0), and the parent's scale of 2 halves it.
        Near(new Vector3(0, 2.5f, 0), b.localPosition);
    }

    [Fact]
    public void Reparent_keeps_world_pose_or_local_values_on_request()
    {
        var p = new GameObject("p").transform;
        p.position = new Vector3(5, 0, 0);
        p.eulerAngles = new Vector3(0, 180, 0);
        var c = new GameObject("c").transform;
        c.position = new Vector3(1, 2, 3);
        c.eulerAngles = new Vector3(0, 45, 0);

        c.SetParent(p, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), c.position);
        Near(Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(0, 45, 0)), c.forward);

        // Detached first, so that the next line sets a plain position with no parent involved.
        c.SetParent(null, true);
        c.localPosition = new Vector3(1, 0, 0);
        c.SetParent(p, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), c.localPosition);
        // The parent's half turn makes the local (1, 0, 0) into (-1, 0, 0), and 5 - 1 is 4.
        Near(new Vector3(4, 0, 0), c.position);
        // c is already a child of p, so this would close a loop in the parent chain.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(c));
    }

    [Fact]
    public void Sibling_order_and_path_lookup()
    {
        var root = new GameObject("root").transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new GameObject(n).transform.SetParent(root);
        root.GetChild(2).SetAsFirstSibling();
        Assert.Equal("c,a,b", string.Join(",", Enumerable.Range(0, 3).Select(i => root.GetChild(i).name)));
        // Index 2 is the final place: c leaves the front and ends up last, which restores a, b, c.
        root.GetChild(0).SetSiblingIndex(2);
        Assert.Equal("a,b,c", string.Join(",", Enumerable.Range(0, 3).Select(i => root.GetChild(i).name)));
        new GameObject("deep").transform.SetParent(root.Find("b"));
        Assert.Equal("root/b/deep", root.Find("b/deep")!.GetPath());
        Assert.Null(root.Find("b/none"));
    }

    [Fact]
    public void Change_stamp_moves_when_a_parent_moves()
    {
        var p = new GameObject("p").transform;
        var c = new GameObject("c").transform;
        c.SetParent(p);
        // Read before the stamp is taken, so that the later change can be put down to the parent's
        // move and not to a first read.
        _ = c.position;
        long before = c.changeStamp;
        // c itself is not touched; code that compares stamps must still notice that its world pose
        // changed.
        p.position = new Vector3(1, 0, 0);
        Assert.NotEqual(before, c.changeStamp);
        Near(new Vector3(1, 0, 0), c.position);
    }

    [Fact]
    public void Layers_are_0_to_31()
    {
        var go = new GameObject("l") { layer = 31 };
        Assert.Equal(31, go.layer);
        // Values just outside the range must throw rather than be clamped or wrapped.
        Assert.Throws<ArgumentOutOfRangeException>(() => go.layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => go.layer = -1);
    }
}
