/*
 * Checks that SendPlane moves the plane 500 units along X in 20 seconds, and puts it back at its
 * start when sent again.
 */
using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Tests;

/// The sky plane sent from the HUD.
public class PlaneTests : GameTest
{
    [Fact]
    public void A_sent_plane_flies_500_units_in_20_seconds_and_starts_over_when_sent_again()
    {
        var go = new GameObject("Plane");
        go.transform.position = new Vector3(-100, 80, 30);
        go.AddComponent<World.Plane>();
        World.Plane.SendPlane();
        Frames(600); // 10 s
        Assert.InRange(go.transform.position.X, 0f, 400f);
        // 1300 frames make about 21.7 s, past the end: -100 + 500 = 400.
        Frames(700);
        Assert.Equal(400f, go.transform.position.X, 1);
        Assert.Equal(80f, go.transform.position.Y);
        World.Plane.SendPlane();
        Assert.Equal(-100f, go.transform.position.X, 1);
    }
}
