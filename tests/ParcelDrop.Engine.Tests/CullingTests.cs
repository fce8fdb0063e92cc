using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

/// Which renderers the camera skips.
public class CullingTests : EngineTest
{
    [Theory]
    [InlineData(0, 0, 50, true)]      // ahead, near
    [InlineData(0, 0, 900, false)]    // past the far clip
    [InlineData(0, 0, 600, false)]    // within the far clip but lost in fog
    [InlineData(0, 0, -20, false)]    // behind the camera
    [InlineData(0, 0, -0.5f, true)]   // behind, but big enough to reach in front
    public void Far_fogged_and_behind_objects_are_skipped(float x, float y, float z, bool visible)
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.farClipPlane = 800;
        RenderSettings.fog = true;
        RenderSettings.fogDensity = 0.004f; // everything is fog past about 536 m
        var r = new GameObject("Thing").AddComponent<MeshRenderer>();
        r.mesh = MeshBuilder.Box(new Vector3(2, 2, 2));
        r.transform.position = new Vector3(x, y, z);
        Assert.Equal(visible, RenderCulling.Visible(r, cam.transform.position, cam.transform.forward, RenderCulling.DrawDistance(cam), out _));
    }
}
