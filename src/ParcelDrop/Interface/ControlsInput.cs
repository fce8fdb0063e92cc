using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// Loads the player's controls with the game scene and hands them to the event system; the eject
/// and restart keys press the HUD's own buttons, so they do just what a click there does, and
/// only while those buttons are showing and on top.
public sealed class ControlsInput : Component
{
    EventSystem? _events;
    Action<ButtonPress>? _onButton;

    protected override void Awake()
    {
        var bindings = InputBindings.current = InputBindings.Load();
        _events = EventSystem.current;
        bindings.Apply(_events);
        Vehicles.PointerInput.holdFree = InputBindings.LoadHoldFree();
        _onButton = OnButton;
        _events.onButton.Add(_onButton);
    }

    void OnButton(ButtonPress press)
    {
        var bindings = InputBindings.current;
        Button? target = null;
        if (bindings.Is(ControlAction.Eject, press.code)) target = Flow.Game.current?.ui?.hud?.deployButton;
        else if (bindings.Is(ControlAction.Restart, press.code)) target = FindObjectOfType<RestartButton>()?.GetComponent<Button>();
        if (target == null || _events == null || !_events.CanFocus(target)) return;
        _events.Submit(target);
        press.Use();
    }

    protected override void OnDestroy()
    {
        if (_onButton != null) _events?.onButton.Remove(_onButton);
    }
}
