using System.Globalization;
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;

namespace ParcelDrop.Replays;

/// The bar over a replay in the window: pause, slower and faster (0.25× to 4×), the run's camera or
/// a free one that orbits the vehicle on a drag and zooms on the mouse wheel, and the way out. The
/// area under the bar takes every press, so nothing the player clicks reaches the replayed run.
public sealed class ReplayControls : Component, IPointerDownHandler, IDragHandler, IScrollHandler
{
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f };
    /// Frames run for each one shown through the wait before the run: nothing moves there but the
    /// scenery. Whole frames, not a faster clock: trains and traffic that appear by the clock
    /// must appear at the step they did in the run.
    public const int SkipFrames = 16;
    public Button? pauseButton, slowerButton, fasterButton, orbitButton, exitButton, againButton;
    public Text? pauseLabel, speedText, orbitLabel, statusText;
    /// Degrees of orbit per screen height dragged.
    public float orbitDegrees = 220f;
    public float orbitDistance = 14f;
    /// How near and far the wheel takes the free camera, and the share of the distance one notch moves.
    public float minOrbitDistance = 4f, maxOrbitDistance = 45f, zoomPerNotch = 0.12f;

    Playback? _playback;
    int _speed = 2;
    bool _paused, _orbit, _skipping;
    float _yaw, _pitch = 20f;
    string _statusFormat = "", _doneText = "";
    int _shownTenths = -1;

    protected override void Awake()
    {
        pauseButton?.onClick.Add(TogglePause);
        slowerButton?.onClick.Add(() => SetSpeed(_speed - 1));
        fasterButton?.onClick.Add(() => SetSpeed(_speed + 1));
        orbitButton?.onClick.Add(ToggleOrbit);
        exitButton?.onClick.Add(Exit);
        againButton?.onClick.Add(Again);
    }

    /// Shows the bar over the given playback.
    public void Open(Playback playback)
    {
        _playback = playback;
        _skipping = playback.isBeforeRun;
        gameObject.SetActive(true);
        _statusFormat = "Replay {0} s".Translate();
        _doneText = "Replay over".Translate();
        againButton?.gameObject.SetActive(false);
        SetSpeed(_speed);
        Refresh();
    }

    public void TogglePause()
    {
        _paused = !_paused;
        Apply();
        Refresh();
    }

    public void SetSpeed(int index)
    {
        _speed = Math.Clamp(index, 0, Speeds.Length - 1);
        Apply();
        Refresh();
    }

    void Apply()
    {
        Time.timeScale = _paused ? 0f : _skipping ? 1f : Speeds[_speed];
        Time.framesPerTick = _skipping && !_paused ? SkipFrames : 1;
    }

    /// Running through the wait before the run.
    public bool isSkipping => _skipping;

    public void ToggleOrbit()
    {
        _orbit = !_orbit;
        var cc = Game.current?.cameraController;
        if (cc != null) cc.enabled = !_orbit;
        if (_orbit && cc?.cam != null)
        {
            // Start the orbit where the run's camera looks from.
            var f = Vector3.Transform(Vector3.UnitZ, cc.cam.transform.rotation);
            _yaw = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
            _pitch = Math.Clamp(-MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * Mathf.Rad2Deg, -10f, 80f);
        }
        Refresh();
    }

    public void OnPointerDown(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!_orbit) return;
        float h = Math.Max(1, Screen.height);
        _yaw += e.delta.X / h * orbitDegrees;
        _pitch = Math.Clamp(_pitch - e.delta.Y / h * orbitDegrees, -10f, 80f);
    }

    /// Wheel away from the player: nearer.
    public void OnScroll(PointerEventData e)
    {
        if (!_orbit) return;
        orbitDistance = Math.Clamp(orbitDistance * MathF.Pow(1f - zoomPerNotch, e.scrollDelta), minOrbitDistance, maxOrbitDistance);
    }

    public bool isFreeCamera => _orbit;

    protected override void LateUpdate()
    {
        bool skip = _playback != null && _playback.isBeforeRun;
        if (skip != _skipping) { _skipping = skip; Apply(); }
        // The clock is written only when its tenth of a second changes.
        int tenths = _playback == null ? -1 : _playback.isFinished ? -2 : _playback.step / 5;
        if (statusText != null && tenths != _shownTenths)
        {
            _shownTenths = tenths;
            statusText.text = tenths == -2 ? _doneText
                : string.Format(CultureInfo.InvariantCulture, _statusFormat, (Math.Max(0, tenths) / 10f).ToString("0.0", CultureInfo.InvariantCulture));
        }
        if (!_orbit) return;
        var game = Game.current;
        var cam = game?.cameraController?.cam;
        var target = game?.vehicle?.transform;
        if (cam == null || target == null) return;
        var q = Quaternion.CreateFromYawPitchRoll(_yaw * Mathf.Deg2Rad, _pitch * Mathf.Deg2Rad, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        cam.transform.position = target.position - forward * orbitDistance;
        cam.transform.rotation = q;
    }

    /// The run has ended: the bar offers it again.
    public void HandleFinished()
    {
        againButton?.gameObject.SetActive(true);
        Refresh();
    }

    void Refresh()
    {
        if (pauseLabel != null) pauseLabel.text = (_paused ? "Resume" : "Pause").Translate();
        if (speedText != null) speedText.text = Speeds[_speed].ToString("0.##", CultureInfo.InvariantCulture) + "×";
        if (orbitLabel != null) orbitLabel.text = (_orbit ? "Run camera" : "Free camera").Translate();
        if (slowerButton != null) slowerButton.interactable = _speed > 0;
        if (fasterButton != null) fasterButton.interactable = _speed < Speeds.Length - 1;
    }

    /// Back to the game: the player's own save is put back and the scene reloaded; a replay the
    /// command line started was the whole session, so the game closes.
    public void Exit()
    {
        if (Playback.leaveQuits) { Runtime.Current.Quit(0); return; }
        Playback.End();
        Game.current?.ReloadScene(false);
    }

    void Again()
    {
        var r = Playback.current;
        Playback.End();
        // Played again from where it started.
        if (r != null && Game.current is { } game) Playback.Play(r, game);
    }

    protected override void OnDestroy()
    {
        var cc = Game.current?.cameraController;
        if (_orbit && cc != null) cc.enabled = true;
    }
}
