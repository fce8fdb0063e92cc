/*
 * Puts the ad network's state on screen and hands the viewer's clicks back to it. Awake wires the
 * buttons and the scene-load event to whatever network is assigned at that moment, so a null
 * network simply ignores them. Update drives the network's clock with unscaled frame time. Open
 * must come before Progress, because it sets the kind and resets the countdown that Progress
 * relies on.
 */
using ParcelDrop.Engine;
using ParcelDrop.Interface;

namespace ParcelDrop.Ads;

/// Draws the local network's advertisements: the bottom banner and the full-screen card with
/// its countdown and close button.
public sealed class LocalAdView : Component
{
    public GameObject? banner, screen;
    public Text? bannerText, titleText, productText, sloganText, countdownText;
    public Image? progressFill;
    public Button? closeButton, adButton, bannerButton;
    public string[] products = Array.Empty<string>();
    public string[] slogans = Array.Empty<string>();
    public string interstitialTitle = "Advertisement", rewardedTitle = "Advertisement · reward in {0} s", earnedTitle = "Reward earned!";
    [NotSerialized] public LocalAdNetwork? network;
    /// <summary>
    /// Advances on each Open and picks the texts by remainder: with three slogans, the first
    /// advertisement shows slogans[1].
    /// </summary>
    int _ad;
    int _shownSecond = -1;
    LocalAdNetwork.Showing _kind;

    /// <summary>
    /// Kept in a field because OnDestroy must remove the same delegate that Awake added.
    /// </summary>
    Action<SceneInfo>? _onSceneLoaded;

    protected override void Awake()
    {
        // The view outlives every scene, so it is where the network hears of scene loads.
        _onSceneLoaded = _ => network?.NoteSceneLoad();
        Runtime.Current.Scenes.sceneLoaded.Add(_onSceneLoaded);
        closeButton?.onClick.Add(() => network?.Close());
        adButton?.onClick.Add(() => network?.ClickAd());
        bannerButton?.onClick.Add(() => network?.ClickBanner());
        screen?.SetActive(false);
        banner?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_onSceneLoaded != null && Runtime.HasCurrent) Runtime.Current.Scenes.sceneLoaded.Remove(_onSceneLoaded);
    }

    protected override void Update() => network?.Tick(Time.unscaledDeltaTime);

    public void SetBanner(bool on)
    {
        if (banner == null) return;
        // The slogan is chosen only as the banner goes from hidden to shown, so repeated calls
        // leave its text alone.
        if (on && !banner.activeSelf && bannerText != null && slogans.Length > 0) bannerText.text = slogans[_ad % slogans.Length].Translate(this);
        banner.SetActive(on);
    }

    public void Open(LocalAdNetwork.Showing kind, float seconds)
    {
        _kind = kind;
        _ad++;
        // No countdown value is negative, so -1 makes the Progress call below refresh the texts.
        _shownSecond = -1;
        if (productText != null && products.Length > 0) productText.text = products[_ad % products.Length].Translate(this);
        if (sloganText != null && slogans.Length > 0) sloganText.text = slogans[_ad % slogans.Length].Translate(this);
        closeButton?.gameObject.SetActive(false);
        Progress(0, seconds, false, false);
        screen?.SetActive(true);
    }

    public void CloseScreen() => screen?.SetActive(false);

    public void Progress(float elapsed, float length, bool canClose, bool earned)
    {
        // A zero length counts as finished, which also avoids dividing by zero.
        if (progressFill != null) progressFill.fillAmount = length > 0 ? Math.Clamp(elapsed / length, 0f, 1f) : 1f;
        if (closeButton != null && closeButton.gameObject.activeSelf != canClose) closeButton.gameObject.SetActive(canClose);
        // Rounds up: 3.2 s into 5 s shows 2, and 0 appears only once the full length has run.
        int left = (int)MathF.Ceiling(Math.Max(0f, length - elapsed));
        // The texts below are rebuilt only when the whole second changes, not each frame.
        if (left == _shownSecond) return;
        _shownSecond = left;
        countdownText?.SetValue(left);
        if (titleText == null) return;
        if (_kind == LocalAdNetwork.Showing.Rewarded)
            titleText.text = earned ? earnedTitle.Translate() : string.Format(rewardedTitle.Translate(), left);
        else titleText.text = interstitialTitle.Translate();
    }
}
