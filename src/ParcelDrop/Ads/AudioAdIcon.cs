using ParcelDrop.Engine;

namespace ParcelDrop.Ads;

/// Drives the audio-ad button: its clock and its press.
public sealed class AudioAdIcon : Component
{
    [NotSerialized] public LocalAudioAds? ads;
    public Button? button;

    protected override void Awake()
    {
        button?.onClick.Add(() => ads?.Click());
        gameObject.SetActive(false);
    }

    protected override void Update() => ads?.Tick(Time.unscaledDeltaTime);
}
