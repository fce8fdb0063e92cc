/*
 * Show fills the popup from the item, hides the choice and schedules the buttons to appear 0.85 s
 * later. Yes applies the vehicle held in data and No only dismisses; both finish in Close. The
 * delayed call has this component as its tween target, which is how Show and Close cancel one
 * still pending.
 */
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;

namespace ParcelDrop.Progression;

/// Reveals a vehicle the caller has already unlocked, with a fanfare and the choice to drive it.
public sealed class VehicleUnlockScreen : Component
{
    public PopupScreen? popup;
    public GameObject? decideContainer;
    public Button? decideYesButton, decideNoButton;
    public PreviewUI? preview;
    /// The burst behind the vehicle.
    public GameObject? congrats;
    public Text? nameText;

    [NotSerialized] public CustomizationItem? data;

    bool _wired;

    public bool isShown => popup != null && popup.isShown;

    protected override void Awake() => Wire();

    void Wire()
    {
        // Awake and Show both come here, whichever runs first; adding the handlers twice would run
        // Yes or No twice per click.
        if (_wired) return;
        _wired = true;
        decideYesButton?.onClick.Add(Yes);
        decideNoButton?.onClick.Add(No);
    }

    public void Show(CustomizationItem item, Action? callback = null)
    {
        Wire();
        data = item;
        // The callback is only handed to the popup; neither Yes nor No invokes it directly.
        popup?.Show(callback);
        var ui = Audio.UISounds.instance;
        if (ui != null) Game.current?.sound?.PlayEffect(ui.fanfareSfx);
        if (nameText != null) nameText.text = item.DisplayName.Translate();
        if (preview != null)
        {
            preview.Clear();
            preview.Create(item.model);
            preview.ShowScale();
        }
        // Hidden on each showing, since the delayed call of an earlier one left them active.
        decideContainer?.SetActive(false);
        decideYesButton?.gameObject.SetActive(false);
        decideNoButton?.gameObject.SetActive(false);
        if (congrats != null)
        {
            congrats.SetActive(true);
            congrats.transform.localScale = System.Numerics.Vector3.Zero;
            congrats.transform.TweenScale(1f, 0.6f).SetEase(Ease.OutBack);
        }
        // Without this, a second Show within 0.85 s would get its buttons early, from the first
        // one's call.
        Tween.KillTweensOf(this);
        Tween.DelayedCall(0.85f, () =>
        {
            decideContainer?.SetActive(true);
            if (decideYesButton != null) GameUI.ShowButton(decideYesButton.transform);
            if (decideNoButton != null) GameUI.ShowButton(decideNoButton.transform, 0.25f);
        }).SetTarget(this);
    }

    /// Drive it: the vehicle becomes current and is rebuilt at once.
    public void Yes()
    {
        var game = Game.current;
        if (data != null && game?.customization != null)
        {
            // Made current before the rebuild, so that the rebuild comes after the new choice.
            // Without data or customization, Yes only closes.
            game.customization.SetCurrent(data);
            game.vehicle?.BuildVehicle();
            var garage = game.ui?.garage;
            if (garage != null && garage.isShown) garage.HandleSelect(data);
        }
        Close();
    }

    public void No() => Close();

    void Close()
    {
        // Closing before the delay is over would otherwise let the buttons be activated after the
        // popup was dismissed.
        Tween.KillTweensOf(this);
        popup?.Close();
    }
}
