/*
 * Copies the level's colours into the shared RenderSettings on start, and again whenever
 * ApplyColors is called.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Flow;

/// A level's light: ambient, fog and sky colours.
public sealed class ChangeAmbient : Component
{
    public Color ambientColor = new(0.55f, 0.58f, 0.65f);
    public Color fogColor = Color.FromHex("#bfe3ff");
    public Color skyColor = Color.FromHex("#8ecaf0");

    protected override void Start() => ApplyColors();

    public void ApplyColors()
    {
        RenderSettings.ambientLight = ambientColor;
        RenderSettings.fogColor = fogColor;
        RenderSettings.skyColor = skyColor;
        // The game's camera wins over Camera.main; with neither, only the render settings change.
        var cam = Game.current?.cameraController?.cam ?? Camera.main;
        if (cam != null) cam.backgroundColor = skyColor;
    }
}
