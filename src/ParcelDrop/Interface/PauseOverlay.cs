using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// Pauses the game while its window is not in front, under a dimmed "Paused" overlay, when the
/// display settings ask for it; the clock goes back to the speed it had when the window is in
/// front again, or on a key or pad button (the pad still reaches a window behind others).
public sealed class PauseOverlay : Component
{
    public GameObject? overlay;
    float _timeScale = 1f;
    bool _pausedByUs;
    EventSystem? _events;
    Action<ButtonPress>? _onButton;

    public bool isShown => _pausedByUs;

    protected override void Awake()
    {
        _events = EventSystem.current;
        _onButton = OnButton;
        _events.onButton.Add(_onButton);
    }

    void OnButton(ButtonPress press)
    {
        if (!_pausedByUs) return;
        press.Use();
        Resume();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && DisplaySettings.pauseOnFocusLoss && !_pausedByUs)
        {
            _pausedByUs = true;
            _timeScale = Time.timeScale;
            Time.timeScale = 0f;
            overlay?.SetActive(true);
        }
        else if (!paused) Resume();
    }

    void Resume()
    {
        if (!_pausedByUs) return;
        _pausedByUs = false;
        Time.timeScale = _timeScale;
        overlay?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_pausedByUs) Time.timeScale = _timeScale;
        if (_onButton != null) _events?.onButton.Remove(_onButton);
    }
}
