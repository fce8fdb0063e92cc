using System.Numerics;

namespace ParcelDrop.Engine.Tests;

/// A parallel projection keeps sizes with distance, and its rays all point ahead.
public class OrthographicCameraTests : EngineTest
{
    [Fact]
    public void Points_at_any_distance_land_on_the_same_pixel_and_rays_point_forward()
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        var near = cam.WorldToScreenPoint(new Vector3(2, 1, 10));
        var far = cam.WorldToScreenPoint(new Vector3(2, 1, 300));
        Assert.Equal(near.X, far.X, 2);
        Assert.Equal(near.Y, far.Y, 2);
        // Half the height is 5 units: a point 5 up sits at the top edge.
        Assert.Equal(cam.pixelHeight, cam.WorldToScreenPoint(new Vector3(0, 5, 10)).Y, 1);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(near.X, near.Y));
        Assert.Equal(Vector3.UnitZ, dir);
        Assert.Equal(2f, origin.X, 3);
        Assert.Equal(1f, origin.Y, 3);
    }
}
