using ParcelDrop.Engine;

namespace ParcelDrop.Results;

/// The best-distance line across the track. Its marker items and fading come with the results work;
/// for now it is the line itself, placed by the distance meter.
public sealed class ResultLine : Component
{
    public float distance { get; private set; }
    public void SetToDistance(float d) => distance = d;
    public void ResetAlpha() { }
}
