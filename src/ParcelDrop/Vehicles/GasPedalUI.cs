/*
 * Squashes the pedal's Y scale while input is held and eases it back to 1 on release; ShowIn and
 * ShowOut pass on to the HUD pane.
 */
using ParcelDrop.Engine;
using ParcelDrop.Interface;

namespace ParcelDrop.Vehicles;

/// The gas pedal: pushed down while the finger is held.
public sealed class GasPedalUI : Component
{
    public Transform? pedal;
    public float pressedScaleY = 0.8f;
    public HUDPane? pane;

    public void StartInput()
    {
        if (pedal == null) return;
        Tween.KillTweensOf(pedal);
        pedal.TweenScaleY(pressedScaleY, 0.15f).SetEase(Ease.OutSine);
    }

    public void StopInput()
    {
        if (pedal == null) return;
        // Stops a press tween still running after a quick tap, which would fight this one over the
        // scale.
        Tween.KillTweensOf(pedal);
        pedal.TweenScaleY(1f, 0.1f).SetEase(Ease.InSine);
    }

    public void ShowIn() => pane?.ShowOn();
    public void ShowOut() => pane?.HideOff();
}
