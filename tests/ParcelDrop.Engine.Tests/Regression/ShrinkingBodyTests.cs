using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests.Regression;

/// A loose piece shrinking away changed its transform every frame, which read as a teleport: the
/// body was woken each step and never slept while it shrank.
public class ShrinkingBodyTests : PhysicsTest
{
    [Fact]
    public void A_resting_body_whose_scale_changes_stays_asleep_where_it_lies()
    {
        Ground();
        var piece = Box("Plank", new Vector3(0, 0.5f, 0), size: new Vector3(1, 1, 1));
        for (int i = 0; i < 300 && !piece.IsSleeping(); i++) Frames(1, 0.02);
        Assert.True(piece.IsSleeping(), "the plank never came to rest");
        var at = piece.transform.position;
        for (int i = 0; i < 20; i++)
        {
            piece.transform.localScale = new Vector3(1f - i * 0.03f);
            Frames(1, 0.02);
        }
        Assert.True(piece.IsSleeping());
        Assert.True(Vector3.Distance(at, piece.transform.position) < 1e-4f, $"{piece.transform.position}");
        // A real move is still a teleport, and wakes it.
        piece.transform.position = at + new Vector3(3, 0, 0);
        Frames(1, 0.02);
        Assert.False(piece.IsSleeping());
        Assert.True(piece.transform.position.X > 2.5f);
    }
}
