/*
 * Acts as both the audio-ad service and its single unit, since CreateAudioAdUnit returns the same
 * object. Show lowers the global listener volume and starts a countdown; AudioAdIcon passes frame
 * time to Tick and presses to Click. Hide, called by the owner or when the countdown runs out,
 * restores the volume. Set the fade before Show, and the icon's corner, offsets, size and colour
 * before the icon is first built.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Ads;

/// The desktop's audio ads: a short jingle at low volume with a round button in the corner.
/// Game sounds dip while it plays; a press on the button counts as a click.
public sealed class LocalAudioAds : IAudioAdService, IAudioAdUnit
{
    public float adSeconds = 12f;
    /// <summary>
    /// _left is the remaining seconds, with -1 meaning that no countdown is running.
    /// </summary>
    float _fade = 1f, _left = -1f;
    bool _showing;
    GameObject? _icon;
    AudioSource? _source;
    (AudioAdCorner corner, int x, int y, int size, Color color, bool visible) _place = (AudioAdCorner.BottomRight, 10, 400, 64, Color.white, true);
    float _volumeBefore = 1f;

    public event Action? Clicked, Shown, Closed;

    public void SetTestMode(bool on) { }
    public void Initialize(string appKey, string storeId) { }
    public IAudioAdUnit CreateAudioAdUnit() => this;
    public void OnApplicationPause(bool paused) { }
    public void SetFadeSounds(float level) => _fade = Math.Clamp(level, 0f, 1f);
    public void EnableMute(bool on) { }
    public void SetIconPosition(AudioAdCorner corner, int offsetX, int offsetY, int size, Color color, bool visible)
        => _place = (corner, offsetX, offsetY, size, color, visible);
    public bool IsAdAvailable() => true;
    public bool isShowing => _showing;

    public void Show()
    {
        // A repeated Show must not save the volume again: with volume 1 and fade 0.2 it would
        // store 0.2, and Hide would then restore that instead of 1.
        if (_showing) return;
        _showing = true;
        _left = adSeconds;
        _volumeBefore = AudioListener.volume;
        AudioListener.volume = _volumeBefore * _fade;
        // Comes before the next two steps because it fills _icon and _source.
        EnsureIcon();
        _icon?.SetActive(_place.visible);
        _source?.Play();
        Shown?.Invoke();
    }

    public void Hide()
    {
        if (!_showing) return;
        // State and volume are settled before Closed is raised, so a handler that calls Show
        // starts a new advertisement.
        _showing = false;
        _left = -1f;
        AudioListener.volume = _volumeBefore;
        _source?.Stop();
        _icon?.SetActive(false);
        Closed?.Invoke();
    }

    internal void Tick(float dt)
    {
        if (_left < 0) return;
        _left -= dt;
        if (_left < 0) Hide();
    }

    internal void Click() => Clicked?.Invoke();

    void EnsureIcon()
    {
        // Builds the icon once. Without a runtime, or after a failed template load, _icon stays
        // null and the next Show tries again.
        if (_icon != null || Runtime.Current == null) return;
        try { _icon = Templates.Load("ads/AudioAdIcon.json").Instantiate(); }
        catch (TemplateException e)
        {
            Log.Error($"[Ads] the audio-ad button cannot be loaded ({e.Message}); audio ads play without it");
            return;
        }
        EngineObject.DontDestroyOnLoad(_icon);
        var driver = _icon.GetComponent<AudioAdIcon>();
        if (driver != null) driver.ads = this;
        _source = _icon.GetComponent<AudioSource>();
        var rt = _icon.transform.Find("Button")?.gameObject.GetComponent<RectTransform>();
        if (rt != null)
        {
            bool right = _place.corner is AudioAdCorner.BottomRight or AudioAdCorner.TopRight;
            bool bottom = _place.corner is AudioAdCorner.BottomLeft or AudioAdCorner.BottomRight;
            // Anchor and pivot share the chosen corner, and offsets point inwards from it.
            // BottomRight with 10 and 400 gives anchor (1, 0) and position (-10, 400); TopLeft
            // gives (0, 1) and (10, -400).
            var a = new System.Numerics.Vector2(right ? 1 : 0, bottom ? 0 : 1);
            rt.anchorMin = rt.anchorMax = rt.pivot = a;
            rt.anchoredPosition = new System.Numerics.Vector2(right ? -_place.x : _place.x, bottom ? _place.y : -_place.y);
            // The button is a square of one and a half times the given size, so 64 becomes 96.
            rt.sizeDelta = new System.Numerics.Vector2(_place.size * 1.5f);
            var img = rt.GetComponent<Image>();
            if (img != null) img.color = _place.color;
        }
    }
}
