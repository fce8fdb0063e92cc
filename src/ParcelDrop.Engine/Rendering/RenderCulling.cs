using System.Numerics;

namespace ParcelDrop.Engine;

/// Which renderers are worth drawing from a camera.
public static class RenderCulling
{
    /// Beyond the far clip or lost in fog (limit), or wholly behind the camera: not drawn.
    public static bool Visible(MeshRenderer r, Vector3 camPos, Vector3 camForward, float limit, out float distance)
    {
        var (centre, radius) = r.worldBounds;
        var to = centre - camPos;
        distance = to.Length();
        return distance - radius <= limit && Vector3.Dot(to, camForward) >= -radius;
    }

    /// The distance past which a camera draws nothing: its far clip or where fog hides all.
    public static float DrawDistance(Camera cam) => MathF.Min(cam.farClipPlane, RenderSettings.FogLimit);
}
