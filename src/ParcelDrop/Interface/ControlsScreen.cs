using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// The controls popup, opened from the settings: a row per action with its key and pad button.
/// Pressing a row waits for the new key or button (Escape cancels); the change is stored at once.
public sealed class ControlsScreen : Component
{
    public PopupScreen? popupScreen;
    public Button? closeButton, resetButton;
    /// One row per action, in the order of InputBindings.Actions.
    public Button[] rows = Array.Empty<Button>();
    public Text[] keyTexts = Array.Empty<Text>(), padTexts = Array.Empty<Text>();
    public Text? hintText;
    public string idleHint = "Press a row, then the new key or pad button.";
    public string listeningHint = "Press the new key or pad button. Esc cancels.";
    public string waitingMark = "…";
    public string reservedHint = "That one moves through the menus. Pick another.";

    public static ControlsScreen? instance;
    int _listening = -1;
    Action<InputCode>? _onCaptured;

    public bool isListening => _listening >= 0;

    protected override void Awake()
    {
        instance = this;
        idleHint = idleHint.Translate();
        listeningHint = listeningHint.Translate();
        reservedHint = reservedHint.Translate();
        _onCaptured = OnCaptured;
        for (int i = 0; i < rows.Length; i++)
        {
            int row = i;
            rows[i].onClick.Add(() => Listen(row));
        }
        closeButton?.onClick.Add(() => { StopListening(); popupScreen?.Close(); });
        resetButton?.onClick.Add(ResetToDefaults);
    }

    public void Show()
    {
        StopListening();
        Refresh();
        popupScreen?.Show();
    }

    /// Waits for the next key or pad press for the row's action.
    public void Listen(int row)
    {
        if (row < 0 || row >= InputBindings.Actions.Length) return;
        _listening = row;
        Refresh();
        var events = EventSystem.current;
        events.captureNext = _onCaptured;
    }

    void OnCaptured(InputCode code)
    {
        var events = EventSystem.current;
        if (Reserved(events.navigation, code))
        {
            // Bound to an action, it would take over moving or pressing in every menu.
            events.captureNext = _onCaptured;
            if (hintText != null) hintText.text = reservedHint;
            return;
        }
        int row = _listening;
        _listening = -1;
        if (row >= 0 && code != InputCode.Key(KeyNames.Escape))
        {
            var b = InputBindings.current;
            b.Set(InputBindings.Actions[row], code);
            b.Save();
            b.Apply(EventSystem.current);
            Log.Info($"[Controls] {InputBindings.Actions[row]} is now {code.DisplayName}");
        }
        Refresh();
    }

    /// The arrows, the D-pad, Tab and Enter move and press in the menus; they cannot be bound.
    public static bool Reserved(NavigationKeys nav, InputCode c)
        => c != InputCode.Key(KeyNames.Escape) && (NavigationKeys.Has(nav.up, c) || NavigationKeys.Has(nav.down, c) || NavigationKeys.Has(nav.left, c)
           || NavigationKeys.Has(nav.right, c) || NavigationKeys.Has(nav.next, c) || !c.isPad && NavigationKeys.Has(nav.submit, c));

    void StopListening()
    {
        var events = EventSystem.current;
        if (events.captureNext == _onCaptured) events.captureNext = null;
        _listening = -1;
    }

    void ResetToDefaults()
    {
        StopListening();
        var b = InputBindings.current = InputBindings.Defaults();
        InputBindings.version++;
        b.Save();
        b.Apply(EventSystem.current);
        Refresh();
    }

    void Refresh()
    {
        var b = InputBindings.current;
        for (int i = 0; i < InputBindings.Actions.Length; i++)
        {
            var a = InputBindings.Actions[i];
            bool waiting = i == _listening;
            if (i < keyTexts.Length) keyTexts[i].text = waiting ? waitingMark : ControlNames.Name(b.Key(a));
            if (i < padTexts.Length) padTexts[i].text = waiting ? waitingMark : ControlNames.Name(b.Pad(a));
        }
        if (hintText != null) hintText.text = _listening >= 0 ? listeningHint : idleHint;
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
