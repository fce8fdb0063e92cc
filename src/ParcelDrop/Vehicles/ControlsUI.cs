/*
 * Holds three HUD widgets that work independently: a pedal, a boost bar and a speed dial. The bar
 * and the dial poll the current vehicle in Update and skip the frame when there is none, while the
 * pedal moves only when StartInput or StopInput is called.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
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
        // A quick tap can release before the press tween ends; killing the old tween keeps two
        // from pulling the same scale.
        Tween.KillTweensOf(pedal);
        pedal.TweenScaleY(pressedScaleY, 0.15f).SetEase(Ease.OutSine);
    }

    public void StopInput()
    {
        if (pedal == null) return;
        Tween.KillTweensOf(pedal);
        pedal.TweenScaleY(1f, 0.1f).SetEase(Ease.InSine);
    }

    public void ShowIn() => pane?.ShowOn();
    public void ShowOut() => pane?.HideOff();
}

/// The boost bar: drains with the boost seconds left, then slides away.
public sealed class BoostUI : Component
{
    public Image? bar;
    public Gradient? gradient;
    public GameObject? onEmpty;
    public float emptyHideDelay = 1f;
    public float maxValue;
    public bool isEmpty;
    public HUDPane? thisPane;

    protected override void Start()
    {
        if (bar != null) bar.fillAmount = 1f;
        onEmpty?.SetActive(false);
    }

    /// The run starts: the boost now includes the upgrade.
    public void HandleStart() => maxValue = Game.current?.vehicle?.boostValue ?? 0f;

    protected override void Update()
    {
        // Until HandleStart supplies a positive maxValue there is nothing to divide by, so the bar
        // keeps its full fill.
        if (isEmpty || maxValue <= 0f) return;
        var v = Game.current?.vehicle;
        if (v == null) return;
        float f = Math.Max(0f, v.boostValue / maxValue);
        if (bar != null)
        {
            bar.fillAmount = f;
            if (gradient != null) bar.color = gradient.Evaluate(f);
        }
        if (f > 0f) return;
        // Stops the delayed hide from being scheduled again on later frames.
        isEmpty = true;
        onEmpty?.SetActive(true);
        Tween.DelayedCall(emptyHideDelay, () => thisPane?.HideOff()).SetTarget(this);
    }
}

/// The speedometer: a needle over a dial of speed labels.
public sealed class SpeedometerUI : Component
{
    public Transform? arrow;
    public Text[] textFields = Array.Empty<Text>();
    public float maxSpeed = 120f;
    public float minAngle = 120f, maxAngle = -120f;

    protected override void Start()
    {
        int n = textFields.Length;
        for (int i = 0; i < n; i++)
        {
            textFields[i].transform.rotation = Quaternion.Identity;
            // Spreads the labels evenly from 0 to maxSpeed: with 120 and seven labels, index 2
            // gives 40. A lone label shows 0, which also avoids dividing by zero.
            float v = n > 1 ? maxSpeed * i / (n - 1) : 0f;
            // The small subtraction keeps float error from rounding 40.00001 up to 41.
            textFields[i].text = ((int)MathF.Ceiling(v - 1e-4f)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        SetNeedle(minAngle);
    }

    protected override void Update()
    {
        var v = Game.current?.vehicle;
        if (v == null) return;
        // With the default angles, 60 of 120 km/h gives 0.5 and turns the needle to 0 degrees.
        SetNeedle(Mathf.Lerp(minAngle, maxAngle, maxSpeed > 0 ? v.GetKmsPerHourSpeed() / maxSpeed : 0f));
    }

    void SetNeedle(float z)
    {
        if (arrow == null) return;
        var e = arrow.localEulerAngles;
        arrow.localEulerAngles = new Vector3(e.X, e.Y, z);
    }
}
