namespace ParcelDrop.Ads;

/// The audio-advertising service as the game uses it. The desktop's stand-in is LocalAudioAds.
public interface IAudioAdService
{
    void SetTestMode(bool on);
    void Initialize(string appKey, string storeId);
    IAudioAdUnit CreateAudioAdUnit();
    void OnApplicationPause(bool paused);
}
