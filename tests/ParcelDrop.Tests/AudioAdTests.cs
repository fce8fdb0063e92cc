/*
 * Runs OdeeoManager against a fake ad service that counts shows and hides. Make installs the fake
 * through serviceFactory and sets the remote switch before it adds the manager, because the
 * manager reads both as it starts, then lets one frame pass. The tests set the unscaled clock by
 * hand to step through the pause between two ads.
 */
using ParcelDrop.Ads;
using ParcelDrop.Engine;

namespace ParcelDrop.Tests;

/// Audio advertisements: the remote switch, the pause between two, the late start.
public class AudioAdTests : GameTest
{
    /// <summary>
    /// Acts as the service and as its only ad unit, so one pair of counters sees each call. Show
    /// and Hide raise their events at once, so the manager has reacted before the call returns.
    /// </summary>
    sealed class Service : IAudioAdService, IAudioAdUnit
    {
        public int shows, hides;
        public bool available = true;
        public void SetTestMode(bool on) { }
        public void Initialize(string appKey, string storeId) { }
        public IAudioAdUnit CreateAudioAdUnit() => this;
        public void OnApplicationPause(bool paused) { }
        public void SetFadeSounds(float level) { }
        public void EnableMute(bool on) { }
        public void SetIconPosition(AudioAdCorner corner, int offsetX, int offsetY, int size, Color color, bool visible) { }
        public bool IsAdAvailable() => available;
        public void Show() { shows++; Shown?.Invoke(); }
        public void Hide() { hides++; Closed?.Invoke(); }
        public event Action? Clicked, Shown, Closed;
        public void Click() => Clicked?.Invoke();
    }

    readonly Service service = new();

    OdeeoManager Make(bool remoteSwitch)
    {
        OdeeoManager.serviceFactory = () => service;
        Services.FirebaseHelper.EnabledOdeeo.Value = remoteSwitch;
        Services.FirebaseHelper.isInitialized = true;
        var m = new GameObject("Odeeo").AddComponent<OdeeoManager>();
        Frames(1);
        return m;
    }

    [Fact]
    public void With_the_remote_switch_off_nothing_starts_and_every_call_does_nothing()
    {
        Make(false);
        OdeeoManager.PlayAudioAd();
        OdeeoManager.StopAudioAd();
        OdeeoManager.SetPacing(5);
        Assert.False(OdeeoManager._isInitialized);
        Assert.Equal((0, 0), (service.shows, service.hides));
    }

    [Fact]
    public void The_first_ad_plays_at_once_and_a_second_within_the_pause_does_not()
    {
        // The first ad plays at 5 s without waiting. At 35 s only 30 s have passed and the request
        // is refused; at 90 s, 85 s after the first, it is granted.
        rt.Clock.unscaledTime = 5;
        Make(true);
        OdeeoManager.PlayAudioAd();
        Assert.Equal(1, service.shows);
        Assert.Equal(1, Services.Analytics.Count("odeeo_show"));
        rt.Clock.unscaledTime = 35;
        OdeeoManager.PlayAudioAd();
        Assert.Equal(1, service.shows);
        rt.Clock.unscaledTime = 90;
        OdeeoManager.PlayAudioAd();
        Assert.Equal(2, service.shows);
        OdeeoManager.StopAudioAd();
        Assert.Equal(1, Services.Analytics.Count("odeeo_close"));
    }

    [Fact]
    public void Within_the_pause_the_unit_is_still_told_to_show_when_it_has_no_ad()
    {
        Make(true);
        OdeeoManager.PlayAudioAd();
        // The clock has not moved, so the pause still holds; it blocks a second show only while
        // the unit has an ad.
        service.available = false;
        OdeeoManager.PlayAudioAd();
        Assert.Equal(2, service.shows);
    }

    [Fact]
    public void A_manager_made_before_the_remote_values_waits_for_them()
    {
        // Make is not used here because it marks the remote values as ready before the manager
        // exists. This manager must start from OnInitComplete instead.
        OdeeoManager.serviceFactory = () => service;
        new GameObject("Odeeo").AddComponent<OdeeoManager>();
        Frames(1);
        Assert.False(OdeeoManager._isInitialized);
        Services.FirebaseHelper.EnabledOdeeo.Value = true;
        Services.FirebaseHelper.isInitialized = true;
        Services.FirebaseHelper.OnInitComplete.Invoke();
        Assert.True(OdeeoManager._isInitialized);
        OdeeoManager.SetPacing(10);
        Assert.Equal(10f, OdeeoManager.Instance!.pacing);
    }
}
