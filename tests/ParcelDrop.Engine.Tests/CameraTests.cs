/*
 * Checks the mapping between world and screen points, and how far one can see through fog, with
 * the screen fixed at 1280 by 720 so that its centre is (640, 360).
 */
using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

/// The perspective camera's screen mapping and the fog limit.
public class CameraTests : EngineTest
{
    public CameraTests() => Screen.SetSize(1280, 720);

    [Fact]
    public void Plus_x_is_on_the_right_of_the_picture_and_screen_points_round_trip()
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        // The camera looks along +z, so from z = -10 the world origin is 10 units ahead, and that
        // depth comes back as Z.
        cam.transform.position = new Vector3(0, 0, -10);
        var right = cam.WorldToScreenPoint(new Vector3(2, 0, 0));
        var left = cam.WorldToScreenPoint(new Vector3(-2, 0, 0));
        var up = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        Assert.True(right.X > 640 && left.X < 640);
        Assert.True(up.Y > 360);           // bottom-left origin: up is a larger y
        Near(10f, right.Z, 1e-3f);
        Near(new Vector3(640, 360, 10), cam.WorldToScreenPoint(Vector3.Zero), 0.01f);
        var back = cam.ScreenToWorldPoint(right);
        Near(new Vector3(2, 0, 0), back, 1e-3f);
        Assert.Same(cam, Camera.main);
    }

    /// <summary>
    /// The limit varies as one over the density: 0.01 gives about 214.6. These settings are static,
    /// so the last lines turn fog back on at 0.004.
    /// </summary>
    [Fact]
    public void Fog_limit_follows_density()
    {
        RenderSettings.fogDensity = 0.01f;
        Near(214.6f, RenderSettings.FogLimit, 0.5f);
        RenderSettings.fog = false;
        Assert.True(float.IsPositiveInfinity(RenderSettings.FogLimit));
        RenderSettings.fog = true;
        RenderSettings.fogDensity = 0.004f;
    }
}
