/*
 * Checks when loose pieces disappear and what survives them. DestroyTimer and DownScaleAndDestroy
 * are stepped with fixed frame lengths to just before and just after their end. DetachOnDestroy is
 * checked by destroying a parent and looking at where its children went.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.World;

namespace ParcelDrop.Tests;

/// Loose pieces leave the level on their own: they time out or shrink away, and what must outlive
/// an object is moved out from under it first.
public class PieceLifetimeTests : GameTest
{
    [Fact]
    public void A_timed_piece_goes_after_its_delay_and_not_before()
    {
        var piece = new GameObject("Plank");
        piece.AddComponent<DestroyTimer>().delay = 1f;
        // 50 × 0.019 = 0.95 s, just short of the delay; the five frames below bring it to 1.05 s.
        Frames(50, 0.019);
        Assert.False(piece.IsDestroyed);
        Frames(5, 0.02);
        Assert.True(piece.IsDestroyed);
    }

    [Fact]
    public void A_shrinking_piece_is_half_size_half_way_and_gone_at_the_end()
    {
        var piece = new GameObject("Glass");
        piece.transform.localScale = new Vector3(2, 2, 2);
        piece.AddComponent<DownScaleAndDestroy>().duration = 2f;
        Frames(1, 0.02);
        Frames(49, 0.02);
        // 50 frames of 0.02 are 1 s of 2, so the scale has gone from 2 to 1. The 55 below end at
        // 2.1 s.
        Assert.Equal(1f, piece.transform.localScale.X, 1);
        Frames(55, 0.02);
        Assert.True(piece.IsDestroyed);
    }

    [Fact]
    public void A_piece_destroyed_while_shrinking_leaves_no_tween_behind()
    {
        var piece = new GameObject("Box");
        piece.AddComponent<DownScaleAndDestroy>().duration = 5f;
        Frames(2, 0.02);
        // Kept from before the destruction, because the tween is looked up by its transform. A
        // count of 0 means there was nothing left to kill.
        var t = piece.transform;
        EngineObject.DestroyImmediate(piece);
        Assert.Equal(0, Tween.KillTweensOf(t));
    }

    [Fact]
    public void Objects_listed_to_detach_outlive_their_parent_under_the_chosen_one_or_the_root()
    {
        var keep = new GameObject("Keep");
        var parent = new GameObject("Sign");
        var smoke = new GameObject("Smoke");
        var panel = new GameObject("Panel");
        smoke.transform.SetParent(parent.transform, false);
        panel.transform.SetParent(parent.transform, false);
        var d = parent.AddComponent<DetachOnDestroy>();
        d.detaches = new[] { smoke };
        Frames(1);
        EngineObject.Destroy(parent);
        // Destroy takes effect during the frame, so the results can be read only after it.
        Frames(1);
        Assert.True(parent.IsDestroyed);
        Assert.True(panel.IsDestroyed);
        Assert.False(smoke.IsDestroyed);
        // Without parentAfterDetach the listed child goes to the root, while the unlisted panel
        // dies with its parent.
        Assert.Null(smoke.transform.parent);
        Assert.True(smoke.activeInHierarchy);

        var other = new GameObject("Other");
        var child = new GameObject("Child");
        child.transform.SetParent(other.transform, false);
        var d2 = other.AddComponent<DetachOnDestroy>();
        d2.detaches = new[] { child };
        d2.parentAfterDetach = keep.transform;
        Frames(1);
        EngineObject.Destroy(other);
        Frames(1);
        Assert.Same(keep.transform, child.transform.parent);
        Assert.True(child.activeInHierarchy);
    }
}
