/*
 * Drives a HUD bar from the vehicle's remaining boost as a fraction of the amount captured by
 * HandleStart. Until that call sets maxValue above zero, Update leaves the bar full, as Start set
 * it.
 */
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;

namespace ParcelDrop.Vehicles;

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
        if (isEmpty || maxValue <= 0f) return;
        var v = Game.current?.vehicle;
        if (v == null) return;
        // Boost 1.5 of a captured 6 fills 0.25; a boost below zero is held at 0.
        float f = Math.Max(0f, v.boostValue / maxValue);
        if (bar != null)
        {
            bar.fillAmount = f;
            if (gradient != null) bar.color = gradient.Evaluate(f);
        }
        if (f > 0f) return;
        // Latches here, so later frames return early and the hide is scheduled once.
        isEmpty = true;
        onEmpty?.SetActive(true);
        Tween.DelayedCall(emptyHideDelay, () => thisPane?.HideOff()).SetTarget(this);
    }
}
