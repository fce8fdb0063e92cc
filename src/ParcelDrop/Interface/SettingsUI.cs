using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Interface;

/// The settings block: sound, vibration, graphics quality and the camera shake.
public sealed class SettingsUI : Component
{
    public ToggleButton? vibrationToggleButton, soundToggleButton, QualityTypeButton, cameraShakeToggleButton;
    /// Shown with --dev only: walkers in the levels, from the next start of a level.
    public ToggleButton? pedestriansToggleButton;

    protected override void Start()
    {
        var game = Game.current;
        if (soundToggleButton != null)
        {
            soundToggleButton.SetActive(game?.Save.GetSettingSound() ?? true);
            soundToggleButton.onToggled.Add(on =>
            {
                Game.current?.Save.SetSettingSound(on);
                Game.current?.sound?.UpdateBySetting();
            });
        }
        if (vibrationToggleButton != null)
        {
            // The desktop rumbles a gamepad, so the switch is offered here as on a phone.
            vibrationToggleButton.SetActive(game?.Save.GetSettingVibration() ?? true);
            vibrationToggleButton.onToggled.Add(on =>
            {
                Game.current?.Save.SetSettingVibration(on);
                Game.current?.vibro?.UpdateBySetting();
            });
        }
        if (QualityTypeButton != null)
        {
            var q = QualitySettings.instance;
            // A quality never chosen draws as high, so the switch shows it on.
            QualityTypeButton.SetActive(q != null && q.CurrentQuality != QualitySettings.QualityType.LQ);
            QualityTypeButton.onToggled.Add(on =>
            {
                var qs = QualitySettings.instance;
                if (qs == null) return;
                qs.CurrentQuality = on ? QualitySettings.QualityType.HQ : QualitySettings.QualityType.LQ;
                qs.UpdateQuality();
                qs.Save();
            });
        }
        StartShakeToggle();
        StartPedestriansToggle();
    }

    void StartPedestriansToggle()
    {
        if (pedestriansToggleButton == null) return;
        var row = pedestriansToggleButton.transform.parent;
        if (row == null || !DevPane.devMode) return;
        row.gameObject.SetActive(true);
        // Room for the extra row above the version line.
        var rect = GetComponent<RectTransform>();
        if (rect != null) rect.sizeDelta += new System.Numerics.Vector2(0f, 100f);
        pedestriansToggleButton.SetActive(World.PedestrianSpawner.pedestriansEnabled);
        pedestriansToggleButton.onToggled.Add(on => World.PedestrianSpawner.pedestriansEnabled = on);
    }

    void StartShakeToggle()
    {
        if (cameraShakeToggleButton == null) return;
        cameraShakeToggleButton.SetActive(Vehicles.CameraController.shakeEnabled);
        cameraShakeToggleButton.onToggled.Add(Vehicles.CameraController.SetShakeEnabled);
    }

    public void SetActive(bool value) => gameObject.SetActive(value);
}
