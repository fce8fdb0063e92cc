/*
 * Switches a nozzle's particles, trails, sound and vibration together through SetEnabled. The
 * vehicle may call it on every physics step, so it acts only when the value differs from isFiring.
 * Start forces the off state once.
 */
using System.Collections;
using ParcelDrop.Engine;

namespace ParcelDrop.Vehicles;

/// One boost nozzle: flames and streaks while the boost burns, with its sound and a buzz.
public sealed class VehicleBoost : Component
{
    public float boostVibrationInterval = 0.15f;
    public bool ignoreVibration;
    public AudioSource? audioSource;
    public string enableSfx = "boost_start";
    ParticleSystem[]? _particles;
    TrailRenderer[]? _trails;
    Routine? _vibration;
    public bool isFiring { get; private set; }

    protected override void Start()
    {
        Collect();
        // isFiring begins as false, so an unforced call would return early and leave the emitters
        // as the model has them.
        SetEnabled(false, force: true);
    }

    /// <summary>
    /// The vehicle calls SetEnabled while building the model, which can come before Start, so
    /// whichever runs first fills the lists.
    /// </summary>
    void Collect()
    {
        _particles ??= GetComponentsInChildren<ParticleSystem>(true);
        _trails ??= GetComponentsInChildren<TrailRenderer>(true);
    }

    public void SetEnabled(bool boostEnabled, bool force = false)
    {
        Collect();
        if (boostEnabled == isFiring && !force) return;
        isFiring = boostEnabled;
        var sound = Flow.Game.current?.sound;
        if (boostEnabled && (sound?.isSettingEnabled ?? false))
        {
            sound!.PlayEffect(enableSfx);
            audioSource?.Play();
        }
        else audioSource?.Stop();
        foreach (var p in _particles!)
        {
            p.emissionEnabled = boostEnabled;
            if (boostEnabled) p.Restart();
        }
        foreach (var t in _trails!) t.emitting = boostEnabled;
        // The stored routine keeps a forced repeat from starting a second buzz.
        if (boostEnabled && _vibration == null && !ignoreVibration && isActiveAndEnabled) _vibration = StartRoutine(Buzz());
        else if (!boostEnabled && _vibration != null) { StopRoutine(_vibration); _vibration = null; }
    }

    IEnumerator Buzz()
    {
        var wait = new WaitForSeconds(boostVibrationInterval);
        while (true)
        {
            Flow.Game.current?.vibro?.Vibrate(Audio.HapticFeedbackType.ImpactLight);
            yield return wait;
        }
    }
}
