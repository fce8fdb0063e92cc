using ParcelDrop.Engine;

namespace ParcelDrop.Ads;

public interface IAudioAdUnit
{
    /// Game sounds are faded to this level while an ad plays.
    void SetFadeSounds(float level);
    void EnableMute(bool on);
    void SetIconPosition(AudioAdCorner corner, int offsetX, int offsetY, int size, Color color, bool visible);
    bool IsAdAvailable();
    void Show();
    void Hide();
    event Action? Clicked, Shown, Closed;
}
