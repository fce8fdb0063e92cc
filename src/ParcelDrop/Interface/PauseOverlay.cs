using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// Pauses the game while its window is not in front, under a dimmed "Paused" overlay, when the
/// display settings ask for it; the clock goes back to the speed it had.
public sealed class PauseOverlay : Component
{
    public GameObject? overlay;
    float _timeScale = 1f;
    bool _pausedByUs;

    public bool isShown => _pausedByUs;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && DisplaySettings.pauseOnFocusLoss && !_pausedByUs)
        {
            _pausedByUs = true;
            _timeScale = Time.timeScale;
            Time.timeScale = 0f;
            overlay?.SetActive(true);
        }
        else if (!paused && _pausedByUs)
        {
            _pausedByUs = false;
            Time.timeScale = _timeScale;
            overlay?.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (_pausedByUs) Time.timeScale = _timeScale;
    }
}
