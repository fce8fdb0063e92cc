using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.World;

/// Keeps its object turned to the game camera (signs, faces).
public sealed class LookToCamera : Component
{
    protected override void Update()
    {
        var cam = Game.current?.cameraController?.cam;
        if (cam != null) transform.LookAt(cam.transform.position);
    }
}
